/*
 * Checks how LegacyAnimation moves its states through time: speed, length, looping, direction and
 * time scale. Start builds a wreck with a "died" and an "idle" state, lets SlowDeath set the speed
 * when the scene starts, and returns a host to run frames with. No test starts "died" itself; it
 * is playing from the first frame. Expected positions come from frames / 60 * speed / length.
 */
namespace Ironwing.Engine.Tests.Animation;

public sealed class LegacyAnimationTests
{
    /// <summary>Slows the "died" state when the scene starts, as the dying-object component does.</summary>
    private sealed class SlowDeath : Behaviour
    {
        public float Speed;

        /// <summary>
        /// Indexing throws for a missing state, so the object needs one named "died" before its
        /// scene starts.
        /// </summary>
        protected internal override void OnStart() => GetComponent<LegacyAnimation>()!["died"].Speed = Speed;
    }

    private static (GameRuntime Runtime, HeadlessHost Host, LegacyAnimation Anim) Start(float speed, bool loop, float length = 1)
    {
        var wreck = new SceneObject("Wreck");
        var anim = wreck.AddComponent<LegacyAnimation>();
        anim.States.Add(new AnimationState { Name = "died", Loop = loop, Length = length });
        anim.States.Add(new AnimationState { Name = "idle", Loop = true });
        // The speed is handed over before the scene loads, because OnStart reads it only once.
        wreck.AddComponent<SlowDeath>().Speed = speed;
        var rt = new GameRuntime();
        rt.Scenes.SetSource(new CodeSceneSource().Add("s", () => [wreck]));
        rt.Scenes.LoadNow("s");
        return (rt, new HeadlessHost(rt), anim);
    }

    [Theory]
    [InlineData(1f, false, 1f, 30, 0.5f, true)]
    [InlineData(0.3f, false, 1f, 60, 0.3f, true)]
    [InlineData(0f, false, 1f, 60, 0f, true)]
    [InlineData(1f, false, 1f, 90, 1f, false)]   // stops at its end
    [InlineData(2f, true, 1f, 45, 0.5f, true)]   // 1.5 wraps to 0.5
    [InlineData(1f, false, 2f, 60, 0.5f, true)]  // a two-second state is half way after one
    public void Normalized_time_runs_with_scaled_delta_times_speed(float speed, bool loop, float length, int frames, float expected, bool playing)
    {
        var (_, host, anim) = Start(speed, loop, length);

        host.RunFrames(frames);

        // For the looping case, 45 frames are 0.75 s, doubled to 1.5 and wrapped to 0.5. A speed
        // of 0 stays at 0 yet still counts as playing, since it never reaches the end.
        Assert.Equal(expected, anim["died"].NormalizedTime, 4);
        Assert.Equal(playing, anim.IsPlaying("died"));
    }

    [Fact]
    public void A_backwards_state_plays_from_its_end_to_its_start()
    {
        var (_, host, anim) = Start(1f, false);
        host.RunFrames(6);
        // With a negative speed, Play begins at 1, so 15 frames, a quarter of a second, lead down
        // to 0.75.
        anim["idle"].Speed = -1;

        Assert.True(anim.Play("idle"));
        Assert.False(anim.IsPlaying("died"));
        host.RunFrames(15);
        Assert.Equal(0.75f, anim["idle"].NormalizedTime, 4);

        // Playing what already plays goes on where it is.
        anim.Play("idle");
        host.RunFrames(15);
        Assert.Equal(0.5f, anim["idle"].NormalizedTime, 4);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_state()
    {
        var (rt, host, anim) = Start(1f, false);
        host.RunFrames(12);
        rt.Time.TimeScale = 0;

        host.RunFrames(30);

        // The 12 frames before the freeze make 0.2 s; the 30 after it add nothing, and the state
        // still counts as playing.
        Assert.Equal(0.2f, anim["died"].NormalizedTime, 4);
        Assert.True(anim.IsPlaying("died"));
    }

    [Fact]
    public void A_missing_state_is_an_error_to_index_and_a_warning_to_play()
    {
        var (rt, host, anim) = Start(1f, false);
        host.RunFrames(1);

        var error = Assert.Throws<KeyNotFoundException>(() => anim["dead"]);
        Assert.Contains("Wreck has no animation state 'dead'", error.Message);
        Assert.False(anim.Play("dead"));
        // A failed Play must leave the running state alone.
        Assert.True(anim.IsPlaying("died"));
        Assert.Contains("Wreck: no animation state 'dead' to play", rt.Log.Texts);
    }
}
