namespace Ironwing.Engine;

/// <summary>
/// The game's sounds, made in code instead of shipped as files: interface clicks, gunfire,
/// missile and rocket launches, hits, explosions and wrecks, a loopable engine hum and
/// afterburner roar, the lock tone and the warning, a typing tick, success and failure stings
/// and a music loop for each kind of screen. Mono, 44.1 kHz, −1..1. The lengths are fixed, so
/// the engine keeps the same clip lengths whether or not anything is listening; each clip also
/// says which mixer bus it plays on and whether it sounds from where it is in the world.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private const double Tau = Math.PI * 2;

    private static readonly (string Name, double Seconds, bool Loop, AudioBus Bus, bool Spatial)[] Table =
    [
        ("click", 0.06, false, AudioBus.Interface, false),
        ("tab", 0.05, false, AudioBus.Interface, false),
        ("toggle", 0.09, false, AudioBus.Interface, false),
        ("typing", 0.05, false, AudioBus.Interface, false),
        ("gunfire", 0.18, false, AudioBus.Effects, true),
        ("missile", 1.4, false, AudioBus.Effects, true),
        ("rocket", 0.8, false, AudioBus.Effects, true),
        ("hit", 0.16, false, AudioBus.Effects, true),
        ("explosion", 2.2, false, AudioBus.Effects, true),
        ("wreck", 2.6, false, AudioBus.Effects, true),
        ("engine", 2.0, true, AudioBus.Effects, false),
        ("afterburner", 2.0, true, AudioBus.Effects, false),
        ("lock", 0.5, true, AudioBus.Alerts, false),
        ("warning", 1.0, true, AudioBus.Alerts, false),
        ("success", 1.2, false, AudioBus.Music, false),
        ("failure", 1.4, false, AudioBus.Music, false),
        ("music", 20.0, true, AudioBus.Music, false),
        ("menu_music", 20.0, true, AudioBus.Music, false),
        ("select_music", 16.0, true, AudioBus.Music, false),
        ("hangar_music", 16.0, true, AudioBus.Music, false),
        ("modes_music", 19.2, true, AudioBus.Music, false),
        ("showcase_music", 24.0, true, AudioBus.Music, false),
    ];

    private static readonly Dictionary<string, float[]> Rendered = new(StringComparer.Ordinal);

    public static IEnumerable<string> ClipNames => Table.Select(t => t.Name);

    /// <summary>The bus a clip plays on unless its source says otherwise (unknown clips: effects).</summary>
    public static AudioBus BusOf(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? AudioBus.Effects : Table[i].Bus;
    }

    /// <summary>Whether a clip is heard from where its source is (fades with distance, pans with the camera).</summary>
    public static bool IsSpatial(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && Table[i].Spatial;
    }

    /// <summary>
    /// The clip's samples, made once and then shared (the mixer reads them); null for a name
    /// the game has no sound for, which plays as silence.
    /// </summary>
    public static float[]? Cached(string name)
    {
        lock (Rendered)
        {
            if (!Rendered.TryGetValue(name, out var samples))
            {
                samples = Exists(name) ? Render(name) : [];
                Rendered[name] = samples;
            }
            return samples.Length == 0 ? null : samples;
        }
    }

    public static bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Seconds of a clip at pitch 1.</summary>
    public static double LengthOf(string name) => Samples(name) / (double)SampleRate;

    /// <summary>Whether the clip is made to loop without a seam (engine, music).</summary>
    public static bool IsLoopable(string name) => IndexOf(name) is >= 0 and var i && Table[i].Loop;

    // A plain loop: sounds start during play, and a lambda over the name would be made each time.
    private static int IndexOf(string name)
    {
        for (int i = 0; i < Table.Length; i++)
        {
            if (Table[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Gives each known clip of the thread's runtime its real length, so voices end when their sound does.</summary>
    public static void RegisterClipLengths() => RegisterClipLengths(GameRuntime.RequireCurrent().Audio.Clips);

    /// <summary>Gives each known clip of <paramref name="clips"/> its real length.</summary>
    public static void RegisterClipLengths(AudioClipRegistry clips)
    {
        foreach (var (name, _, _, _, _) in Table)
        {
            clips.Named(name).Length = LengthOf(name);
        }
    }

    private static int Samples(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            throw new ArgumentException($"no sound named '{name}'", nameof(name));
        }
        return (int)Math.Round(Table[i].Seconds * SampleRate);
    }

    public static float[] Render(string name)
    {
        var buffer = new float[Samples(name)];
        var noise = new Noise(StableSeed(name));
        switch (name)
        {
            case "click": Click(buffer, noise); break;
            case "tab": Tab(buffer, noise); break;
            case "toggle": Toggle(buffer); break;
            case "rocket": Rocket(buffer, noise); break;
            case "hit": Hit(buffer, noise); break;
            case "wreck": Wreck(buffer, noise); break;
            case "afterburner": Afterburner(buffer, noise); break;
            case "lock": LockTone(buffer); break;
            case "warning": Warning(buffer); break;
            case "menu_music": MenuMusic(buffer); break;
            case "select_music": SelectMusic(buffer); break;
            case "hangar_music": HangarMusic(buffer); break;
            case "modes_music": ModesMusic(buffer); break;
            case "showcase_music": ShowcaseMusic(buffer); break;
            case "gunfire": Gunfire(buffer, noise); break;
            case "missile": Missile(buffer, noise); break;
            case "explosion": Explosion(buffer, noise); break;
            case "engine": Engine(buffer, noise); break;
            case "typing": Typing(buffer, noise); break;
            case "success": Success(buffer); break;
            case "failure": Failure(buffer); break;
            case "music": Music(buffer); break;
        }
        Normalize(buffer, name switch
        {
            "music" or "menu_music" or "select_music" or "hangar_music" or "modes_music" or "showcase_music" => 0.5f,
            "engine" or "afterburner" => 0.6f,
            "lock" or "warning" => 0.55f,
            _ => 0.85f,
        });
        if (!IsLoopable(name))
        {
            FadeEdges(buffer);
        }
        return buffer;
    }

    // ----- the sounds -----

    private static void Click(float[] b, Noise noise)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double tone = Math.Sin(Tau * 1850 * t) * Math.Exp(-t / 0.007) + 0.5 * Math.Sin(Tau * 1150 * t) * Math.Exp(-t / 0.012);
            b[i] = (float)(tone + 0.35 * noise.Next() * Math.Exp(-t / 0.0015));
        }
    }

    private static void Tab(float[] b, Noise noise)
    {
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            b[i] = (float)(Math.Sin(Tau * 1300 * t) * Math.Exp(-t / 0.01) + 0.2 * noise.Next() * Math.Exp(-t / 0.002));
        }
    }

    private static void Toggle(float[] b)
    {
        // Two quick rising blips: a switch clicking over.
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = t < 0.04 ? 900 : 1350;
            double local = t < 0.04 ? t : t - 0.04;
            b[i] = (float)(Math.Sin(Tau * f * t) * Math.Exp(-local / 0.012));
        }
    }

    private static void Rocket(float[] b, Noise noise)
    {
        var whoosh = new OnePole(900);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            whoosh.SetCutoff(900 + 3500 * Math.Min(1, t / 0.25));
            double n = noise.Next();
            double env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.3);
            phase += Tau * (300 + 500 * Math.Exp(-t / 0.1)) / SampleRate;
            b[i] = (float)((whoosh.Run(n) * 1.6 + 0.25 * Math.Sin(phase) * Math.Exp(-t / 0.05)) * env);
        }
    }

    private static void Hit(float[] b, Noise noise)
    {
        // A clank on metal: a few inharmonic partials and a scrape of noise.
        double[] partials = [420, 1130, 1870, 2790];
        var hp = new OnePole(1500);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double ring = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                ring += Math.Sin(Tau * partials[k] * t + k) * Math.Exp(-t / (0.05 / (k + 1))) / (k + 1);
            }
            double n = noise.Next();
            b[i] = (float)(ring + 0.8 * (n - hp.Run(n)) * Math.Exp(-t / 0.01));
        }
    }

    private static void Wreck(float[] b, Noise noise)
    {
        // The airframe breaking up: a heavy crunch, metal groaning down in pitch, debris rattling.
        var body = new OnePole(900);
        double phase = 0;
        double rattle = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double n = noise.Next();
            double crunch = body.Run(n) * Math.Min(1, t / 0.003) * Math.Exp(-t / 0.35) * 2.2;
            phase += Tau * (180 - 120 * Math.Min(1, t / 1.5)) / SampleRate;
            double groan = (Math.Sin(phase) + 0.4 * Math.Sin(2.7 * phase)) * Math.Min(1, t / 0.2) * Math.Exp(-t / 0.9) * 0.35;
            if (noise.Next() > 0.9985 - 0.001 * Math.Exp(-t / 0.6))
            {
                rattle = 0.5 * Math.Exp(-t / 1.2);
            }
            rattle *= 0.985;
            b[i] = (float)(crunch + groan + rattle * n);
        }
    }

    private static void Afterburner(float[] b, Noise noise)
    {
        // A roar brighter than the engine's hum; filtered round the loop twice so it has no seam.
        var stage1 = new OnePole(1600);
        var stage2 = new OnePole(1600);
        var raw = new double[b.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = noise.Next();
        }
        for (int i = 0; i < raw.Length; i++)
        {
            stage2.Run(stage1.Run(raw[i]));
        }
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double crackle = 1 + 0.25 * Math.Sin(Tau * 11 * t) * Math.Sin(Tau * 3 * t);
            b[i] = (float)(stage2.Run(stage1.Run(raw[i])) * crackle);
        }
    }

    private static void LockTone(float[] b)
    {
        // A steady high tone: a whole number of cycles in the half-second loop.
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            b[i] = (float)(Math.Sin(Tau * 1600 * t) + 0.2 * Math.Sin(Tau * 3200 * t));
        }
    }

    private static void Warning(float[] b)
    {
        // Two beeps a second, high then low: hard to miss under the engine and the guns.
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double local = t % 0.5;
            double f = t < 0.5 ? 880 : 660;
            double gate = local < 0.3 ? Math.Min(1, local / 0.005) * Math.Min(1, (0.3 - local) / 0.005) : 0;
            double x = Tau * f * t;
            b[i] = (float)(gate * (Math.Sin(x) + 0.3 * Math.Sign(Math.Sin(x))));
        }
    }

    private static void Typing(float[] b, Noise noise)
    {
        var hp = new OnePole(2500);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double n = noise.Next();
            double tick = (n - hp.Run(n)) * Math.Exp(-t / 0.004);
            b[i] = (float)(tick + 0.4 * Math.Sin(Tau * 420 * t) * Math.Exp(-t / 0.009));
        }
    }

    private static void Gunfire(float[] b, Noise noise)
    {
        var lp = new OnePole(3200);
        var crackLp = new OnePole(5000);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double n = noise.Next();
            double blast = lp.Run(n) * Math.Exp(-t / 0.03) * 1.6;
            double crack = (n - crackLp.Run(n)) * Math.Exp(-t / 0.004);
            double f = 60 + 140 * Math.Exp(-t / 0.02);
            phase += Tau * f / SampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.045);
            b[i] = (float)(blast + 0.6 * crack + 0.9 * thump);
        }
    }

    private static void Missile(float[] b, Noise noise)
    {
        var whoosh = new OnePole(400);
        var rumble = new OnePole(140);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            whoosh.SetCutoff(400 + 2200 * Math.Min(1, t / 0.5));
            double n = noise.Next();
            double env = Math.Min(1, t / 0.04) * Math.Exp(-t / 0.8);
            phase += Tau * (950 - 350 * Math.Min(1, t / 1.2)) / SampleRate;
            double hiss = whoosh.Run(n) * 1.5 + rumble.Run(n) * 2.5 + 0.08 * Math.Sin(phase);
            b[i] = (float)(hiss * env);
        }
    }

    private static void Explosion(float[] b, Noise noise)
    {
        var body = new OnePole(1800);
        var brown = 0.0;
        double phase = 0;
        double crackle = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double n = noise.Next();
            brown = (brown + 0.02 * n) * 0.998;
            body.SetCutoff(200 + 1600 * Math.Exp(-t / 0.25));
            double roar = body.Run(n * 0.5 + brown * 4) * Math.Min(1, t / 0.004) * Math.Exp(-t / 0.55);
            phase += Tau * (28 + 45 * Math.Exp(-t / 0.15)) / SampleRate;
            double boom = Math.Sin(phase) * Math.Exp(-t / 0.4);
            // Sparse crackles of debris in the first moments.
            if (t < 0.9 && noise.Next() > 0.9992)
            {
                crackle = 0.6 * (1 - t / 0.9);
            }
            crackle *= 0.992;
            b[i] = (float)(roar * 1.8 + boom * 1.1 + crackle * n);
        }
    }

    private static void Engine(float[] b, Noise noise)
    {
        // Every frequency is a whole number of cycles over the two-second loop, and the noise is
        // filtered round the loop twice, so the end runs into the start without a seam.
        double[] harmonics = [55, 110, 165, 220, 330, 440];
        double[] levels = [1, 0.55, 0.3, 0.2, 0.1, 0.06];
        // Three poles deep: a rumble, not a hiss.
        var stage1 = new OnePole(420);
        var stage2 = new OnePole(420);
        var stage3 = new OnePole(420);
        double Roar(double x) => stage3.Run(stage2.Run(stage1.Run(x)));
        var raw = new double[b.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = noise.Next();
        }
        for (int i = 0; i < raw.Length; i++)
        {
            Roar(raw[i]);
        }
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double tone = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                tone += levels[h] * Math.Sin(Tau * harmonics[h] * t + h);
            }
            double throb = 1 + 0.12 * Math.Sin(Tau * 6 * t);
            b[i] = (float)((tone * 0.5 + Roar(raw[i]) * 9.0) * throb);
        }
    }

    private static void Success(float[] b)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            Bell(b, 0.09 * k, notes[k], last ? 0.55 : 0.3, 0.8, wrap: false);
        }
    }

    private static void Failure(float[] b)
    {
        double[] notes = [392.0, 311.13, 261.63];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            int start = (int)(0.2 * k * SampleRate);
            double decay = last ? 0.7 : 0.28;
            for (int i = start; i < b.Length; i++)
            {
                double t = (i - start) / (double)SampleRate;
                // The last note sags a little in pitch: the "aww" of a lost round.
                double f = notes[k] * (last ? 1 - 0.03 * Math.Min(1, t / 0.8) : 1);
                double x = Tau * f * t;
                double soft = Math.Sin(x) + Math.Sin(3 * x) / 4 + Math.Sin(5 * x) / 9;
                b[i] += (float)(0.4 * soft * Math.Min(1, t / 0.01) * Math.Exp(-t / decay));
            }
        }
    }

    private static void Music(float[] b)
    {
        // Eight bars at 96 beats a minute over A minor, F, C, G, A minor, F, C, E. Every note is
        // written round the loop, so tails of the last bar ring into the first.
        const double beat = 60.0 / 96.0;
        const double bar = beat * 4;
        double[][] chords =
        [
            [57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62],
            [57, 60, 64], [53, 57, 60], [48, 52, 55], [52, 56, 59],
        ];
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * bar;
            var chord = chords[c];
            foreach (var note in chord)
            {
                Pad(b, start, Midi(note), bar + 0.9, 0.05);
            }
            double root = Midi(chord[0] - 24);
            Pluck(b, start, root, 0.16);
            Pluck(b, start + 2 * beat, root, 0.12);
            int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int e = 0; e < 8; e++)
            {
                double f = Midi(chord[order[e]] + 12);
                Bell(b, start + e * beat / 2, f, 0.16, 0.07, wrap: true);
                // A quiet echo three eighths later.
                Bell(b, start + e * beat / 2 + beat * 1.5, f, 0.16, 0.025, wrap: true);
            }
        }
    }

    private static void MenuMusic(float[] b)
    {
        // Slow and wide for the main menu: ten bars at 60 beats a minute, C, A minor, F, G.
        const double bar = 2.0;
        double[][] chords =
        [
            [48, 55, 64], [45, 52, 60], [41, 48, 57], [43, 50, 59], [48, 55, 64],
            [45, 52, 60], [41, 48, 57], [43, 50, 59], [41, 48, 57], [43, 50, 62],
        ];
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * bar;
            foreach (var note in chords[c])
            {
                Pad(b, start, Midi(note), bar + 1.2, 0.06);
            }
            Pluck(b, start, Midi(chords[c][0] - 12), 0.14);
            for (int e = 0; e < 4; e++)
            {
                Bell(b, start + e * 0.5, Midi(chords[c][e % 3] + 12 + (e == 3 ? 12 : 0)), 0.35, 0.05, wrap: true);
            }
        }
    }

    private static void SelectMusic(float[] b)
    {
        // Lighter and quicker for choosing a level: 120 beats a minute, D, B minor, G, A.
        const double beat = 0.5;
        const double bar = beat * 4;
        double[][] chords = [[50, 54, 57], [47, 50, 54], [43, 47, 50], [45, 49, 52]];
        int bars = (int)Math.Round(b.Length / (double)SampleRate / bar);
        for (int c = 0; c < bars; c++)
        {
            var chord = chords[c % chords.Length];
            double start = c * bar;
            foreach (var note in chord)
            {
                Pad(b, start, Midi(note + 12), bar + 0.5, 0.035);
            }
            for (int e = 0; e < 8; e++)
            {
                Bell(b, start + e * beat / 2, Midi(chord[(e * 2) % 3] + 24), 0.12, 0.06, wrap: true);
            }
            Pluck(b, start, Midi(chord[0] - 12), 0.15);
            Pluck(b, start + 2 * beat, Midi(chord[1] - 12), 0.1);
        }
    }

    private static void HangarMusic(float[] b)
    {
        // The hangar: a steady workshop pulse at 120 beats a minute, E minor, C, D, B; eighth-note
        // plucks low under the pads, and a bell figure every other bar.
        const double beat = 0.5;
        const double bar = beat * 4;
        double[][] chords = [[52, 55, 59], [48, 52, 55], [50, 54, 57], [47, 51, 54]];
        int bars = (int)Math.Round(b.Length / (double)SampleRate / bar);
        for (int c = 0; c < bars; c++)
        {
            var chord = chords[c % chords.Length];
            double start = c * bar;
            foreach (var note in chord)
            {
                Pad(b, start, Midi(note), bar + 0.6, 0.045);
            }
            for (int e = 0; e < 8; e++)
            {
                Pluck(b, start + e * beat / 2, Midi(chord[0] - 12 + (e % 4 == 3 ? 7 : 0)), e % 2 == 0 ? 0.12 : 0.07);
            }
            if (c % 2 == 1)
            {
                int[] figure = [2, 1, 0, 1];
                for (int k = 0; k < figure.Length; k++)
                {
                    Bell(b, start + k * beat, Midi(chord[figure[k]] + 12), 0.3, 0.05, wrap: true);
                }
            }
        }
    }

    private static void ModesMusic(float[] b)
    {
        // Choosing what to fly: a briefing-room march at 100 beats a minute over A minor, F, G,
        // E; a root-fifth pulse on the beats and a rising bell on the last one.
        const double beat = 0.6;
        const double bar = beat * 4;
        double[][] chords = [[57, 60, 64], [53, 57, 60], [55, 59, 62], [52, 56, 59]];
        int bars = (int)Math.Round(b.Length / (double)SampleRate / bar);
        for (int c = 0; c < bars; c++)
        {
            var chord = chords[c % chords.Length];
            double start = c * bar;
            foreach (var note in chord)
            {
                Pad(b, start, Midi(note - 12), bar + 0.5, 0.04);
            }
            for (int q = 0; q < 4; q++)
            {
                Pluck(b, start + q * beat, Midi(chord[0] - 24 + (q % 2 == 1 ? 7 : 0)), q == 0 ? 0.16 : 0.1);
            }
            Bell(b, start + 3 * beat, Midi(chord[2] + 12), 0.25, 0.05, wrap: true);
            Bell(b, start + 3.5 * beat, Midi(chord[0] + 24), 0.25, 0.04, wrap: true);
        }
    }

    private static void ShowcaseMusic(float[] b)
    {
        // The showcase: slow and open, one chord each four seconds (F, D minor, B flat, C, F, C)
        // with soft bells drifting over them.
        const double bar = 4.0;
        double[][] chords = [[53, 57, 60, 64], [50, 53, 57, 60], [46, 50, 53, 57], [48, 52, 55, 59], [53, 57, 60, 64], [48, 52, 55, 62]];
        int bars = (int)Math.Round(b.Length / (double)SampleRate / bar);
        for (int c = 0; c < bars; c++)
        {
            var chord = chords[c % chords.Length];
            double start = c * bar;
            foreach (var note in chord)
            {
                Pad(b, start, Midi(note), bar + 1.5, 0.045);
            }
            Pluck(b, start, Midi(chord[0] - 12), 0.12);
            int[] order = [3, 1, 2, 0, 2, 3];
            for (int e = 0; e < order.Length; e++)
            {
                Bell(b, start + 0.25 + e * 0.62, Midi(chord[order[e]] + 12), 0.5, 0.035, wrap: true);
            }
        }
    }

    /// <summary>Takes the last 20 ms of a note down to nothing, so cutting it off never clicks.</summary>
    private static double Tail(int i, int length) => Math.Clamp((length - i) / (SampleRate * 0.02), 0, 1);

    private static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    private static void Bell(float[] b, double start, double freq, double decay, double level, bool wrap)
    {
        int s = (int)(start * SampleRate);
        int len = (int)(Math.Min(decay * 7, 3) * SampleRate);
        for (int i = 0; i < len; i++)
        {
            int at = s + i;
            if (at >= b.Length)
            {
                if (!wrap)
                {
                    break;
                }
                at %= b.Length;
            }
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay) * Tail(i, len);
            double x = Tau * freq * t;
            b[at] += (float)(level * env * (Math.Sin(x) + 0.25 * Math.Sin(2 * x) + 0.08 * Math.Sin(3.01 * x)));
        }
    }

    private static void Pluck(float[] b, double start, double freq, double level)
    {
        int s = (int)(start * SampleRate);
        int len = (int)(2.2 * SampleRate);
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)SampleRate;
            double x = Tau * freq * t;
            double env = Math.Min(1, t / 0.006) * Math.Exp(-t / 0.45) * Tail(i, len);
            b[(s + i) % b.Length] += (float)(level * env * (Math.Sin(x) + 0.3 * Math.Sin(2 * x)));
        }
    }

    private static void Pad(float[] b, double start, double freq, double length, double level)
    {
        int s = (int)(start * SampleRate);
        int len = (int)(length * SampleRate);
        const double attack = 0.45, release = 0.9;
        for (int i = 0; i < len; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / attack) * Math.Clamp((length - t) / release, 0, 1);
            double x = Tau * freq * t;
            double v = Math.Sin(x * 0.998) + Math.Sin(x * 1.002) + 0.2 * Math.Sin(2 * x);
            b[(s + i) % b.Length] += (float)(level * env * v);
        }
    }

    // ----- helpers -----

    private static uint StableSeed(string name)
    {
        // FNV-1a: the same noise every run (string hashes change from run to run).
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }
        return h | 1u;
    }

    private static void Normalize(float[] b, float peak)
    {
        float max = 0;
        foreach (var v in b)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        if (max <= 1e-6f)
        {
            return;
        }
        float k = peak / max;
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= k;
        }
    }

    private static void FadeEdges(float[] b)
    {
        // A few milliseconds in and out so no sound starts or stops with a click.
        int n = Math.Min(b.Length / 4, SampleRate / 500);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            b[i] *= k;
            b[b.Length - 1 - i] *= k;
        }
    }

    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }

    private sealed class OnePole
    {
        private double _a;
        private double _y;

        public OnePole(double cutoff) => SetCutoff(cutoff);

        public void SetCutoff(double cutoff) => _a = 1 - Math.Exp(-Tau * cutoff / SampleRate);

        public double Run(double x) => _y += _a * (x - _y);
    }
}
