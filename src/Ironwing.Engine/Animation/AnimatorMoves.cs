using System.Numerics;

namespace Ironwing.Engine;

/// <summary>The moves <see cref="AnimatorMoves"/> can play on a figure.</summary>
public enum FigureMove
{
    Idle,
    Wave,
    Run,
    Jump,
    Spin,
    Dance,
    Salute,
}

/// <summary>
/// The animator's state machine for a figure built of shapes: an integer parameter ("AnimNum"
/// unless set) picks one of a few procedural moves, which the figure's body, head, arms and legs
/// play in a loop. Parts ease into each new move instead of jumping. The moves count in scaled
/// time, so the figure freezes with the game.
/// </summary>
public sealed class AnimatorMoves : Behaviour
{
    /// <summary>The animator to read; the first one on this object or its parents when empty.</summary>
    public Animator? Source;

    public string Parameter = "AnimNum";

    /// <summary>The move for each parameter value (0 first); values outside the list stand idle.</summary>
    [BoundByName]
    public List<FigureMove> Moves = new() { FigureMove.Idle };

    /// <summary>The parts that move. Arms and legs turn at their object (shoulder, hip) and hang down from it.</summary>
    [BoundByName]
    public SceneObject? Body;
    [BoundByName]
    public SceneObject? Head;
    [BoundByName]
    public SceneObject? LeftArm;
    [BoundByName]
    public SceneObject? RightArm;
    [BoundByName]
    public SceneObject? LeftLeg;
    [BoundByName]
    public SceneObject? RightLeg;

    /// <summary>Loops a second at speed 1.</summary>
    public float Speed = 1f;

    /// <summary>How quickly parts settle into a new move, per second.</summary>
    public float Blend = 14f;

    private readonly Vector3[] _rest = new Vector3[6];
    private double _phase;

    /// <summary>The move playing now.</summary>
    public FigureMove Current { get; private set; }

    protected internal override void OnStart()
    {
        Source ??= SceneObject.GetComponentInParent<Animator>();
        for (int i = 0; i < 6; i++)
        {
            _rest[i] = Part(i) is { } part && part.IsAlive() ? part.Transform.LocalPosition : Vector3.Zero;
        }
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaF;
        int value = Source is not null ? Source.GetInteger(Parameter) : 0;
        var move = value >= 0 && value < Moves.Count ? Moves[value] : FigureMove.Idle;
        if (move != Current)
        {
            Current = move;
            _phase = 0;
        }
        _phase += dt * Speed;
        float k = 1 - MathF.Exp(-Blend * dt);
        float t = (float)(_phase * 2 * Math.PI);
        for (int i = 0; i < 6; i++)
        {
            if (Part(i) is not { } part || !part.IsAlive())
            {
                continue;
            }
            Pose(move, i, t, out var euler, out var offset);
            var tr = part.Transform;
            tr.LocalRotation = Quaternion.Slerp(tr.LocalRotation, Transform.FromEuler(euler), k);
            tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, _rest[i] + offset, k);
        }
    }

    private SceneObject? Part(int i) => i switch
    {
        0 => Body,
        1 => Head,
        2 => LeftArm,
        3 => RightArm,
        4 => LeftLeg,
        _ => RightLeg,
    };

    // By index: 0 body, 1 head, 2 left arm, 3 right arm, 4 left leg, 5 right leg; t in radians of the loop.
    private static void Pose(FigureMove move, int part, float t, out Vector3 euler, out Vector3 offset)
    {
        euler = Vector3.Zero;
        offset = Vector3.Zero;
        float s = MathF.Sin(t);
        switch (move)
        {
            case FigureMove.Idle:
                if (part == 0)
                {
                    offset.Y = 0.015f * MathF.Sin(t * 0.5f);
                }
                else if (part is 2 or 3)
                {
                    euler.Z = (part == 2 ? 1 : -1) * (4 + 2 * MathF.Sin(t * 0.5f));
                }
                break;
            case FigureMove.Wave:
                if (part == 3)
                {
                    euler = new Vector3(0, 0, -150 + 20 * MathF.Sin(t * 3));
                }
                else if (part == 2)
                {
                    euler.Z = 5;
                }
                else if (part == 1)
                {
                    euler.Z = -6;
                }
                break;
            case FigureMove.Run:
                switch (part)
                {
                    case 0:
                        offset.Y = 0.06f * MathF.Abs(MathF.Sin(t * 2));
                        euler.X = 10;
                        break;
                    case 2: euler.X = 50 * MathF.Sin(t * 2); break;
                    case 3: euler.X = -50 * MathF.Sin(t * 2); break;
                    case 4: euler.X = -45 * MathF.Sin(t * 2); break;
                    case 5: euler.X = 45 * MathF.Sin(t * 2); break;
                }
                break;
            case FigureMove.Jump:
            {
                float lift = MathF.Max(0, s);
                switch (part)
                {
                    case 0: offset.Y = 0.45f * lift; break;
                    case 2: euler.Z = 20 + 140 * lift; break;
                    case 3: euler.Z = -20 - 140 * lift; break;
                    case 4: euler.X = -30 * lift; break;
                    case 5: euler.X = -30 * lift; break;
                }
                break;
            }
            case FigureMove.Spin:
                switch (part)
                {
                    // Three-quarter turns back and forth: a slerp cannot follow a full turn.
                    case 0: euler.Y = 135 * s; break;
                    case 2: euler.Z = 60; break;
                    case 3: euler.Z = -60; break;
                }
                break;
            case FigureMove.Dance:
                switch (part)
                {
                    case 0:
                        euler.Z = 8 * s;
                        offset.Y = 0.04f * MathF.Abs(MathF.Cos(t * 2));
                        break;
                    case 1: euler.Z = -10 * s; break;
                    case 2: euler.Z = 100 + 40 * s; break;
                    case 3: euler.Z = -100 + 40 * s; break;
                    case 4: euler.Z = 10 * MathF.Max(0, s); break;
                    case 5: euler.Z = 10 * MathF.Min(0, s); break;
                }
                break;
            case FigureMove.Salute:
                switch (part)
                {
                    case 3: euler = new Vector3(-120, 0, -50); break;
                    case 1: euler.X = -5; break;
                }
                break;
        }
    }
}
