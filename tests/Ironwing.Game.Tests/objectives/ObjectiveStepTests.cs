using Ironwing.Engine;
using Ironwing.Game.Tests.gameplay;

namespace Ironwing.Game.Tests.objectives;

/// <summary>The escort step of the real gameplay scene: the clock runs only while the transport flies.</summary>
public sealed class ObjectiveStepTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_escort_finishes_after_its_time_or_fails_the_level_when_the_transport_is_lost(bool lose)
    {
        // Level 4 of mode 2 ("Last Stand") opens with the escort, after its cutscene.
        using var run = GamePlayRun.Playing(18, p => p.SetInt(PrefKeys.Mode, 2));
        var handler = TQObjective_Handler.instance!;
        Assert.True(run.Host.RunUntil(() => handler.IsStarted, 600));
        var escort = run.Runtime.FindComponent<EscortTimer>()!;
        Assert.Equal(0, escort.Step);
        var transport = escort.Friendly!;
        var start = transport.Transform.Position;
        run.RunSeconds(2.5);
        Assert.True(transport.Transform.Position.Z > start.Z + 30); // it flies on
        Assert.Equal("OBJECTIVE 1/2: Cover the transport (10 s)", run.Obj("/ObjectiveBoard/Current/Text").GetComponent<Text>()!.Content);
        if (lose)
        {
            run.Runtime.Remove(transport);
            run.Host.RunFrames(2);
            Assert.True(run.Shown("/Canvas/FailedPanel"));
            Assert.Equal(0, handler.Progress);
            return;
        }
        Assert.True(run.Host.RunUntil(() => handler.Progress == 1, 60 * 11));
        Assert.InRange(escort.Elapsed, escort.Seconds, escort.Seconds + 0.05f);
        Assert.Contains("objective done 1 Rescue", run.LogTexts);
        Assert.False(run.Shown("/Canvas/FailedPanel"));
    }
}
