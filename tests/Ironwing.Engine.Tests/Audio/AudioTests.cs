namespace Ironwing.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void Voices_keep_real_time_loop_and_stand_still_under_the_global_pause()
    {
        var clip = AudioClip.Named("test-hum", length: 0.5);
        var music = new AudioSource { Clip = clip, Loop = true, PlayOnStart = true, Bus = AudioBus.Music };
        var clicks = new AudioSource { Bus = AudioBus.Interface };
        var engine = new AudioSource { Clip = AudioClip.Named("test-engine", 10), Loop = true, PlayOnStart = true, Bus = AudioBus.Effects };
        var world = TestWorld.Start(TestWorld.Obj("Camera", music), TestWorld.Obj("Button", clicks), TestWorld.Obj("Jet", engine));
        // Set after the start, so the engine's sound may have moved by a frame at most; hence the
        // upper limit of 0.02 below.
        world.Runtime.Time.TimeScale = 0; // music and the interface go on while the game is frozen...
        world.RunFrames(45);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.PlaybackTime, 0.24, 0.26); // 0.75 s into a 0.5 s loop
        Assert.InRange(engine.PlaybackTime, 0, 0.02); // ...the world's sounds hold where they were

        clicks.PlayOneShot(AudioClip.Named("test-click", length: 0.1));
        world.Runtime.Audio.Paused = true;
        world.RunFrames(30);
        Assert.InRange(music.PlaybackTime, 0.24, 0.26);
        // The click lasts only 0.1 s, or 6 frames, so finding it after 30 frames shows that the
        // pause holds one-shots too.
        Assert.Equal(3, world.Runtime.Audio.Voices.Count);

        world.Runtime.Audio.Paused = false;
        world.RunFrames(12);
        Assert.Equal(2, world.Runtime.Audio.Voices.Count); // the one-shot ran out
        // The history lists clips in the order they started and keeps the click after its voice
        // has gone.
        Assert.Equal(["test-hum", "test-engine", "test-click"], world.Runtime.Audio.History.Select(h => h.Clip.Name));
    }

    [Fact]
    public void A_one_shot_after_one_that_ran_out_starts_as_new()
    {
        var clicks = new AudioSource { Bus = AudioBus.Interface, Volume = 0.5f };
        var world = TestWorld.Start(TestWorld.Obj("Button", clicks));
        clicks.PlayOneShot(AudioClip.Named("test-tick", length: 0.1), 0.4f);
        var first = Assert.Single(world.Runtime.Audio.Voices);
        // A marker left on the first voice, to show below that reuse clears what the device side
        // stored there.
        first.DeviceHandle = "device voice";
        world.RunFrames(12);
        Assert.Empty(world.Runtime.Audio.Voices);

        clicks.PlayOneShot(AudioClip.Named("test-chime", length: 0.3));
        world.Step();
        var second = Assert.Single(world.Runtime.Audio.Voices);
        Assert.Same(first, second); // the spent one-shot is the one started again
        Assert.Equal(("test-chime", false, false, false, 1f), (second.Clip.Name, second.Finished, second.Stopping, second.Loop, second.Fade));
        // The source's 0.5 with no scale of its own; the 0.4 given to the first one-shot must not
        // carry over.
        Assert.InRange(second.Volume, 0.49f, 0.51f);
        Assert.InRange(second.Position, 0.01, 0.02); // one frame in, not where the last one ended
        Assert.Null(second.DeviceHandle);
        world.RunFrames(12);
        // In all 13 frames, about 0.22 s, have passed: longer than the first clip's 0.1 s but
        // short of this one's 0.3 s.
        Assert.Single(world.Runtime.Audio.Voices); // runs its own length
    }

    [Fact]
    public void Disabling_or_removing_a_source_stops_its_clip()
    {
        var music = new AudioSource { Clip = AudioClip.Named("test-music", 10), PlayOnStart = true };
        var world = TestWorld.Start(TestWorld.Obj("Camera", music));
        world.Step();
        Assert.True(music.IsPlaying);
        music.Enabled = false;
        Assert.False(music.IsPlaying);
        // Enabling the source again is enough to start its clip; no call to Play is needed.
        music.Enabled = true;
        Assert.True(music.IsPlaying);
        world.Runtime.Remove(music.SceneObject);
        // The removal is checked only after a step, and the voice list only after one more.
        world.Step();
        Assert.False(music.IsPlaying);
        world.Step();
        Assert.Empty(world.Runtime.Audio.Voices);
    }

    [Fact]
    public void A_voice_its_source_let_go_is_started_again_but_never_one_a_source_still_holds_or_one_still_fading()
    {
        var bang = new AudioSource { Clip = AudioClip.Named("test-bang", length: 0.1) };
        var tone = new AudioSource { Clip = AudioClip.Named("test-tone", length: 10), Loop = true };
        var music = new AudioSource { Clip = AudioClip.Named("test-theme", length: 10), Loop = true, Bus = AudioBus.Music };
        var world = TestWorld.Start(TestWorld.Obj("Blast", bang), TestWorld.Obj("Cockpit", tone), TestWorld.Obj("Camera", music));
        var audio = world.Runtime.Audio;

        // The bang runs out; its source still holds the voice, so the tone gets another one.
        bang.Play();
        var bangVoice = Assert.Single(audio.Voices);
        world.RunFrames(12);
        Assert.Empty(audio.Voices);
        tone.Play();
        var toneVoice = Assert.Single(audio.Voices);
        Assert.NotSame(bangVoice, toneVoice);
        Assert.False(bang.IsPlaying);
        Assert.InRange(bang.PlaybackTime, 0.1, 0.2);

        // Stopped and started again in one frame: the old voice is still listed, so a fresh one
        // plays, and once the frame is over the tone's voice is the only one left.
        tone.Play();
        Assert.Equal(2, audio.Voices.Count);
        world.Step();
        Assert.Equal(("test-tone", false), (Assert.Single(audio.Voices).Clip.Name, audio.Voices[0].Finished));

        // Music stopped fades out: while it does, its voice is not given to another sound.
        music.Play();
        world.Step();
        var fading = audio.Voices.Single(v => v.Clip.Name == "test-theme");
        music.Stop();
        bang.Play(); // lets go of the bang's spent voice and starts one
        Assert.True(fading is { Stopping: true, Finished: false });
        Assert.Equal(["test-tone", "test-theme", "test-bang"], audio.Voices.Select(v => v.Clip.Name));
        Assert.True(bang.IsPlaying && tone.IsPlaying);
        world.RunFrames(90);
        Assert.Equal(["test-tone"], audio.Voices.Select(v => v.Clip.Name));

        // Sounds started after everything ended run from their own start, on their own clip.
        bang.Play();
        music.Play();
        world.Step();
        Assert.Equal(["test-tone", "test-bang", "test-theme"], audio.Voices.Select(v => v.Clip.Name));
        Assert.All(audio.Voices.Skip(1), v => Assert.InRange(v.Position, 0.01, 0.02));
        Assert.Equal(3, audio.Voices.Distinct().Count());
        Assert.True(music.IsPlaying && bang.IsPlaying && tone.IsPlaying);
    }

    private sealed class Capture : IAudioSink
    {
        public List<float> Samples { get; } = new();

        /// <summary>
        /// The span is valid only during the call, so the samples are copied.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereo) => Samples.AddRange(stereo.ToArray());

        /// <summary>
        /// Adds up absolute sample values per channel over a half-open range of stereo frames, left
        /// at 2 * i and right at 2 * i + 1. It is a sum and not an average, so only stretches of
        /// equal length compare fairly.
        /// </summary>
        public (double Left, double Right) Level(int fromFrame, int toFrame)
        {
            double l = 0, r = 0;
            for (int i = fromFrame; i < toFrame; i++)
            {
                l += Math.Abs(Samples[2 * i]);
                r += Math.Abs(Samples[2 * i + 1]);
            }
            return (l, r);
        }
    }

    [Fact]
    public void The_mix_pans_and_fades_world_sounds_from_the_camera_and_music_fades_out_when_its_source_goes()
    {
        var camera = TestWorld.Obj("Camera", new Camera());
        var near = new AudioSource { Clip = AudioClip.Named("explosion"), PlayOnStart = true };
        var far = new AudioSource { Clip = AudioClip.Named("explosion"), PlayOnStart = true };
        // Disabled at first so that the music does not sound in the two measurements of the
        // blasts.
        var music = new AudioSource { Clip = AudioClip.Named("menu_music"), Loop = true, PlayOnStart = true, Enabled = false };
        var musicObj = TestWorld.Obj("Music", music);
        var right = TestWorld.Obj("Right", near);
        right.Transform.Position = new System.Numerics.Vector3(20, 0, 5);
        var away = TestWorld.Obj("Away", far);
        away.Transform.Position = new System.Numerics.Vector3(-800, 0, 5);
        var world = TestWorld.Start(camera, right, away, musicObj);
        var sink = new Capture();
        world.Runtime.Audio.AddSink(sink);
        world.RunFrames(30);
        // Samples holds two floats per stereo frame. Each game frame yields 735 of those, which at
        // 60 frames a second makes 44,100 a second.
        Assert.Equal(30 * 735, sink.Samples.Count / 2); // exactly the frames' time
        var (l, r) = sink.Level(0, 30 * 735);
        Assert.True(r > 2 * l, $"a blast to the right: left {l:F0}, right {r:F0}");

        // The far blast alone: far quieter than the near one, and from the left.
        world.Runtime.Remove(right);
        // One frame for the removal to take effect before the mark, so the near blast stays out of
        // the second measurement.
        world.RunFrames(1);
        int mark = sink.Samples.Count / 2;
        world.RunFrames(30);
        var (farL, farR) = sink.Level(mark, mark + 30 * 735);
        Assert.True(farL > farR && farL + farR < (l + r) / 10, $"far blast: {farL:F0} / {farR:F0}, near {l + r:F0}");

        world.Runtime.Audio.RemoveSink(sink);
        var sink2 = new Capture();
        world.Runtime.Audio.AddSink(sink2);
        // Silences what is left of the far blast, so this sink hears the music alone.
        world.Runtime.Audio.SetBusMuted(AudioBus.Effects, true);
        music.Enabled = true;
        world.RunFrames(90);
        // Music came in over a second: its first frames are quieter than after the fade.
        var first = sink2.Level(0, 10 * 735);
        // Frames 70 to 80 lie past the one-second fade, which takes 60 frames, and match the first
        // stretch in length.
        var later = sink2.Level(70 * 735, 80 * 735);
        Assert.True(first.Left * 3 < later.Left, $"fade in: {first.Left:F0} then {later.Left:F0}");

        // Its source goes: the music fades out over a second instead of stopping dead.
        world.Runtime.Remove(musicObj);
        world.RunFrames(30);
        // Halfway through the fade the voice is still listed, marked as stopping; 40 frames later,
        // 70 in all, it must be gone.
        Assert.Contains(world.Runtime.Audio.Voices, v => v.Clip.Name == "menu_music" && v.Stopping);
        world.RunFrames(40);
        Assert.DoesNotContain(world.Runtime.Audio.Voices, v => v.Clip.Name == "menu_music");
        // The last five frames lie beyond the 60 of the fade, and the effects are still muted, so
        // the sum must be exactly zero.
        var tail = sink2.Level(sink2.Samples.Count / 2 - 5 * 735, sink2.Samples.Count / 2);
        Assert.Equal(0, tail.Left + tail.Right);
    }
}
