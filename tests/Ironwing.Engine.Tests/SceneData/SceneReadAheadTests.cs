namespace Ironwing.Engine.Tests.SceneData;

/// <summary>Scenes read on a worker thread for background loads, and read scenes kept for reloads.</summary>
public sealed class SceneReadAheadTests : IDisposable
{
    private readonly ContentFolder _content = new ContentFolder()
        .BuildOrder("Menu", "Level", "Broken")
        .Scene("Menu", "objects:\n  - name: MenuRoot\n")
        .Scene("Level", "objects:\n  - name: LevelRoot\n    children:\n      - name: Pilot\n")
        .Scene("Broken", "objects:\n  - name: X\n    components:\n      - type: NoSuchThing\n");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_background_load_read_off_thread_waits_for_activation_then_switches_and_a_broken_one_logs_and_stays()
    {
        var host = _content.Start("Menu");
        var scenes = host.Runtime.Scenes;
        scenes.ReadOffThread = true;

        var load = scenes.LoadInBackground("Level");
        load.AllowActivation = false;
        Assert.True(StepUntil(host, () => load.Progress >= 0.9f));
        host.RunFrames(3);
        Assert.Equal("Menu", scenes.ActiveScene!.Name);
        Assert.False(load.IsDone);

        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("Level", scenes.ActiveScene!.Name);
        Assert.NotNull(host.Runtime.Find("/LevelRoot/Pilot"));

        var broken = scenes.LoadInBackground("Broken");
        Assert.True(StepUntil(host, () => host.Runtime.Log.Entries.Any(e => e.Level == LogLevel.Error)));
        Assert.Contains(host.Runtime.Log.Entries, e => e.Text.StartsWith("loading scene 'Broken' failed:") && e.Text.Contains("NoSuchThing"));
        host.RunFrames(2);
        Assert.False(broken.IsDone);
        Assert.Equal("Level", scenes.ActiveScene!.Name);
    }

    // The worker thread takes what time it takes: frames go on, a little apart, until it is done.
    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void A_kept_scene_is_read_once_and_read_again_once_a_file_changes()
    {
        var source = _content.Source();
        source.KeepPrepared = true;
        var first = source.Prepare("Level");
        Assert.Same(first, source.Prepare("Level"));

        // Each build is a fresh set of objects, as a reload needs.
        Assert.NotSame(first.Build(new GameRuntime())[0], first.Build(new GameRuntime())[0]);

        _content.Scene("Level", "objects:\n  - name: RenamedRoot\n");
        var again = source.Prepare("Level");
        Assert.NotSame(first, again);
        Assert.Equal("RenamedRoot", again.Build(new GameRuntime())[0].Name);

        // Off, every load reads the file.
        source.KeepPrepared = false;
        Assert.NotSame(source.Prepare("Level"), source.Prepare("Level"));
    }
}
