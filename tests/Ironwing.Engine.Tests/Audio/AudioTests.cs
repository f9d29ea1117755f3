using Ironwing.Engine;

namespace Ironwing.Engine.Tests.Audio;

public sealed class AudioTests
{
    [Fact]
    public void Voices_keep_real_time_loop_and_stand_still_under_the_global_pause()
    {
        var clip = AudioClip.Named("test-hum", length: 0.5);
        var music = new AudioSource { Clip = clip, Loop = true, PlayOnStart = true };
        var clicks = new AudioSource();
        var world = TestWorld.Start(TestWorld.Obj("Camera", music), TestWorld.Obj("Button", clicks));
        world.Runtime.Time.TimeScale = 0; // sound goes on while the game is frozen
        world.RunFrames(45);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.PlaybackTime, 0.24, 0.26); // 0.75 s into a 0.5 s loop

        clicks.PlayOneShot(AudioClip.Named("test-click", length: 0.1));
        world.Runtime.Audio.Paused = true;
        world.RunFrames(30);
        Assert.InRange(music.PlaybackTime, 0.24, 0.26);
        Assert.Equal(2, world.Runtime.Audio.Voices.Count);

        world.Runtime.Audio.Paused = false;
        world.RunFrames(12);
        Assert.Single(world.Runtime.Audio.Voices); // the one-shot ran out
        Assert.Equal(["test-hum", "test-click"], world.Runtime.Audio.History.Select(h => h.Clip.Name));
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
        music.Enabled = true;
        Assert.True(music.IsPlaying);
        world.Runtime.Remove(music.SceneObject);
        world.Step();
        Assert.False(music.IsPlaying);
        world.Step();
        Assert.Empty(world.Runtime.Audio.Voices);
    }
}
