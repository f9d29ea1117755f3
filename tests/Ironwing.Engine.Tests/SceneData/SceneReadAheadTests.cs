namespace Ironwing.Engine.Tests.SceneData;

/// <summary>Scenes read on a worker thread for background loads, and read scenes kept for reloads.</summary>
public sealed class SceneReadAheadTests : IDisposable
{
    private readonly ContentFolder _content = new ContentFolder()
        .BuildOrder("Menu", "Level", "Broken", "Land", "Dressed")
        .Scene("Menu", "objects:\n  - name: MenuRoot\n")
        .Scene("Level", "objects:\n  - name: LevelRoot\n    children:\n      - name: Pilot\n")
        .Scene("Broken", "objects:\n  - name: X\n    components:\n      - type: NoSuchThing\n")
        .Scene("Land", "objects:\n  - name: Ground\n    position: [30, 2, -40]\n    components:\n      - {type: TerrainField, Style: Alpine, Seed: 11, MaxHeight: 560, Forest: 900, WaterLevel: -1.2, Size: 3000, Resolution: 60}\n")
        .Scene("Dressed", "objects:\n  - name: Dresser\n    components:\n      - type: SdScenery\n        At: [500, 7, 250]\n        Variants: [template:Hills, template:Flats]\n")
        .Template("Hills", "name: Hills\ncomponents:\n  - {type: TerrainField, Style: Alpine, Seed: 11, MaxHeight: 560, Forest: 900, WaterLevel: -1.2, Size: 3000, Resolution: 60}\n")
        .Template("Flats", "name: Flats\ncomponents:\n  - {type: TerrainField, Style: Desert, Seed: 23, MaxHeight: 300, Size: 3000, Resolution: 40}\n");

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

    [Fact]
    public void Off_thread_a_plain_load_and_a_reload_wait_behind_the_fade_out_with_the_old_scene_running()
    {
        var host = _content.Start("Menu");
        var scenes = host.Runtime.Scenes;
        scenes.ReadOffThread = true;
        scenes.FadeOutSeconds = 0.2;

        // Two loads in one frame: the last one asked for wins.
        scenes.Load("Menu");
        scenes.Load("Level");
        var progress = new List<float>();
        Assert.True(StepUntil(host, () =>
        {
            if (scenes.ActiveScene!.Name != "Menu")
            {
                return true;
            }
            progress.Add(scenes.FadeOutProgress);
            return false;
        }));
        Assert.Equal("Level", scenes.ActiveScene!.Name);
        Assert.NotNull(host.Runtime.Find("/LevelRoot/Pilot"));
        Assert.Null(scenes.PendingSwitch);
        Assert.Equal(0f, scenes.FadeOutProgress);
        // The old scene stayed on screen, darkening, for at least the fade's length.
        Assert.True(progress.Count >= 12, $"switched after {progress.Count} frames");
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.InRange(progress[^1], 0.9f, 1f);

        // A reload of the scene on screen (a restart) goes the same way; loading another scene in
        // the background (a loading bar) does not fade.
        var reload = scenes.LoadInBackground("Level");
        Assert.Same(reload, scenes.PendingSwitch);
        Assert.True(StepUntil(host, () => reload.IsDone));
        Assert.Null(scenes.PendingSwitch);
        var other = scenes.LoadInBackground("Menu");
        other.AllowActivation = false;
        host.RunFrames(20);
        Assert.Null(scenes.PendingSwitch);
        Assert.Equal(0f, scenes.FadeOutProgress);

        // A broken scene still fails whole, at the call.
        Assert.ThrowsAny<SceneLoadException>(() => scenes.Load("Broken"));
    }

    [Fact]
    public void A_land_grown_on_the_worker_of_a_background_load_is_the_land_grown_in_the_scene()
    {
        var grownHere = LandGrownInTheScene();
        var host = LoadedInTheBackground("Land");
        var scenes = host.Runtime.Scenes;
        var grownAhead = TerrainField.Active(host.Runtime)!;

        Assert.Equal(61, grownAhead.Points);
        Assert.Equal(grownHere.Heights, grownAhead.Heights);
        Assert.Equal(grownHere.Colours, grownAhead.Colours);
        Assert.NotEmpty(grownAhead.Trees);
        Assert.Equal(grownHere.Trees, grownAhead.Trees);

        // Loaded again, it comes from the store the first load filled.
        var again = scenes.LoadInBackground("Land");
        Assert.True(StepUntil(host, () => again.IsDone));
        Assert.Same(grownAhead.Heights, TerrainField.Active(host.Runtime)!.Heights);
    }

    [Fact]
    public void The_land_of_scenery_a_scene_copies_as_it_starts_is_grown_on_the_worker_and_stands_where_the_copy_does()
    {
        // Grown in the scene itself, at the scene's place for it.
        var grownHere = LandGrownInTheScene();
        var host = LoadedInTheBackground("Dressed");
        var copied = TerrainField.Active(host.Runtime)!;
        Assert.Equal(new System.Numerics.Vector3(500, 7, 250), copied.Transform.Position);

        // Both variants were grown on the worker, the one copied and the one left.
        Assert.Equal(2, host.Runtime.Terrains.Count);
        Assert.Equal(grownHere.Heights, copied.Heights);
        Assert.Equal(grownHere.Colours, copied.Colours);
        Assert.Equal(grownHere.HeightAt(30 + 120, -40 + 80) - 2 + 7, copied.HeightAt(500 + 120, 250 + 80), 3);

        // The same trees, standing where the copy stands.
        var shift = copied.Transform.Position - grownHere.Transform.Position;
        Assert.NotEmpty(copied.Trees);
        Assert.Equal(grownHere.Trees.Count, copied.Trees.Count);
        for (int i = 0; i < copied.Trees.Count; i++)
        {
            Assert.True(System.Numerics.Vector3.Distance(grownHere.Trees[i] + shift, copied.Trees[i]) < 1e-2f, $"tree {i}");
        }
    }

    // The "Land" scene's field, grown in the frame the scene is loaded in.
    private TerrainField LandGrownInTheScene()
    {
        var here = _content.Start("Menu");
        here.Runtime.Scenes.LoadNow("Land");
        return TerrainField.Active(here.Runtime)!;
    }

    // A scene loaded from the menu the way the window loads it: read and built on a worker.
    private HeadlessHost LoadedInTheBackground(string scene)
    {
        var host = _content.Start("Menu");
        host.Runtime.Scenes.ReadOffThread = true;
        var load = host.Runtime.Scenes.LoadInBackground(scene);
        Assert.True(StepUntil(host, () => load.IsDone));
        return host;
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
