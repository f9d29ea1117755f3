using System.Numerics;

namespace Ironwing.Engine;

public enum LightKind
{
    /// <summary>Light from far away along the object's forward axis (a sun, a key light).</summary>
    Directional,

    /// <summary>Light from the object's position, fading out at its range.</summary>
    Point,
}

/// <summary>
/// A light the desktop lights shapes by. A scene with no light components is lit by the
/// default sun; once a scene carries any, only its enabled lights (and the sky's ambient) light
/// it, so switching the last one off leaves the stage in the dark.
/// </summary>
public sealed class Light : Behaviour
{
    [BoundByName]
    public LightKind Kind = LightKind.Directional;
    [BoundByName]
    public Color Color = Color.White;
    [BoundByName]
    public float Intensity = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    [BoundByName]
    public float Range = 10f;

    /// <summary>The way the light travels (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Every light component that exists, switched on or not, in creation order.</summary>
    public static void Collect(GameRuntime runtime, List<Light> into)
    {
        into.Clear();
        var all = runtime.ComponentsOfType(typeof(Light));
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Light light && !light.IsRemoved)
            {
                into.Add(light);
            }
        }
    }
}
