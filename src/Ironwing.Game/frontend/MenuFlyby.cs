using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// A slow flyby for the menus' backdrop: its object (a camera) circles a point at a height,
/// looking a little ahead and down at the land, in real time so it also moves while a menu holds
/// the game's time still.
/// </summary>
public sealed class MenuFlyby : Behaviour
{
    [BoundByName]
    public Vector3 Centre = new(0, 0, 200);
    [BoundByName]
    public float Radius = 900;
    [BoundByName]
    public float Height = 260;

    /// <summary>Degrees per second around the circle.</summary>
    [BoundByName]
    public float Speed = 2.5f;

    /// <summary>Where on the circle it starts, degrees.</summary>
    [BoundByName]
    public float Angle;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        Angle = (Angle + Speed * Time.RealDeltaF) % 360;
        Place();
    }

    private void Place()
    {
        float a = Angle * MathF.PI / 180;
        var at = Centre + new Vector3(Radius * MathF.Sin(a), Height, Radius * MathF.Cos(a));
        // Along the circle, turned a little inward, so the land sweeps slowly past.
        var along = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        var inward = Vector3.Normalize(Centre - at with { Y = Centre.Y });
        var look = Vector3.Normalize(along * 0.8f + inward * 0.6f) + new Vector3(0, -0.16f, 0);
        Transform.Position = at;
        float yaw = MathF.Atan2(look.X, look.Z) * 180 / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(Vector3.Normalize(look).Y, -1, 1)) * 180 / MathF.PI;
        Transform.Rotation = Transform.FromEuler(new Vector3(pitch, yaw, 0));
    }
}
