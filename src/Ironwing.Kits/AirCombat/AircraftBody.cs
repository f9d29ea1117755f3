/*
 * Builds one aircraft mesh from two inputs, the airframe kind and the length. Generate picks a
 * colour set, then appends fuselage, canopy, wings, fins, intakes and nozzle disc to the same
 * MeshData through static helpers. The helpers that number their own vertices start from the index
 * where their part begins, so no part relies on another's vertices. Generate lays out wings, fins
 * and intakes for a length of 9 and stretches them by the factor from Scale. ShareKey names the
 * result by the same two inputs.
 */
using System.Numerics;
using Ironwing.Engine;

namespace Ironwing.Kits.AirCombat;

/// <summary>The airframes the kit can draw.</summary>
public enum AirframeKind
{
    /// <summary>The player's jet: swept wings, twin canted fins, light grey with blue.</summary>
    Player,

    /// <summary>The line fighter: moderate sweep, one fin, red and grey.</summary>
    Fighter,

    /// <summary>The interceptor: a long needle nose on a delta wing, dark with orange.</summary>
    Interceptor,

    /// <summary>The ace: canards ahead of a cranked wing, twin fins, black and gold.</summary>
    Ace,
}

/// <summary>
/// An aircraft's body, made in code: a fuselage lofted through elliptic sections (smooth
/// normals), swept wings, tailplanes and fins, a canopy, intakes and a glowing nozzle. Nose along
/// +z, about as long as <see cref="Length"/>.
/// </summary>
public sealed class AircraftBody : MeshShape
{
    public AirframeKind Kind;

    public float Length = 9;

    private const int Around = 14;

