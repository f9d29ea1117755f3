using System.Numerics;

namespace Ironwing.Engine;

// Queries read the colliders where they are now, not where the last step saw them, so a
// shot fired right after a move hits what the player sees.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. A collider the
    /// ray starts inside is not hit, so a shooter's own collider never blocks its shots.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0) || !IsFinite(origin))
        {
            return false;
        }
        var dir = direction / length;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        // The box the ray sweeps, for the index; an endless ray is tested against everything.
        var end = origin + dir * maxDistance;
        GatherCandidates(Vector3.Min(origin, end), Vector3.Max(origin, end));
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.WorldIndex < 0 || !Participates(c) || (c.IsTrigger && !includeTriggers))
            {
                continue;
            }
            c.ComputeWorld(out var min, out var max, out var centre, out float radius);
            float t;
            Vector3 normal;
            if (c is SphereCollider)
            {
                if (!RaySphere(origin, dir, centre, radius, out t))
                {
                    continue;
                }
                var n = origin + dir * t - centre;
                normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
            }
            else if (!RayBox(origin, dir, min, max, out t, out normal))
            {
                continue;
            }
            // The nearest; at the same distance, the one earlier in the world's list.
            if (t <= best && (bestCollider is null || t < best || c.WorldIndex < bestCollider.WorldIndex))
            {
                best = t;
                bestCollider = c;
                bestNormal = normal;
            }
        }
        if (bestCollider is null)
        {
            return false;
        }
        hit = new RaycastHit(bestCollider, origin + dir * best, best, bestNormal);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere
    /// and returns how many there are.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!(radius >= 0) || !IsFinite(centre))
        {
            return 0;
        }
        float r2 = radius * radius;
        GatherCandidates(centre - new Vector3(radius), centre + new Vector3(radius));
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.WorldIndex < 0 || !Participates(c) || (c.IsTrigger && !includeTriggers))
            {
                continue;
            }
            c.ComputeWorld(out var min, out var max, out var own, out float ownRadius);
            bool touches = c is SphereCollider
                ? Vector3.DistanceSquared(centre, own) <= (radius + ownRadius) * (radius + ownRadius)
                : Vector3.DistanceSquared(Vector3.Clamp(centre, min, max), centre) <= r2;
            if (touches)
            {
                results.Add(c);
            }
        }
        // In the world's order, as a test of every collider would give them.
        if (results.Count > 1)
        {
            results.Sort(static (a, b) => a.WorldIndex.CompareTo(b.WorldIndex));
        }
        return results.Count;
    }

    private static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 centre, float radius, out float t)
    {
        t = 0;
        var oc = origin - centre;
        float c = oc.LengthSquared() - radius * radius;
        if (c < 0)
        {
            return false; // starts inside
        }
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - c;
        if (disc < 0)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    private static bool RayBox(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float enter = float.NegativeInfinity;
        float exit = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a];
            float d = dir[a];
            float lo = min[a];
            float hi = max[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float t0 = (lo - o) / d;
            float t1 = (hi - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            if (t0 > enter)
            {
                enter = t0;
                axis = a;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }
        if (axis < 0 || enter < 0)
        {
            return false; // starts inside, or the box is behind
        }
        t = enter;
        var n = Vector3.Zero;
        n[axis] = dir[axis] > 0 ? -1f : 1f;
        normal = n;
        return true;
    }
}
