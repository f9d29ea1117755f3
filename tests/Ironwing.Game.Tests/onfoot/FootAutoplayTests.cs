using System.Globalization;
using Ironwing.Game.Tests.gameplay;
using Ironwing.Kits.Shooter;
using Xunit.Abstractions;

namespace Ironwing.Game.Tests.onfoot;

/// <summary>
/// Levels on foot played by the bot through the real gameplay scene, headless at 1/60 s frames,
/// for no longer than the level's time limit plus the failure's delay: every objective done in
/// order, every soldier down, before the clock runs out. A sample of each mode by default
/// (the first levels, a scripted one and a story level); IRONWING_FOOT_ALL=1 plays all thirty.
/// </summary>
public sealed class FootAutoplayTests(ITestOutputHelper output)
{
    private sealed record Outcome(int Index, int Soldiers, int Limit, bool Won, long Frames, int Kills, int Health, string Objectives, bool InOrder, string Stats, bool HudInPlay, bool HudUnderDialog);

    private static Outcome Play(int index)
    {
        int mode = index / TQGlobal_Script.LevelsPerMode + 1;
        using var run = GamePlayRun.Open(index, p => p.SetInt(PrefKeys.Mode, mode));
        var timer = run.Runtime.FindComponent<Time_Controller>()!;
        int limit = timer.timeToCompleteLevels[index % TQGlobal_Script.LevelsPerMode];
        int soldiers = TQObjective_Handler.instance!.Enemies;
        var player = run.Obj("/FootPlayer");
        var bot = player.GetComponent<ShooterBot>()!;
        bot.PressPlay = true; // no demo mouse here
        bot.Enabled = true;
        int frames = (int)Math.Ceiling((limit + Time_Controller.FailDelay + 4) / run.Host.FrameTime);
        bool hudInPlay = false;
        bool finished = run.Host.RunUntil(() =>
        {
            hudInPlay |= HudDrawn(run);
            return run.Shown("/Canvas/SuccessPanel") || run.Shown("/Canvas/FailedPanel");
        }, frames);

        var objectives = TQObjective_Handler.instance!.AllObjectives[index].All;
        var log = run.LogTexts.ToList();
        bool inOrder = run.ObjectivesDoneInOrder(index);
        // The story levels open on their cutscene, which ends by putting the point man under the player.
        if (index % 10 is 8 or 9)
        {
            inOrder &= log.Contains("Collision isFootCutsceneEnd")
                && run.Obj("/FootPlayer/FootCutsceneHero").Parent == player;
        }
        var fps = player.GetComponent<FpsPlayer>()!;
        run.Host.RunFrames(2);
        bool hudUnderDialog = HudDrawn(run);
        string stats = run.Runtime.FindComponent<ResultDetails>()?.statsText?.Content ?? "";
        return new Outcome(index, soldiers, limit, finished && run.Shown("/Canvas/SuccessPanel"), run.Host.Frame,
            TQLevel_Manager.Inatance!.killEnemies, (int)fps.hitPoints, string.Join(",", objectives.Select(o => o.type.ToString()[0])), inOrder, stats, hudInPlay, hudUnderDialog);
    }

    // The on-foot HUD's magazine readout, drawn while the soldier has a weapon in hand.
    private static bool HudDrawn(GamePlayRun run) => run.Runtime.Gui.Commands.Any(c => c.Text is { } t && t.EndsWith(" MAGS", StringComparison.Ordinal));

    public static TheoryData<int> Sample()
    {
        var all = Environment.GetEnvironmentVariable("IRONWING_FOOT_ALL") == "1";
        var data = new TheoryData<int>();
        foreach (int mode in new[] { 1, 3 })
        {
            int first = TQGlobal_Script.LevelsPerMode * (mode - 1);
            var positions = all ? Enumerable.Range(0, TQGlobal_Script.LevelsPerMode) : mode == 1 ? [0, 1, 8, 13] : new[] { 0, 4, 9, 14 };
            foreach (int n in positions)
            {
                data.Add(first + n);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void The_bot_on_foot_wins_the_level_in_time_with_every_objective_in_order(int index)
    {
        var o = Play(index);
        string row = string.Create(CultureInfo.InvariantCulture,
            $"index {o.Index} soldiers {o.Soldiers} limit {o.Limit}s {(o.Won ? "won" : "LOST")} frames {o.Frames} kills {o.Kills} health {o.Health} objectives {o.Objectives} in order {(o.InOrder ? "yes" : "NO")}");
        output.WriteLine(row);
        Assert.True(o.Won && o.InOrder && o.Kills == o.Soldiers, row);
        // The HUD shows in play and nothing of it under the result dialog.
        Assert.True(o.HudInPlay && !o.HudUnderDialog, row);
        // The result reads the soldier's health and rounds, not the parked jet's hull.
        Assert.Matches(@"^Kills \d+/\d+    Time left \d\d:\d\d\nHealth left ([1-9]\d?|100)%    Hits per shot \d\.\d\d \(\d+/\d+\)$", o.Stats);
    }
}
