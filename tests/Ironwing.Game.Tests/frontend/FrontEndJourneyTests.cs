/*
 * Plays the opening of the game on its real scene files, from title to menu to level list to
 * gameplay. It checks the exact frame of both timed scene changes and, at the end, what the taps
 * left in the preferences, the level index and the recorded pairs.
 */
using Ironwing.Engine;

namespace Ironwing.Game.Tests.Frontend;

/// <summary>A first run of the game from the title screen to the first level, by taps only.</summary>
public sealed class FrontEndJourneyTests : FrontEndStatics
{
    [Fact]
    public void Title_screen_to_main_menu_to_level_selection_to_the_first_level()
    {
        using var game = new FrontEndGame();
        var host = game.Host;
        var rt = game.Runtime;
        // Any value but 0 will do: the 0 checked at the end must then come from the tap on Level1.
        TQGlobal_Script.CurrLevelIndex = 7;
        game.Open("Startup");

        Assert.True(host.RunUntil(() => game.ActiveScene == "MainMenu", 300));
        // One frame run by Open and 240 more, four seconds at 60 a second.
        Assert.Equal(241, host.Frame);
        host.Step();

        host.Tap(rt.Ui.FindButtonByText("PLAY") ?? throw new Xunit.Sdk.XunitException("no PLAY button"));
        Assert.Equal("LevelSelection", game.ActiveScene);
        host.Step();

        host.Tap(rt.Get<Button>("/Canvas/Selection/Mode1/Level1"));
        Assert.True(rt.Get("/Canvas/Loading").ActiveSelf);
        // Read after the tap, which runs frames of its own, so the 500 counts from its end.
        long tapped = host.Frame;
        Assert.True(host.RunUntil(() => game.ActiveScene == SceneIndex.GamePlayName, 1000));

        Assert.Equal(tapped + 500, host.Frame);
        Assert.Equal(0, TQGlobal_Script.CurrLevelIndex);
        Assert.Equal(1, rt.Prefs.GetInt("Mode"));
        Assert.Equal(1, rt.Prefs.GetInt("Tank1"));
        Assert.Equal(new[] { ("Play ", "MainMenu"), ("Mission", "One"), ("Level", "0") }, Pairs);
    }
}
