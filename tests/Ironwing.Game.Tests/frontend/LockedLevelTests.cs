/*
 * Presses the lock on level 3 of mode 1 with the mouse and checks that the tile moves and a hint
 * appears, that no scene loads, and that both effects have ended three seconds later.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.frontend;

public sealed class LockedLevelTests
{
    [Fact]
    public void Tapping_a_locked_level_shakes_its_tile_and_says_what_opens_it()
    {
        using var run = GamePlayRun.Open(0, p => p.SetInt(PrefKeys.Mode, 1), scene: "LevelSelection");
        run.Host.RunFrames(3);
        var tile = run.Obj("/Canvas/Selection/Mode1/Level3").GetComponent<Button>()!;
        var home = tile.Position;
        var lockButton = run.Obj("/Canvas/Selection/Mode1/Level3/Lock").GetComponent<Button>()!;
        // Layout comes first so that the lock's screen rectangle is up to date when the pointer is
        // placed at its centre.
        run.Runtime.Ui.Layout();
        run.Runtime.Input.MousePosition = lockButton.ScreenRect.Center;
        run.Runtime.Input.Press("mouse 0");
        run.Host.Step();
        run.Runtime.Input.Release("mouse 0");
        run.Host.RunFrames(2);

        Assert.True(run.Shown("/Canvas/LockedMessage"));
        Assert.Equal("Win level 2 of mode 1 to open level 3.", run.Obj("/Canvas/LockedMessage/Text").GetComponent<Text>()!.Content);
        Assert.NotEqual(home, tile.Position);
        Assert.Equal("LevelSelection", run.SceneName); // nothing loads
        // The exact comparison with the saved position shows that the shake leaves no drift
        // behind.
        run.RunSeconds(3);
        Assert.Equal(home, tile.Position);
        Assert.False(run.Shown("/Canvas/LockedMessage"));
    }
}
