/*
 * Opens the real gameplay scene at a level index and mode, waits for the intro panel and compares
 * its line with the expected one. The line lists the level's steps in order and closes with the
 * fight, whose wording depends on the mode: soldiers in modes 1 and 3, enemies to shoot down in 2
 * and 4.
 */
using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.levels;

public sealed class IntroTextTests
{
    [Theory]
    [InlineData(0, 1, "Reach the green marker, then take down every soldier before the time runs out")]
    [InlineData(2, 1, "Reach the green marker, wait, then take down every soldier before the time runs out")]
    [InlineData(18, 2, "Cover the transport, then shoot down every enemy before the time runs out")]
    [InlineData(39, 3, "Reach the green marker, shoot up the radio mast, break out to the exit flare, then take down every soldier before the time runs out")]
    [InlineData(49, 4, "Fly the marked ring, destroy the radar station, reach the waypoint, then shoot down every enemy before the time runs out")]
    // Index 10 on foot in mode 1, and as free battle in mode 2's air: the same level, each its own line.
    [InlineData(10, 1, "Take down every soldier before the time runs out")]
    [InlineData(10, 2, "Shoot down every enemy before the time runs out")]
    public void The_intro_panel_names_the_level_s_own_steps_before_the_fight(int index, int mode, string line)
    {
        using var run = GamePlayRun.Open(index, p => p.SetInt(PrefKeys.Mode, mode));
        // RunUntil stops as soon as the panel shows; 240 frames is only the limit after which the
        // test gives up.
        Assert.True(run.Host.RunUntil(() => run.Shown("/Canvas/IntroPanel"), 240), "the intro panel never showed");
        Assert.Equal(line, run.Obj("/Canvas/IntroPanel/Text").GetComponent<Text>()!.Content);
    }
}
