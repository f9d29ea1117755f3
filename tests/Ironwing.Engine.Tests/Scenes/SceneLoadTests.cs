/*
 * Checks when a scene switch happens and what survives it, by comparing an ordered log of
 * lifecycle calls and frame marks. The constructor registers scenes "One" and "Two", loads "One"
 * at once and only then turns on the frame marks. Recorder components, the marks and the tests
 * write to the same _log, so the order of its lines is what the tests assert. Tests act inside a
 * frame through OnFrame, which A's recorder calls on update.
 */
using System.Collections;
using static Ironwing.Engine.Tests.TestWorld;

namespace Ironwing.Engine.Tests;

/// <summary>Scene switches happen at the end of a frame; kept roots ride through them.</summary>
public sealed class SceneLoadTests
{
    /// <summary>
    /// Tests that compare the whole log clear it after a first frame, so the lines from loading and
    /// starting "One" are left out.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly TestWorld _world = new();
    private SceneObject? _a;
    private SceneObject? _kept;

    public SceneLoadTests()
    {
        // "One": an ordinary object A, and K which keeps itself across loads (with its child KC).
        _world.AddScene("One", () =>
        {
            // The lambda reads OnFrame at each update, so a test can set it after the scene has
            // been built and loaded.
            _a = Obj("A", new Recorder("A1", _log) { WhenStarted = Schedule, WhenUpdated = r => OnFrame?.Invoke(r) });
            _kept = Obj("K", new Recorder("K1", _log)
            {
                WhenCreated = r => r.Runtime.KeepAcrossLoads(r.SceneObject),
                WhenStarted = Schedule,
            });
            // KC never asks to be kept; it rides along as a child of K.
            _kept.AddChild(Obj("KC", new Recorder("KC1", _log)));
            return [_a, _kept];
        });
        // Added second, so its build index is 1, which the tests that load by number rely on.
        _world.AddScene("Two", () => [Obj("B", new Recorder("B1", _log))]);
        _world.Scenes.LoadNow("One");
        _world.MarkFrames(_log.Add);
    }

    private Action<Recorder>? OnFrame { get; set; }

    private string Active => _world.Scenes.ActiveScene!.Name;

    private static void Schedule(Recorder r)
    {
        // The call and the routine are both due 0.5 s after the start, about 30 frames, so a test
        // can load another scene before either comes due.
        r.CallLater(nameof(Recorder.Ping), 0.5f);
        r.StartRoutine(Later(r));
    }

    private static IEnumerator Later(Recorder r)
    {
        yield return Wait.Seconds(0.5);
        r.Write("Routine");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_takes_effect_at_the_end_of_the_frame(bool byIndex)
    {
        _world.RunFrames(1);
        _log.Clear();
        OnFrame = r =>
        {
            // Asks in one frame only, in the middle of it, so the log shows what the rest of that
            // frame still does.
            if (r.Time.FrameCount == 2)
            {
                if (byIndex)
                {
                    r.Scenes.Load(1);
                }
                else
                {
                    r.Scenes.Load("Two");
                }
                // Written right after Load returns, it proves that the call itself leaves the old
                // scene active.
                _log.Add($"asked, active {Active}");
            }
        };
        _world.RunFrames(2);

        // The switch comes after "end 2": the old scene is taken down before the new one is
        // created, and B1 starts only in frame 3. K1 and KC1 have no lines because the load
        // neither disables nor recreates them.
        Assert.Equal(
        [
            "frame 2", "asked, active One", "end 2",
            "A1.OnDisable", "A1.OnRemove", "B1.OnCreate", "B1.OnEnable",
            "frame 3", "B1.OnStart", "end 3",
        ], _log);
        Assert.Equal(("Two", 1), (_world.Scenes.ActiveScene!.Name, _world.Scenes.ActiveScene.BuildIndex));
        Assert.False(_a.IsAlive());
        Assert.True(_kept.IsAlive());
        Assert.Same(_kept, _world.Runtime.Find("KC")!.Parent);
        // Only the root is listed as kept, not its child KC.
        Assert.Equal([_kept!], _world.Runtime.KeptObjects);
    }

    [Fact]
    public void Delayed_calls_and_routines_die_with_their_scene()
    {
        // Five frames let A and K start their waits but stay well short of 0.5 s; the 60 after the
        // load go past it.
        _world.RunFrames(5);
        _world.Scenes.Load("Two");
        _world.RunFrames(60);
        Assert.Contains("K1.Ping", _log);
        Assert.Contains("K1.Routine", _log);
        Assert.DoesNotContain("A1.Ping", _log);
        Assert.DoesNotContain("A1.Routine", _log);
    }

    [Fact]
    public void A_background_load_holds_at_nine_tenths_until_allowed()
    {
        _world.RunFrames(1);
        _log.Clear();
        var load = _world.Scenes.LoadInBackground("Two");
        load.AllowActivation = false;
        void Status() => _log.Add($"{load.Progress} {load.IsDone} {Active}");
        Status();
        for (int i = 0; i < 4; i++)
        {
            _world.Step();
            Status();
        }
        load.AllowActivation = true;
        // Set only now, so just the last frame logs it and shows that "One" is still active during
        // the frame that ends in the switch.
        OnFrame = r => _log.Add($"in frame, active {Active}");
        _world.Step();
        Status();

        // Progress stays at 0 through the first frame after the request, reaches 0.9 after the
        // second and holds there. Once allowed, the next frame runs to its end before the switch,
        // and only then is progress 1 and IsDone true.
        Assert.Equal(
        [
            "0 False One",
            "frame 2", "end 2", "0 False One",
            "frame 3", "end 3", "0.9 False One",
            "frame 4", "end 4", "0.9 False One",
            "frame 5", "end 5", "0.9 False One",
            "frame 6", "in frame, active One", "end 6",
            "A1.OnDisable", "A1.OnRemove", "B1.OnCreate", "B1.OnEnable", "1 True Two",
        ], _log);
    }

    [Fact]
    public void A_background_load_allowed_from_the_start_switches_once_read()
    {
        var load = _world.Scenes.LoadInBackground(1);
        var seen = new List<float>();
        Assert.True(_world.RunUntil(() =>
        {
            // Only changes are noted, so the list does not depend on how many frames a value
            // lasts.
            if (seen.Count == 0 || seen[^1] != load.Progress)
            {
                seen.Add(load.Progress);
            }
            return load.IsDone;
        }, 10));
        Assert.Equal([0f, 0.9f, 1f], seen);
        Assert.Equal("Two", Active);
    }

    [Fact]
    public void Loading_a_scene_that_does_not_exist_fails_at_the_call()
    {
        Assert.Throws<ArgumentException>(() => _world.Scenes.Load("Nowhere"));
        Assert.Throws<ArgumentException>(() => _world.Scenes.LoadInBackground("Nowhere"));
        // Two scenes have the indexes 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Scenes.Load(2));
        // Running on shows that the refused calls left no switch waiting.
        _world.RunFrames(3);
        Assert.Equal("One", Active);
    }
}
