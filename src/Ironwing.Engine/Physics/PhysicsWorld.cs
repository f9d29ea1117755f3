using System.Numerics;

namespace Ironwing.Engine;

/// <summary>
/// Contacts and triggers between colliders. Once per frame with time running, it moves the
/// non-kinematic bodies, finds the overlapping pairs through a uniform grid and reports what
/// changed since the last step: contact begin, trigger enter and trigger leave. Bodies are not
/// pushed apart; the game's movers decide what a contact means.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A collider covering more grid cells than this is tested outside the grid.</summary>
    private const int MaxCellsPerCollider = 64;

    /// <summary>Cell coordinates are clamped to 21 bits a side so a cell packs into one long.</summary>
    private const int MaxCell = (1 << 20) - 1;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _nextId;
    private int _bodyVersion;

    // Per-step state, kept between steps so a steady scene allocates nothing.
    private Proxy[] _proxies = new Proxy[64];
    private int _proxyCount;
    private readonly List<int> _bodied = new();
    private readonly List<int> _large = new();
    private long[] _cellKeys = new long[256];
    private int[] _cellItems = new int[256];
    private int _cellEntryCount;
    // The touching pairs and a step's new and ended ones start with room for a fight's first
    // contacts, so the first busy step grows none of them.
    private const int PairsRoom = 32;
    private Dictionary<long, Pair> _pairs = new(PairsRoom);
    private Dictionary<long, Pair> _nextPairs = new(PairsRoom);
    private readonly List<Pair> _begins = new(PairsRoom);
    private readonly List<Pair> _leaves = new(PairsRoom);

    internal PhysicsWorld(GameRuntime runtime) => Runtime = runtime;

    internal GameRuntime Runtime { get; }

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Edge of a grid cell in world units; 0 picks it each step from the colliders' sizes.</summary>
    public float CellSize { get; set; }

    /// <summary>Every registered collider, active or not.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Candidate pairs the last step looked at closely (after the grid).</summary>
    internal int LastCandidatePairs { get; private set; }

    internal float LastCellSize { get; private set; }

    /// <summary>Pairs touching after the last step.</summary>
    internal int TouchingPairs => _pairs.Count;

    internal void Add(Collider c)
    {
        c.PhysicsId = ++_nextId;
        c.WorldIndex = _colliders.Count;
        c.CachedBodyVersion = -1;
        _colliders.Add(c);
        // The step's lists of colliders with bodies and of large ones get room as colliders
        // join (with the level), not in the first step that has them.
        _bodied.EnsureCapacity(_colliders.Count);
        _large.EnsureCapacity(_colliders.Count);
        IndexAdded(c);
    }

    /// <summary>Room for this many more colliders, so adding them in play grows no list.</summary>
    internal void Reserve(int more)
    {
        _colliders.EnsureCapacity(_colliders.Count + more);
        _bodied.EnsureCapacity(_colliders.Count + more);
        _large.EnsureCapacity(_colliders.Count + more);
        ReserveIndex(more);
        if (_proxies.Length < _colliders.Count + more)
        {
            Array.Resize(ref _proxies, Math.Max(_proxies.Length * 2, _colliders.Count + more));
        }
    }

    internal void Remove(Collider c)
    {
        int i = c.WorldIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c)
        {
            return;
        }
        int last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved.WorldIndex = i;
        }
        _colliders.RemoveAt(last);
        c.WorldIndex = -1;
        c.CachedBody = null;
        IndexRemoved();
    }

    internal void AddBody(Rigidbody b)
    {
        if (b.WorldIndex < 0)
        {
            b.WorldIndex = _bodies.Count;
            _bodies.Add(b);
        }
        _bodyVersion++;
    }

    internal void RemoveBody(Rigidbody b)
    {
        int i = b.WorldIndex;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == b)
        {
            int last = _bodies.Count - 1;
            if (i != last)
            {
                var moved = _bodies[last];
                _bodies[i] = moved;
                moved.WorldIndex = i;
            }
            _bodies.RemoveAt(last);
        }
        b.WorldIndex = -1;
        _bodyVersion++;
    }

    /// <summary>An object moved to another parent: the colliders below it may belong to another body now.</summary>
    internal void HierarchyChanged()
    {
        _bodyVersion++;
        _indexDirty = true;
    }

    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.CachedBodyVersion != _bodyVersion || (c.CachedBody is { } cached && cached.IsRemoved))
        {
            c.CachedBody = c.SceneObject.GetComponentInParent<Rigidbody>();
            c.CachedBodyVersion = _bodyVersion;
        }
        return c.CachedBody;
    }

    private static bool Participates(Collider c) => !c.IsRemoved && c.IsActiveAndEnabled;

    internal void Step(double delta)
    {
        // Every contact needs a body: with none in the scene and nothing touching, there is
        // nothing to find, however many colliders there are (scenery, widgets' worlds).
        if (_bodies.Count == 0 && _pairs.Count == 0)
        {
            return;
        }
        Integrate((float)delta);
        BuildProxies();
        BuildGrid();
        FindPairs();
        CollectLeaves();
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();
        Dispatch();
    }

    private void Integrate(float dt)
    {
        var g = Gravity * dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic || b.IsRemoved || !b.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (b.UseGravity)
            {
                b.Velocity += g;
            }
            if (b.Velocity != Vector3.Zero)
            {
                b.Transform.Position += b.Velocity * dt;
            }
        }
    }

    // ----- broad phase -----

    private struct Proxy
    {
        public Collider Collider;
        public Rigidbody? Body;
        public Vector3 Min;
        public Vector3 Max;
        public Vector3 Centre;
        public float Radius;
        public int Id;
        public bool IsSphere;
        public bool IsTrigger;
        public bool IsDynamic;
        public bool Large;
        public int X0, Y0, Z0, X1, Y1, Z1;
    }

    private void BuildProxies()
    {
        _proxyCount = 0;
        double logSizeSum = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Participates(c))
            {
                continue;
            }
            c.ComputeWorld(out var min, out var max, out var centre, out float radius);
            if (!IsFinite(min) || !IsFinite(max))
            {
                continue;
            }
            if (_proxyCount == _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxies.Length * 2);
            }
            var body = BodyOf(c);
            ref var p = ref _proxies[_proxyCount++];
            p.Collider = c;
            p.Body = body;
            p.Min = min;
            p.Max = max;
            p.Centre = centre;
            p.Radius = radius;
            p.Id = c.PhysicsId;
            p.IsSphere = c is SphereCollider;
            p.IsTrigger = c.IsTrigger;
            p.IsDynamic = body is { IsKinematic: false };
            var size = max - min;
            logSizeSum += Math.Log(Math.Max(1e-3, MathF.Max(size.X, MathF.Max(size.Y, size.Z))));
        }
        // Clear references past the end so removed colliders can be collected.
        if (_proxyCount < _proxies.Length && _proxies[_proxyCount].Collider is not null)
        {
            Array.Clear(_proxies, _proxyCount, _proxies.Length - _proxyCount);
        }

        float cell = CellSize;
        if (!(cell > 0))
        {
            // Twice the typical collider size; the geometric mean keeps a few huge grounds
            // from blowing the cells up.
            cell = _proxyCount == 0 ? 1f : (float)Math.Clamp(2 * Math.Exp(logSizeSum / _proxyCount), 0.05, 1e5);
        }
        LastCellSize = cell;
    }

    private void BuildGrid()
    {
        _bodied.Clear();
        _large.Clear();
        _cellEntryCount = 0;
        float inv = 1f / LastCellSize;
        for (int i = 0; i < _proxyCount; i++)
        {
            ref var p = ref _proxies[i];
            p.X0 = CellOf(p.Min.X * inv);
            p.Y0 = CellOf(p.Min.Y * inv);
            p.Z0 = CellOf(p.Min.Z * inv);
            p.X1 = CellOf(p.Max.X * inv);
            p.Y1 = CellOf(p.Max.Y * inv);
            p.Z1 = CellOf(p.Max.Z * inv);
            long cells = (long)(p.X1 - p.X0 + 1) * (p.Y1 - p.Y0 + 1) * (p.Z1 - p.Z0 + 1);
            p.Large = cells > MaxCellsPerCollider;
            if (p.Body is not null)
            {
                _bodied.Add(i);
            }
            if (p.Large)
            {
                _large.Add(i);
                continue;
            }
            int needed = _cellEntryCount + (int)cells;
            if (needed > _cellKeys.Length)
            {
                int size = Math.Max(needed, _cellKeys.Length * 2);
                Array.Resize(ref _cellKeys, size);
                Array.Resize(ref _cellItems, size);
            }
            for (int x = p.X0; x <= p.X1; x++)
            {
                for (int y = p.Y0; y <= p.Y1; y++)
                {
                    for (int z = p.Z0; z <= p.Z1; z++)
                    {
                        _cellKeys[_cellEntryCount] = CellKey(x, y, z);
                        _cellItems[_cellEntryCount] = i;
                        _cellEntryCount++;
                    }
                }
            }
        }

        Array.Sort(_cellKeys, _cellItems, 0, _cellEntryCount);
    }

    // One entry of a cell that the body at index i covers: a pair to consider, unless it is
    // the body itself, a lower-indexed body (which handles the pair), or the pair shares an
    // earlier cell.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void PairIn(ref Proxy a, int i, int x, int y, int z, int j)
    {
        if (j == i)
        {
            return;
        }
        ref var b = ref _proxies[j];
        // Two bodies see each other: the lower index handles the pair.
        if (b.Body is not null && j < i)
        {
            return;
        }
        // Pairs sharing several cells: only the first shared cell counts.
        if (Math.Max(a.X0, b.X0) != x || Math.Max(a.Y0, b.Y0) != y || Math.Max(a.Z0, b.Z0) != z)
        {
            return;
        }
        Consider(ref a, ref b);
    }

    /// <summary>Where a cell's entries start in the sorted keys, or −1 when nothing is in it.</summary>
    private int CellStart(long key)
    {
        int lo = LowerBound(key);
        return lo < _cellEntryCount && _cellKeys[lo] == key ? lo : -1;
    }

    /// <summary>The first place in the sorted keys whose key is not below this one.</summary>
    private int LowerBound(long key)
    {
        int lo = 0;
        int hi = _cellEntryCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_cellKeys[mid] < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static int CellOf(float scaled)
    {
        double f = Math.Floor(scaled);
        return f < -MaxCell ? -MaxCell : f > MaxCell ? MaxCell : (int)f;
    }

    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void FindPairs()
    {
        LastCandidatePairs = 0;
        _begins.Clear();

        // Only colliders with a body look around them: two static colliders never interact.
        for (int bi = 0; bi < _bodied.Count; bi++)
        {
            int i = _bodied[bi];
            ref var a = ref _proxies[i];
            if (a.Large)
            {
                continue;
            }
            // A column of cells (one x and y, z running) packs into consecutive keys unless z
            // crosses zero, so its entries are one run of the sorted keys, in z order: found by
            // one search and walked, they come in the same order as cell by cell.
            bool oneRun = a.Z0 >= 0 || a.Z1 < 0;
            for (int x = a.X0; x <= a.X1; x++)
            {
                for (int y = a.Y0; y <= a.Y1; y++)
                {
                    if (oneRun)
                    {
                        long first = CellKey(x, y, a.Z0);
                        long last = CellKey(x, y, a.Z1);
                        for (int k = LowerBound(first); k < _cellEntryCount && _cellKeys[k] <= last; k++)
                        {
                            int z = (int)(_cellKeys[k] - first) + a.Z0;
                            PairIn(ref a, i, x, y, z, _cellItems[k]);
                        }
                        continue;
                    }
                    for (int z = a.Z0; z <= a.Z1; z++)
                    {
                        long key = CellKey(x, y, z);
                        int k = CellStart(key);
                        if (k < 0)
                        {
                            continue;
                        }
                        for (; k < _cellEntryCount && _cellKeys[k] == key; k++)
                        {
                            PairIn(ref a, i, x, y, z, _cellItems[k]);
                        }
                    }
                }
            }
        }

        // Colliders too big for the grid meet everything that could interact with them. Two
        // big ones are handled by the lower index.
        for (int li = 0; li < _large.Count; li++)
        {
            int i = _large[li];
            ref var a = ref _proxies[i];
            if (a.Body is not null)
            {
                for (int j = 0; j < _proxyCount; j++)
                {
                    if (j != i && !(_proxies[j].Large && j < i))
                    {
                        Consider(ref a, ref _proxies[j]);
                    }
                }
            }
            else
            {
                for (int bj = 0; bj < _bodied.Count; bj++)
                {
                    int j = _bodied[bj];
                    if (!(_proxies[j].Large && j < i))
                    {
                        Consider(ref a, ref _proxies[j]);
                    }
                }
            }
        }
    }

    private void Consider(ref Proxy a, ref Proxy b)
    {
        LastCandidatePairs++;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (trigger ? a.Body is null && b.Body is null : !a.IsDynamic && !b.IsDynamic)
        {
            return;
        }
        // Parts of one body, or of one object, never touch each other.
        if ((a.Body is not null && a.Body == b.Body) || a.Collider.SceneObjectOrNull == b.Collider.SceneObjectOrNull)
        {
            return;
        }
        if (!Overlaps(ref a, ref b))
        {
            return;
        }
        bool aFirst = a.Id < b.Id;
        var lo = aFirst ? a.Collider : b.Collider;
        var hi = aFirst ? b.Collider : a.Collider;
        long key = ((long)lo.PhysicsId << 32) | (uint)hi.PhysicsId;
        var pair = new Pair(lo, hi, trigger);
        if (!_nextPairs.TryAdd(key, pair))
        {
            return;
        }
        if (!_pairs.TryGetValue(key, out var before) || before.Trigger != trigger)
        {
            _begins.Add(pair);
        }
    }

    private static bool Overlaps(ref Proxy a, ref Proxy b)
    {
        if (a.Min.X > b.Max.X || b.Min.X > a.Max.X ||
            a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y ||
            a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z)
        {
            return false;
        }
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Centre, b.Centre) <= r * r;
        }
        if (a.IsSphere)
        {
            return SphereTouchesBox(a.Centre, a.Radius, b.Min, b.Max);
        }
        if (b.IsSphere)
        {
            return SphereTouchesBox(b.Centre, b.Radius, a.Min, a.Max);
        }
        return true;
    }

    internal static bool SphereTouchesBox(Vector3 centre, float radius, Vector3 min, Vector3 max)
    {
        var closest = Vector3.Clamp(centre, min, max);
        return Vector3.DistanceSquared(closest, centre) <= radius * radius;
    }

    // ----- reporting -----

    private readonly record struct Pair(Collider A, Collider B, bool Trigger);

    private void CollectLeaves()
    {
        _leaves.Clear();
        foreach (var (key, before) in _pairs)
        {
            if (!before.Trigger)
            {
                continue;
            }
            if (_nextPairs.TryGetValue(key, out var now) && now.Trigger)
            {
                continue;
            }
            // Deactivated, disabled or removed inside the trigger: it just stops counting.
            if (Participates(before.A) && Participates(before.B))
            {
                _leaves.Add(before);
            }
        }
    }

    private enum Kind
    {
        ContactBegin,
        TriggerEnter,
        TriggerLeave,
    }

    private void Dispatch()
    {
        for (int i = 0; i < _leaves.Count; i++)
        {
            var p = _leaves[i];
            Report(p.A, p.B, Kind.TriggerLeave);
        }
        for (int i = 0; i < _begins.Count; i++)
        {
            var p = _begins[i];
            Report(p.A, p.B, p.Trigger ? Kind.TriggerEnter : Kind.ContactBegin);
        }
        _leaves.Clear();
        _begins.Clear();
    }

    /// <summary>Both sides hear of it; an earlier callback may have switched one side off.</summary>
    private void Report(Collider a, Collider b, Kind kind)
    {
        ReportSide(a, b, kind);
        ReportSide(b, a, kind);
    }

    private void ReportSide(Collider own, Collider other, Kind kind)
    {
        if (!Participates(own) || !Participates(other))
        {
            return;
        }
        var obj = own.SceneObject;
        Deliver(obj, own, other, kind);
        // A body hears of the contacts of the colliders on its children.
        if (BodyOf(own) is { } body && body.SceneObjectOrNull is { } bodyObj && bodyObj != obj
            && bodyObj.ActiveInHierarchy && Participates(other))
        {
            Deliver(bodyObj, own, other, kind);
        }
    }

    private static void Deliver(SceneObject obj, Collider own, Collider other, Kind kind)
    {
        // Disabled components hear of contacts too. Components added by a callback wait for
        // the next report.
        var components = obj.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            var c = components[i];
            if (c.IsRemoved)
            {
                continue;
            }
            switch (kind)
            {
                case Kind.ContactBegin:
                    c.OnContactBegin(new Contact(own, other));
                    break;
                case Kind.TriggerEnter:
                    c.OnTriggerEnter(other);
                    break;
                default:
                    c.OnTriggerLeave(other);
                    break;
            }
        }
    }
}
