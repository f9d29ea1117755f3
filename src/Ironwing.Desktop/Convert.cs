using System.Numerics;
using Raylib_cs;
using EngineColor = Ironwing.Engine.Color;

namespace Ironwing.Desktop;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RayConvert
{
    public static Raylib_cs.Color ToRay(this EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static Raylib_cs.Color ToRay(this EngineColor c, float alpha) => (c with { A = c.A * alpha }).ToRay();

    public static Rectangle ToRay(this Ironwing.Engine.RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public static EngineColor Scale(this EngineColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static EngineColor Mix(EngineColor a, EngineColor b, float t) => EngineColor.Lerp(a, b, t);

    public static float Luminance(this EngineColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// The content is left-handed (+X right, +Z forward); raylib's view is right-handed. Mirroring X
    /// maps one onto the other, so the picture looks the way the content was laid out.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>A row-vector System.Numerics matrix as raylib takes it (raylib's memory order is the transpose).</summary>
    public static Matrix4x4 ToRay(this Matrix4x4 m) => Matrix4x4.Transpose(m);
}
