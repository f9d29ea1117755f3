/*
 * Checks that replay clicks given as object paths work on both 3D objects and canvas widgets, and
 * that a path matching nothing is only logged. It builds the runtime directly rather than through
 * a session, with the preferences in a temporary file that Dispose deletes along with its backup.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.EndToEnd.Tests.App;

public sealed class ReplayClickTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "ironwing-replay-click-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        File.Delete(_prefs);
        File.Delete(_prefs + ".bak");
    }

    [Fact]
    public void Clicks_by_path_reach_3D_objects_and_widgets_and_let_go_where_they_pressed_whatever_the_pointer_does()
    {
        var content = Ironwing.Kits.GameContent.FindContentAbove(AppContext.BaseDirectory)!;
        var rt = new GameRuntime();
        GameSetup.Configure(rt, content, _prefs);
        rt.Scenes.LoadNow("Showcase");
        var replay = Replay.Parse([
            "5 click /WeaponStand",             // the stand, found through the camera's view
            "10 click /Canvas/Right/Anims/Run", // a widget
            "15 click /Nowhere",
        ]);
        var host = new HeadlessHost(rt)
        {
            // The window puts the real pointer's place in before the replay acts, every frame.
            BeforeFrame = frame =>
            {
                // Resets the pointer to a corner each frame, so a click passes only if the replay
                // supplies its own position for both press and release.
                rt.Input.MousePosition = new Vector2(1, 1);
                replay.Apply(rt, frame);
            },
        };
        host.RunFrames(20);
        Assert.True(rt.Find("/WeaponStand/Launcher")!.ActiveSelf);
        Assert.False(rt.Find("/WeaponStand/Rifle")!.ActiveSelf);
        Assert.Equal(2, rt.Find("/Turntable/Figure")!.GetComponent<Animator>()!.GetInteger("AnimNum"));
        Assert.Contains(rt.Log.Entries, e => e.Text == "replay line 3: nothing to click at /Nowhere");
    }
}
