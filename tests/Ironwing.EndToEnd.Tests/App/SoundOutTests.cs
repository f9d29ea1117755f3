/*
 * Runs real scenes headless, records their mix to a WAV and measures the sound in it. While a
 * session runs, each test notes the mixer's running sample count at the moments that matter. Once
 * the session is disposed, it reads the file and uses those counts as positions to compare levels
 * between them. Buses that would cover the sound under test are muted first. Some checks look at
 * the live mixer voices instead, for fades and clip names.
 */
using Ironwing.Engine;
using Ironwing.Game;
using Ironwing.Kits.AirCombat;

namespace Ironwing.EndToEnd.Tests.App;

/// <summary>
/// The sound of real runs, read back from the WAV that --audio-out writes: the app's own
/// session, headless, real scenes, input through replays.
/// </summary>
public sealed class SoundOutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironwing-sound-" + Guid.NewGuid().ToString("N"));

    public SoundOutTests()
    {
        Directory.CreateDirectory(_dir);
    }

    private string WavPath => Path.Combine(_dir, "out.wav");

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The caller's arguments come after the common ones. The session must be disposed before
    /// WavPath is read, so each test closes its using block first.
    /// </summary>
    private GameSession Open(params string[] args)
    {
        var options = CommandLine.Parse(["--headless", "--prefs", Path.Combine(_dir, "prefs.json"), "--audio-out", WavPath, .. args]);
        var content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder");
        return GameSession.Create(options, content, new StringWriter());
    }

    /// <summary>Plays the replay's lines from the next frame on (frame numbers relative to now).</summary>
    private static void Then(HeadlessHost host, GameSession session, params string[] lines)
    {
        long at = host.Frame;
        // With the host at frame 63, "1 click X" becomes "64 click X". Splitting into at most two
        // parts keeps the spaces inside quoted names, and a line without a space passes unchanged.
        var replay = Replay.Parse(lines.Select(l => l.Split(' ', 2) is [var f, var rest] ? $"{at + long.Parse(f)} {rest}" : l));
        // Replaces the previous replay, so any of its lines that have not run yet are dropped.
        host.BeforeFrame = session.FrameInput(replay);
    }

    [Fact]
    public void A_fight_is_silent_before_Play_its_engine_rises_with_the_throttle_and_each_shot_is_a_transient()
    {
        long frozen, played, idle, full, written;
        var shots = new List<long>();
        using (var session = Open("--scene", "GamePlay", "--level", "0"))
        {
            var rt = session.Runtime;
            var host = new HeadlessHost(rt);
            // The briefing's typewriter ticks (interface) are the one sound meant to play before Play.
            MixerSettings.SetMuted(rt, AudioBus.Interface, true);
            session.Start();
            // Waits for the briefing to freeze time and show the Play button, giving up after 600
            // frames.
            Assert.True(host.RunUntil(() => rt.Time.TimeScale == 0 && rt.Find("/Canvas/PlayBtn") is { ActiveInHierarchy: true }, 600));
            frozen = rt.Audio.SamplesMixed;
            host.RunFrames(60);
            Then(host, session, "1 click \"Play\"");
            host.RunFrames(3);
            played = rt.Audio.SamplesMixed;
            Assert.Equal(1.0, rt.Time.TimeScale);
            // The music has its own test; here it would only cover the engine and the guns.
            MixerSettings.SetMuted(rt, AudioBus.Music, true);
            host.RunFrames(90);
            idle = rt.Audio.SamplesMixed;
            Then(host, session, "1 press left shift", "240 release left shift");
            // The shift key is released only on the last of these 240 frames, so the mark taken
            // next closes a long stretch at full throttle.
            host.RunFrames(240);
            full = rt.Audio.SamplesMixed;
            host.RunFrames(120);
            for (int i = 0; i < 3; i++)
            {
                Then(host, session, "1 press left ctrl", "2 release left ctrl");
                host.RunFrames(1);
                // One frame is 735 samples, as 44100 / 735 gives 60 frames a second. Taking one
                // off the count gives the sample where the shot's frame began.
                shots.Add(rt.Audio.SamplesMixed - 735);
                // Lets the trigger's release run and the shot die away, so the next one is
                // measured against the engine alone.
                host.RunFrames(50);
            }
            written = rt.Audio.SamplesMixed;
        }

        var wav = Wav.Read(WavPath);
        Assert.True(written == wav.Frames, $"{written} samples mixed, {wav.Frames} in the file");
        // Nothing at all while the level waits for Play: the frozen world makes no sound.
        Assert.Equal(0, wav.Peak(frozen, played - 3 * 735));
        // Both engine levels use the last 30 frames before their mark, half a second, when the
        // throttle has had time to settle.
        double idleLevel = wav.Rms(idle - 30 * 735, idle);
        double fullLevel = wav.Rms(full - 30 * 735, full);
        Assert.True(idleLevel > 0.005, $"no engine at all ({idleLevel:F4})");
        Assert.True(fullLevel > 1.6 * idleLevel, $"engine {idleLevel:F4} at idle, {fullLevel:F4} at full throttle");
        foreach (var shot in shots)
        {
            // The quiet window runs from 18 frames to one frame before the shot, and the loud one
            // covers the six frames from its start. Comparing peaks rather than averages picks out
            // a short burst.
            double before = wav.Peak(shot - 18 * 735, shot - 735);
            double after = wav.Peak(shot, shot + 6 * 735);
            Assert.True(after > 1.5 * before, $"shot at sample {shot}: peak {after:F3} after, {before:F3} before");
        }
    }

    [Fact]
    public void Music_ducks_under_the_low_hull_warning()
    {
        long before, during;
        using (var session = Open("--scene", "GamePlay", "--level", "0"))
        {
            var rt = session.Runtime;
            var host = new HeadlessHost(rt);
            session.Start();
            Assert.True(host.RunUntil(() => rt.Time.TimeScale == 0 && rt.Find("/Canvas/PlayBtn") is { ActiveInHierarchy: true }, 600));
            Then(host, session, "1 click \"Play\"");
            // Only the music and the alerts: the engine and guns would blur the measure.
            MixerSettings.SetMuted(rt, AudioBus.Effects, true);
            host.RunFrames(240);
            before = rt.Audio.SamplesMixed;
            var jet = rt.FindWithTag("Player")!.GetComponent<AircraftDamage>()!;
            // A fifth of the full hull is low enough to set off the warning, which the check on
            // Warned confirms before the levels are compared.
            jet.HP = jet.HPmax / 5;
            host.RunFrames(240);
            during = rt.Audio.SamplesMixed;
            Assert.True(jet.GetComponent<CockpitSounds>()!.Warned);
        }

        // The warning beeps sit above 600 Hz; the music's bass and pads below it show its level.
        var wav = Wav.Read(WavPath);
        // Each window is the last 180 of 240 frames, three seconds. The first second after Play or
        // after the damage is left out, so the change itself does not count.
        double music = wav.LowBandRms(before - 180 * 735, before);
        double ducked = wav.LowBandRms(during - 180 * 735, during);
        Assert.True(music > 0.003, $"no music ({music:F4})");
        Assert.True(ducked < 0.55 * music, $"music {music:F4} before the warning, {ducked:F4} under it");
    }

    [Fact]
    public void Nothing_is_heard_after_the_global_pause_and_the_menu_music_comes_back_after_it()
    {
        long paused, resumed, end;
        using (var session = Open("--scene", "MainMenu"))
        {
            var rt = session.Runtime;
            var host = new HeadlessHost(rt);
            session.Start();
            host.RunFrames(90);
            // Despite its name, clicking MusicOn is what pauses the audio, and MusicOff below
            // resumes it.
            Then(host, session, "1 click /Canvas/Sound/MusicOn");
            host.RunFrames(3);
            Assert.True(rt.Audio.Paused);
            paused = rt.Audio.SamplesMixed;
            host.RunFrames(120);
            Then(host, session, "1 click /Canvas/Sound/MusicOff");
            host.RunFrames(3);
            resumed = rt.Audio.SamplesMixed;
            host.RunFrames(60);
            end = rt.Audio.SamplesMixed;
        }

        var wav = Wav.Read(WavPath);
        Assert.True(wav.Rms(0, 90 * 735) > 0.005, "the menu has no music");
        // The end is pulled back by the three frames run with the resuming click, since sound may
        // return during them.
        Assert.Equal(0, wav.Peak(paused, resumed - 3 * 735));
        Assert.True(wav.Rms(resumed, end) > 0.005, "the music did not come back");
    }

    /// <summary>The music heard now: looping music-bus voices not fading out, by clip.</summary>
    private static string[] MusicPlaying(GameRuntime rt) =>
        rt.Audio.Voices.Where(v => v.Bus == AudioBus.Music && v.Loop && !v.Stopping && !v.Finished).Select(v => v.Clip.Name).ToArray();

    /// <summary>
    /// Rows with nulls stop at the first screen; the other goes on from the hangar to the mode
    /// selection and checks that the music changes again.
    /// </summary>
    [Theory]
    [InlineData("BATTLE", "Hangar", "hangar_music", null, null, null)]
    [InlineData("BATTLE", "Hangar", "hangar_music", "NEXT >", "ModeSelection", "modes_music")]
    [InlineData("SHOWCASE", "Showcase", "showcase_music", null, null, null)]
    public void The_screens_off_the_main_menu_fade_their_own_music_in_over_the_menus(
        string click, string scene, string clip, string? nextClick, string? nextScene, string? nextClip)
    {
        long changed, settled;
        using (var session = Open("--scene", "MainMenu"))
        {
            var rt = session.Runtime;
            var host = new HeadlessHost(rt);
            session.Start();
            host.RunFrames(90);
            Assert.Equal(["menu_music"], MusicPlaying(rt));
            Then(host, session, $"1 click \"{click}\"");
            Assert.True(host.RunUntil(() => rt.Scenes.ActiveScene?.Name == scene, 900), $"{scene} did not open");
            changed = rt.Audio.SamplesMixed;
            host.RunFrames(3);
            // The new music starts quiet while the menu's fades out under it.
            var fresh = rt.Audio.Voices.Single(v => v.Clip.Name == clip && !v.Stopping);
            Assert.True(fresh.Fade < 0.5f, $"{clip} started at full level");
            host.RunFrames(90);
            // By now the new clip must be the only music, at full level, and the menu's voice must
            // be finished rather than merely fading.
            Assert.Equal([clip], MusicPlaying(rt));
            Assert.Equal(1f, fresh.Fade);
            Assert.DoesNotContain(rt.Audio.Voices, v => v.Clip.Name == "menu_music" && !v.Finished);
            settled = rt.Audio.SamplesMixed;
            if (nextClick is not null)
            {
                Then(host, session, $"1 click \"{nextClick}\"");
                Assert.True(host.RunUntil(() => rt.Scenes.ActiveScene?.Name == nextScene, 900), $"{nextScene} did not open");
                host.RunFrames(90);
                Assert.Equal([nextClip!], MusicPlaying(rt));
            }
        }

        // Skips the first 60 frames after the scene change, so the menu's fading music cannot pass
        // for the new clip.
        var wav = Wav.Read(WavPath);
        Assert.True(wav.Rms(changed + 60 * 735, settled) > 0.005, $"{scene} is silent");
    }

    /// <summary>A 16-bit stereo WAV as the game writes it, read back for measuring.</summary>
    private sealed class Wav
    {
        /// <summary>
        /// Left and right samples alternate, so frame i is at 2 * i and 2 * i + 1.
        /// </summary>
        private readonly short[] _samples;

        private Wav(short[] samples) => _samples = samples;

        public long Frames => _samples.Length / 2;

        public static Wav Read(string path)
        {
            // Reads by fixed offsets: channels at 22, sample rate at 24, data size at 40 and
            // samples from 44. The size check fails if another chunk shifts the data or the
            // header's length was not completed.
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            int data = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, data);
            var samples = new short[data / 2];
            // BlockCopy counts in bytes, so it takes data as it is, although the array holds half
            // as many elements.
            Buffer.BlockCopy(bytes, 44, samples, 0, data);
            return new Wav(samples);
        }

        /// <summary>
        /// Clamps the range to the file, so a range outside it yields nothing. Dividing the sum by
        /// 65536 both averages the channels and scales to one: 16384 on each side gives 0.5.
        /// </summary>
        private IEnumerable<double> Mono(long from, long to)
        {
            for (long i = Math.Max(0, from); i < Math.Min(to, Frames); i++)
            {
                yield return (_samples[2 * i] + _samples[2 * i + 1]) / 65536.0;
            }
        }

        /// <summary>
        /// An empty range gives 0, where Max alone would throw.
        /// </summary>
        public double Peak(long from, long to) => Mono(from, to).Select(Math.Abs).DefaultIfEmpty(0).Max();

        public double Rms(long from, long to) => Math.Sqrt(Mono(from, to).Select(x => x * x).DefaultIfEmpty(0).Average());

        public double LowBandRms(long from, long to)
        {
            // Four one-pole low-passes at 200 Hz: the 660 Hz beep comes through at under 1%.
            double a = 1 - Math.Exp(-2 * Math.PI * 200 / 44100.0), sum = 0;
            // Holds the output of each filter stage between samples; each stage smooths the one
            // before it. The factor works out at about 0.028.
            var y = new double[4];
            long n = 0;
            // Starts 4410 samples, a tenth of a second, early so the filters settle from zero, and
            // leaves those out of the sum. This needs from to be at least 4410, or the settling
            // time comes out of the measured range.
            foreach (var x in Mono(from - 4410, to))
            {
                double v = x;
                for (int k = 0; k < y.Length; k++)
                {
                    v = y[k] += a * (v - y[k]);
                }
                if (n++ >= 4410)
                {
                    sum += v * v;
                }
            }
            // The lower bound of 1 avoids dividing by zero when the range is no longer than the
            // settling time.
            return Math.Sqrt(sum / Math.Max(1, n - 4410));
        }
    }
}
