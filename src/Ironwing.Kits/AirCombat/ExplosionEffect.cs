using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>
/// A fireball: its shapes swell and fade over its lifetime, then the effect removes itself. Its
/// sound is the audio source on the same object, set to play on start.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    [BoundByName]
    public float Lifetime = 1.2f;

    /// <summary>Size reached at the end, as a multiple of the start size.</summary>
    [BoundByName]
    public float Growth = 4;

    private float _age;
    private System.Numerics.Vector3 _startScale;

    protected override void OnStart()
    {
        _startScale = Transform.LocalScale;
        Remove(SceneObject, Lifetime);
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaF;
        float t = Math.Clamp(_age / Math.Max(Lifetime, 1e-3f), 0, 1);
        Transform.LocalScale = _startScale * (1 + (Growth - 1) * MathF.Sqrt(t));
        var all = SceneObject.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Shape s)
            {
                s.Color = s.Color with { A = 1 - t };
            }
        }
        for (int c = 0; c < SceneObject.ChildCount; c++)
        {
            var child = SceneObject.GetChild(c).Components;
            for (int i = 0; i < child.Count; i++)
            {
                if (child[i] is Shape s)
                {
                    s.Color = s.Color with { A = 1 - t };
                }
            }
        }
    }
}
