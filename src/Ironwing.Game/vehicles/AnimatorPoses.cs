using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>One part of a model posed by one animator parameter.</summary>
public sealed class AnimatorPose
{
    public string Parameter = "";

    /// <summary>The child object that moves.</summary>
    public SceneObject? Part;

    /// <summary>Local position and Euler angles with the parameter off (bool false, float 0).</summary>
    public Vector3 OffPosition;
    public Vector3 OffRotation;

    /// <summary>The same with the parameter on (bool true, float 1; −1 mirrors it).</summary>
    public Vector3 OnPosition;
    public Vector3 OnRotation;

    /// <summary>When set, the part's shapes (its children's too) show only while the parameter is on (exhaust flames).</summary>
    public bool ShowOnlyWhenOn;
}

/// <summary>
/// The state machines behind an animator's parameters, as simple poses: each entry eases its
/// part toward the pose its parameter asks for (doors swing, gear folds, rudders turn), so the
/// parameters can be seen on a model built of shapes.
/// </summary>
public sealed class AnimatorPoses : Behaviour
{
    /// <summary>The animator to read; the first one on this object or its parents when empty.</summary>
    public Animator? Source;

    [BoundByName]
    public List<AnimatorPose> Poses = new();

    /// <summary>How quickly parts reach their pose, per second (higher is snappier).</summary>
    public float Speed = 8;

    private AnimatorParameterKind[] _kinds = [];

    protected override void OnStart()
    {
        Source ??= SceneObject.GetComponentInParent<Animator>();
        _kinds = new AnimatorParameterKind[Poses.Count];
        for (int i = 0; i < Poses.Count; i++)
        {
            _kinds[i] = AnimatorParameterKind.Bool;
            if (Source is not null)
            {
                foreach (var p in Source.Parameters)
                {
                    if (p.Name == Poses[i].Parameter)
                    {
                        _kinds[i] = p.Kind;
                        break;
                    }
                }
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Source is null)
        {
            return;
        }
        float k = 1 - MathF.Exp(-Speed * Time.DeltaF);
        for (int i = 0; i < Poses.Count && i < _kinds.Length; i++)
        {
            var pose = Poses[i];
            if (!pose.Part.IsAlive())
            {
                continue;
            }
            float amount = _kinds[i] switch
            {
                AnimatorParameterKind.Float => Math.Clamp(Source.GetFloat(pose.Parameter), -1f, 1f),
                AnimatorParameterKind.Int => Source.GetInteger(pose.Parameter) != 0 ? 1f : 0f,
                _ => Source.GetBool(pose.Parameter) ? 1f : 0f,
            };
            var t = pose.Part!.Transform;
            var position = pose.OffPosition + (pose.OnPosition - pose.OffPosition) * amount;
            var rotation = Transform.FromEuler(pose.OffRotation + (pose.OnRotation - pose.OffRotation) * amount);
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, position, k);
            t.LocalRotation = Quaternion.Slerp(t.LocalRotation, rotation, k);
            if (pose.ShowOnlyWhenOn)
            {
                ShowShapes(pose.Part, amount > 0.5f);
            }
        }
    }

    private static void ShowShapes(SceneObject obj, bool shown)
    {
        var parts = obj.Components;
        for (int c = 0; c < parts.Count; c++)
        {
            if (parts[c] is Shape shape)
            {
                shape.Enabled = shown;
            }
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            ShowShapes(obj.GetChild(i), shown);
        }
    }
}