    /// <summary>
    /// The key has to carry every input that Generate reads. A new field that alters the shape or
    /// colours must join both the comparison and the text, or two different bodies would get the
    /// same key.
    /// </summary>
    public override string? ShareKey
    {
        get
        {
            // Asked on every draw: made again only when the kind or length changed.
            if (_shareKey is null || _keyKind != Kind || _keyLength != Length)
            {
                _keyKind = Kind;
                _keyLength = Length;
                // The invariant culture keeps the decimal point the same on every machine; a
                // player's jet of length 9 gives "aircraft:Player:9".
                _shareKey = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"aircraft:{Kind}:{Length}");
            }
            return _shareKey;
        }
    }

    /// <summary>
    /// Null until the first request. The null test is needed because the two fields below start as
    /// Player and 0, which could match a real Kind and Length before any text was made.
    /// </summary>
    private string? _shareKey;
    private AirframeKind _keyKind;
    private float _keyLength;

    protected override void Generate(MeshData mesh)
    {
        // The main colour covers the body and wings, trim the wing tips and the ace's canards and
        // fins, dark the belly, intakes and the interceptor's fin. Player falls to the last arm,
        // as does any kind without its own.
        var (main, trim, dark) = Kind switch
        {
            AirframeKind.Fighter => (new Color(0.6f, 0.17f, 0.14f), new Color(0.38f, 0.36f, 0.35f), new Color(0.2f, 0.2f, 0.22f)),
            AirframeKind.Interceptor => (new Color(0.2f, 0.22f, 0.28f), new Color(0.95f, 0.5f, 0.12f), new Color(0.12f, 0.12f, 0.15f)),
            AirframeKind.Ace => (new Color(0.1f, 0.1f, 0.12f), new Color(0.9f, 0.72f, 0.22f), new Color(0.3f, 0.05f, 0.05f)),
            _ => (new Color(0.62f, 0.67f, 0.74f), new Color(0.25f, 0.45f, 0.8f), new Color(0.32f, 0.34f, 0.38f)),
        };
        float L = Length;
        // Stretches only the taper, not the aircraft: at length 9 the body reaches full width 2.7
        // behind the tip, or about 3.65 for the interceptor.
        float noseLong = Kind == AirframeKind.Interceptor ? 1.35f : 1f;
        // Fuselage: sections from the nose (t = 0) to the nozzle (t = 1).
        Fuselage(mesh, L, noseLong, main, dark);
        // Canopy: a bubble over the front third.
        Bubble(mesh, new Vector3(0, 0.55f * Scale(L), L * 0.2f), new Vector3(0.42f, 0.42f, 1.5f) * Scale(L), new Color(0.2f, 0.45f, 0.65f));
        float s = Scale(L);
        switch (Kind)
        {
            case AirframeKind.Interceptor:
                // A delta from behind the cockpit to the tail.
                Wing(mesh, rootFront: 0.5f * s, rootBack: -4.2f * s, span: 4.2f * s, tipFront: -3.4f * s, tipBack: -4.3f * s, y: -0.1f * s, main, trim);
                Fin(mesh, x: 0, front: -2.4f * s, back: -4.3f * s, height: 2.3f * s, sweep: 1.5f * s, lean: 0, dark);
                break;
            case AirframeKind.Ace:
                Wing(mesh, rootFront: 0.3f * s, rootBack: -3.0f * s, span: 4.6f * s, tipFront: -2.6f * s, tipBack: -3.6f * s, y: -0.05f * s, main, trim);
                // The canards are a second, smaller Wing whose root starts at 2.6, ahead of the
                // main wing's 0.3.
                Wing(mesh, rootFront: 2.6f * s, rootBack: 1.8f * s, span: 1.6f * s, tipFront: 1.6f * s, tipBack: 1.3f * s, y: 0.1f * s, trim, trim);
                // Twin fins are two calls with x and lean both negated; changing the sign of only
                // one would tilt the pair the same way.
                Fin(mesh, x: 0.55f * s, front: -2.6f * s, back: -4.0f * s, height: 1.9f * s, sweep: 1.0f * s, lean: 0.3f, trim);
                Fin(mesh, x: -0.55f * s, front: -2.6f * s, back: -4.0f * s, height: 1.9f * s, sweep: 1.0f * s, lean: -0.3f, trim);
                Tailplane(mesh, s, main);
                break;
            case AirframeKind.Fighter:
                Wing(mesh, rootFront: 0.6f * s, rootBack: -2.2f * s, span: 4.4f * s, tipFront: -1.3f * s, tipBack: -2.4f * s, y: -0.15f * s, main, trim);
                Fin(mesh, x: 0, front: -2.5f * s, back: -4.1f * s, height: 2.1f * s, sweep: 1.1f * s, lean: 0, main);
                Tailplane(mesh, s, main);
                break;
            // Draws the player's jet, and must stay in step with the last arm of the colour
            // switch: a new kind missing from both looks like the player.
            default:
                Wing(mesh, rootFront: 0.4f * s, rootBack: -2.6f * s, span: 4.5f * s, tipFront: -2.3f * s, tipBack: -3.2f * s, y: -0.1f * s, main, trim);
                Fin(mesh, x: 0.5f * s, front: -2.6f * s, back: -4.1f * s, height: 1.9f * s, sweep: 1.2f * s, lean: 0.35f, main);
                Fin(mesh, x: -0.5f * s, front: -2.6f * s, back: -4.1f * s, height: 1.9f * s, sweep: 1.2f * s, lean: -0.35f, main);
                Tailplane(mesh, s, main);
                break;
        }
        // Intakes on both sides, behind the canopy.
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            // At length 9 the box spans 0.57 to 0.87 from the centre line, so its inner part is
            // sunk into a body 0.75 wide to each side.
            Box(mesh, new Vector3(side * 0.72f * s, -0.15f * s, 0.6f * s), new Vector3(0.3f, 0.55f, 1.6f) * s, dark);
        }
        // The nozzle's glow (alpha below 1: drawn unlit).
        Disc(mesh, new Vector3(0, 0, -L * 0.5f - 0.02f), 0.42f * s, new Color(1f, 0.55f, 0.2f, 0.5f));
    }

    private static float Scale(float length) => length / 9;

    /// <summary>
    /// Gives the radius as a share of full width, for t from 0 at the nose to 1 at the nozzle.
    /// </summary>
    private static float Radius(float t, float noseLong)
    {
        // Pointed nose, full body, a narrower nozzle.
        float nose = Math.Clamp(t / (0.3f * noseLong), 0, 1);
        // The square root swells the nose quickly: with noseLong 1, t = 0.15 already gives 0.71.
        // The second factor stays 1 up to t = 0.7, then falls to 0.75 at t = 1.
        float r = MathF.Sqrt(nose) * (1 - 0.25f * MathF.Pow(Math.Max(0, t - 0.7f) / 0.3f, 2));
        // The floor keeps the nose ring from shrinking to a single point at t = 0.
        return Math.Max(r, 0.02f);
    }

    private static void Fuselage(MeshData m, float L, float noseLong, Color main, Color dark)
    {
        const int Along = 16;
        float s = Scale(L);
        int start = m.Positions.Count;
        for (int k = 0; k <= Along; k++)
        {
            float t = k / (float)Along;
            float z = L * 0.5f - t * L;
            float r = Radius(t, noseLong);
            float rx = 0.75f * s * r, ry = 0.7f * s * r;
            for (int a = 0; a < Around; a++)
            {
                float ang = a * MathF.Tau / Around;
                var p = new Vector3(rx * MathF.Cos(ang), ry * MathF.Sin(ang) + 0.05f * s, z);
                // Dividing by the radii gives the true normal of an ellipse, which a plain outward
                // direction would not. The lower bound avoids division by zero, and the small z
                // part tips normals forward at the nose and back at the tail.
                var n = Vector3.Normalize(new Vector3(MathF.Cos(ang) / Math.Max(rx, 1e-3f), MathF.Sin(ang) / Math.Max(ry, 1e-3f), 0.15f * (1 - t * 2)));
                var c = MathF.Sin(ang) < -0.3f ? dark : main; // a darker belly
                m.Add(p, n, c);
            }
        }
        for (int k = 0; k < Along; k++)
        {
            for (int a = 0; a < Around; a++)
            {
                // The modulo joins the last vertex of a ring to its first, so the seam shares
                // vertices and shades smoothly.
                int i0 = start + k * Around + a, i1 = start + k * Around + (a + 1) % Around;
                int j0 = i0 + Around, j1 = i1 + Around;
                m.Triangle(i0, i1, j0);
                m.Triangle(i1, j1, j0);
            }
        }
    }

    private static void Wing(MeshData m, float rootFront, float rootBack, float span, float tipFront, float tipBack, float y, Color main, Color tip)
    {
        // This is half the root thickness, since it is applied both above and below y. A span of
        // 4.5 gives a root 0.24 thick and, at 40 percent, a tip of 0.096.
        float thick = 0.12f * span / 4.5f;
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            // Both halves start on the centre line, inside the fuselage, so no root face is drawn.
            var rf = new Vector3(0, y, rootFront);
            var rb = new Vector3(0, y, rootBack);
            var tf = new Vector3(side * span, y, tipFront);
            var tb = new Vector3(side * span, y, tipBack);
            var up = new Vector3(0, thick, 0);
            // Top and bottom, then the leading and trailing edges and the tip.
            m.FlatQuad(rf + up, tf + up * 0.4f, tb + up * 0.4f, rb + up, main);
            m.FlatQuad(rf - up, rb - up, tb - up * 0.4f, tf - up * 0.4f, main);
            m.FlatQuad(rf - up, tf - up * 0.4f, tf + up * 0.4f, rf + up, main);
            m.FlatQuad(rb + up, tb + up * 0.4f, tb - up * 0.4f, rb - up, main);
            m.FlatQuad(tf - up * 0.4f, tb - up * 0.4f, tb + up * 0.4f, tf + up * 0.4f, tip);
        }
    }

    private static void Tailplane(MeshData m, float s, Color c) =>
        Wing(m, rootFront: -3.0f * s, rootBack: -4.1f * s, span: 1.9f * s, tipFront: -3.9f * s, tipBack: -4.4f * s, y: 0.05f * s, c, c);

    private static void Fin(MeshData m, float x, float front, float back, float height, float sweep, float lean, Color c)
    {
        float thick = 0.06f;
        var rootF = new Vector3(x, 0.4f, front);
        var rootB = new Vector3(x, 0.4f, back);
        // Lean is sideways travel per unit of height: the player's 0.35 over 1.9 moves the tip
        // 0.665 outward. Sweep shifts only the front corner of the tip back.
        var tipF = new Vector3(x + lean * height, 0.4f + height, front - sweep);
        var tipB = new Vector3(x + lean * height, 0.4f + height, back - 0.3f);
        var side = new Vector3(thick, 0, 0);
        m.FlatQuad(rootF + side, rootB + side, tipB + side, tipF + side, c);
        m.FlatQuad(rootF - side, tipF - side, tipB - side, rootB - side, c);
        m.FlatQuad(rootF - side, rootF + side, tipF + side, tipF - side, c);
        m.FlatQuad(tipF - side, tipF + side, tipB + side, tipB - side, c);
    }

    /// <summary>
    /// Makes the upper half of an ellipsoid: one quarter on the +x side, then its mirror image. It
    /// has no floor, as its base is meant to sit in the fuselage.
    /// </summary>
    private static void Bubble(MeshData m, Vector3 centre, Vector3 radii, Color c)
    {
        const int Rings = 5;
        int start = m.Positions.Count;
        for (int r = 0; r <= Rings; r++)
        {
            float phi = r / (float)Rings * MathF.PI / 2; // from the sides up to the top
            for (int a = 0; a <= Around; a++)
            {
                float th = a / (float)Around * MathF.PI; // along the canopy, front to back
                var unit = new Vector3(MathF.Cos(phi) * MathF.Sin(th), MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(th));
                var p = centre + unit * radii;
                m.Add(p, Vector3.Normalize(unit / radii), c);
            }
        }
        // Rows here run from front to back and do not close, so each holds both end points, 15
        // vertices against the fuselage ring's 14.
        int w = Around + 1;
        for (int r = 0; r < Rings; r++)
        {
            for (int a = 0; a < Around; a++)
            {
                int i0 = start + r * w + a, i1 = i0 + 1, j0 = i0 + w, j1 = j0 + 1;
                m.Triangle(i0, j0, i1);
                m.Triangle(i1, j0, j1);
            }
        }
        // The other side, mirrored.
        int other = m.Positions.Count;
        // The end is fixed beforehand because Add lengthens the list being read. Copies keep their
        // order, so the same index arithmetic works from the new base.
        for (int i = start; i < other; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            m.Add(new Vector3(2 * centre.X - p.X, p.Y, p.Z), new Vector3(-n.X, n.Y, n.Z), c);
        }
        for (int r = 0; r < Rings; r++)
        {
            for (int a = 0; a < Around; a++)
            {
                int i0 = other + r * w + a, i1 = i0 + 1, j0 = i0 + w, j1 = j0 + 1;
                // Mirroring turns each triangle's winding round, so the last two corners are
                // swapped to keep both halves facing alike.
                m.Triangle(i0, i1, j0);
                m.Triangle(i1, j1, j0);
            }
        }
    }

    private static void Box(MeshData m, Vector3 c, Vector3 size, Color colour)
    {
        var h = size / 2;
        // Turns corner signs of -1 or 1 into a point of the box around its centre.
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        m.FlatQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), colour);
        m.FlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour);
        m.FlatQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour);
        m.FlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), colour);
        m.FlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour);
        m.FlatQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), colour);
    }

    private static void Disc(MeshData m, Vector3 c, float r, Color colour)
    {
        int centre = m.Add(c, -Vector3.UnitZ, colour);
        int first = m.Positions.Count;
        for (int a = 0; a < Around; a++)
        {
            float ang = a * MathF.Tau / Around;
            m.Add(c + new Vector3(r * MathF.Cos(ang), r * MathF.Sin(ang), 0), -Vector3.UnitZ, colour);
        }
        for (int a = 0; a < Around; a++)
        {
            // The modulo closes the fan, and taking the later rim point first makes the winding
            // agree with the backward normals.
            m.Triangle(centre, first + (a + 1) % Around, first + a);
        }
    }
}
