/*
 * Checks that the AnimNum parameter of an Animator selects which entry of the AnimatorMoves list a
 * jointed figure plays. Figure builds the parts and starts the world; the test then sets the
 * parameter, steps the world and reads the leg's rotation to see the effect.
 */
using System.Numerics;

namespace Ironwing.Engine.Tests.Animation;

public sealed class AnimatorMovesTests
{
    /// <summary>
    /// The leg hangs from the body and the body from the figure, and the parts are assigned before
    /// the world starts. One step is already run on return.
    /// </summary>
    private static (TestWorld World, Animator Animator, AnimatorMoves Moves, SceneObject Body, SceneObject Leg) Figure()
    {
        var animator = new Animator { Parameters = [AnimatorParameter.Int("AnimNum")] };
        var moves = new AnimatorMoves { Moves = [FigureMove.Idle, FigureMove.Wave, FigureMove.Run] };
        var figure = TestWorld.Obj("Figure", animator, moves);
        var body = TestWorld.Obj("Body");
        body.SetParent(figure, keepWorldPosition: false);
        var leg = TestWorld.Obj("Leg");
        leg.SetParent(body, keepWorldPosition: false);
        moves.Body = body;
        moves.LeftLeg = leg;
        var world = TestWorld.Start(figure);
        world.Step();
        return (world, animator, moves, body, leg);
    }

    [Fact]
    public void AnimNum_picks_the_move_the_parts_play_and_the_figure_freezes_at_time_scale_0()
    {
        var (world, animator, moves, _, leg) = Figure();
        world.RunFrames(30);
        Assert.Equal(FigureMove.Idle, moves.Current);
        // The absolute value matters because a quaternion and its negative are the same rotation;
        // above 0.9999 means less than about 1.7 degrees of turn.
        float idleSwing = Quaternion.Dot(leg.Transform.LocalRotation, Quaternion.Identity);
        Assert.True(MathF.Abs(idleSwing) > 0.9999f, "an idle figure keeps its legs still");

        animator.SetInteger("AnimNum", 2);
        float widest = 0;
        for (int i = 0; i < 40; i++)
        {
            world.Step();
            // Angles above 180 are read as negative, so a backward swing given as 330 counts as 30
            // degrees, not 330.
            widest = MathF.Max(widest, MathF.Abs(leg.Transform.LocalEulerAngles.X is var x && x > 180 ? x - 360 : leg.Transform.LocalEulerAngles.X));
        }
        Assert.Equal(FigureMove.Run, moves.Current);
        Assert.True(widest > 20, $"a running figure swings its legs (widest {widest} degrees)");

        world.Time.TimeScale = 0;
        var frozen = leg.Transform.LocalRotation;
        world.RunFrames(10);
        Assert.Equal(frozen, leg.Transform.LocalRotation);

        // A value past the list stands idle.
        world.Time.TimeScale = 1;
        animator.SetInteger("AnimNum", 9);
        world.Step();
        Assert.Equal(FigureMove.Idle, moves.Current);
    }
}
