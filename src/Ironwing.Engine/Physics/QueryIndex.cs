using System.Numerics;

namespace Ironwing.Engine;

// The broad phase of the queries. Colliders that have not moved since the index was built sit
// in a grid of cells; everything else (colliders added since, or on objects that move) is
// tested one by one. Every transform up the chain of an indexed collider is watched: the first
// change of one marks it as moving for good and the index is rebuilt before the next query, so
// a query always sees the colliders where they are now. Answers are the same as testing every
// collider in the world's order: ties go to the earlier collider, overlaps come in that order.
public sealed partial class PhysicsWorld
{
    private const int MaxQueryCells = 512;

    private bool _indexDirty = true;
    private Collider[] _indexed = new Collider[64];
    private Vector3[] _indexedMin = new Vector3[64];
    private Vector3[] _indexedMax = new Vector3[64];
    private int _indexedCount;
    private readonly List<int> _indexedLarge = new();
    private readonly List<Collider> _loose = new();
    private readonly List<Transform> _watched = new();
    private long[] _queryKeys = new long[256];
    private int[] _queryItems = new int[256];
    private int _queryEntries;
    private readonly Dictionary<long, int> _queryStart = new();
    private float _queryCell = 1f;
    private int[] _seen = new int[64];
    private int _seenStamp;
    private int _looseAtBuild;
    private readonly List<Collider> _candidates = new();

    /// <summary>Tests every collider, without the index: the answers the index must give (tests).</summary>
    internal bool QueriesWithoutIndex { get; set; }

    /// <summary>Colliders the last query tested closely (after the index).</summary>
    internal int LastQueryCandidates { get; private set; }

    /// <summary>A watched transform changed: what it carries is moving, the index is rebuilt.</summary>
    internal void WatchedMoved() => _indexDirty = true;

    /// <summary>A collider's size or centre changed.</summary>
    internal void ShapeChanged(Collider c)
    {
        if (c.WorldIndex >= 0)
        {
            _indexDirty = true;
        }
    }

    private void IndexAdded(Collider c) => _loose.Add(c);

    private void ReserveIndex(int more) => _loose.EnsureCapacity(_loose.Count + more);

    private void IndexRemoved()
    {
        // Removed colliders drop out of the answers at once; the lists are tidied at the next build.
        if (_loose.Count > 64 && _loose.Count > 2 * _looseAtBuild + 32)
        {
            _indexDirty = true;
        }
    }

    private void EnsureIndex()
    {
        // Many colliders added since the last build (a scene's scenery made in its creation
        // callbacks): index them too.
        if (!_indexDirty && _loose.Count > 32 && _loose.Count > 2 * _looseAtBuild + 32)
        {
            _indexDirty = true;
        }
        if (!_indexDirty)
        {
            return;
        }
        _indexDirty = false;
        foreach (var t in _watched)
        {
            t.WatchedByQueries = false;
        }
        _watched.Clear();
        _loose.Clear();
        _indexedLarge.Clear();
        _indexedCount = 0;
        double logSizeSum = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (IsMoving(c.Transform))
            {
                _loose.Add(c);
                continue;
            }
            c.ComputeWorld(out var min, out var max, out _, out _);
            if (!IsFinite(min) || !IsFinite(max))
            {
                _loose.Add(c);
                continue;
            }
            if (_indexedCount == _indexed.Length)
            {
                int size = _indexed.Length * 2;
                Array.Resize(ref _indexed, size);
                Array.Resize(ref _indexedMin, size);
                Array.Resize(ref _indexedMax, size);
            }
            _indexed[_indexedCount] = c;
            _indexedMin[_indexedCount] = min;
            _indexedMax[_indexedCount] = max;
            _indexedCount++;
            var extent = max - min;
            logSizeSum += Math.Log(Math.Max(1e-3, MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z))));
            for (var t = c.Transform; t is not null && !t.WatchedByQueries; t = t.Parent)
            {
                t.WatchedByQueries = true;
                _watched.Add(t);
            }
        }
        Array.Clear(_indexed, _indexedCount, _indexed.Length - _indexedCount);
        _looseAtBuild = _loose.Count;
        if (_seen.Length < _indexedCount)
        {
            _seen = new int[_indexed.Length];
        }
        _queryCell = _indexedCount == 0 ? 1f : (float)Math.Clamp(2 * Math.Exp(logSizeSum / _indexedCount), 0.05, 1e5);

        float inv = 1f / _queryCell;
        _queryEntries = 0;
        for (int i = 0; i < _indexedCount; i++)
        {
            Cells(_indexedMin[i], _indexedMax[i], inv, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                _indexedLarge.Add(i);
                continue;
            }
            int needed = _queryEntries + (int)cells;
            if (needed > _queryKeys.Length)
            {
                int size = Math.Max(needed, _queryKeys.Length * 2);
                Array.Resize(ref _queryKeys, size);
                Array.Resize(ref _queryItems, size);
            }
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        _queryKeys[_queryEntries] = CellKey(x, y, z);
                        _queryItems[_queryEntries] = i;
                        _queryEntries++;
                    }
                }
            }
        }
        Array.Sort(_queryKeys, _queryItems, 0, _queryEntries);
        _queryStart.Clear();
        for (int k = 0; k < _queryEntries; k++)
        {
            if (k == 0 || _queryKeys[k] != _queryKeys[k - 1])
            {
                _queryStart[_queryKeys[k]] = k;
            }
        }
    }

    private static bool IsMoving(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.MovedSinceWatched)
            {
                return true;
            }
        }
        return false;
    }

    private static void Cells(Vector3 min, Vector3 max, float inv, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = CellOf(min.X * inv);
        y0 = CellOf(min.Y * inv);
        z0 = CellOf(min.Z * inv);
        x1 = CellOf(max.X * inv);
        y1 = CellOf(max.Y * inv);
        z1 = CellOf(max.Z * inv);
    }

    /// <summary>
    /// Fills <see cref="_candidates"/> with every collider that may touch the box: the indexed
    /// ones in its cells (or all of them for a box too big for the cells), the big indexed ones
    /// and the loose ones. Each at most once, in no particular order.
    /// </summary>
    private void GatherCandidates(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        if (QueriesWithoutIndex)
        {
            _candidates.AddRange(_colliders);
            LastQueryCandidates = _candidates.Count;
            return;
        }
        EnsureIndex();
        if (++_seenStamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _seenStamp = 1;
        }
        float inv = 1f / _queryCell;
        bool finite = IsFinite(min) && IsFinite(max);
        long cells = 0;
        int x0 = 0, y0 = 0, z0 = 0, x1 = -1, y1 = -1, z1 = -1;
        if (finite)
        {
            Cells(min, max, inv, out x0, out y0, out z0, out x1, out y1, out z1);
            cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        }
        if (!finite || cells > MaxQueryCells)
        {
            for (int i = 0; i < _indexedCount; i++)
            {
                _candidates.Add(_indexed[i]);
            }
        }
        else
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int y = y0; y <= y1; y++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        long key = CellKey(x, y, z);
                        if (!_queryStart.TryGetValue(key, out int k))
                        {
                            continue;
                        }
                        for (; k < _queryEntries && _queryKeys[k] == key; k++)
                        {
                            int item = _queryItems[k];
                            if (_seen[item] != _seenStamp)
                            {
                                _seen[item] = _seenStamp;
                                _candidates.Add(_indexed[item]);
                            }
                        }
                    }
                }
            }
            for (int i = 0; i < _indexedLarge.Count; i++)
            {
                _candidates.Add(_indexed[_indexedLarge[i]]);
            }
        }
        for (int i = 0; i < _loose.Count; i++)
        {
            _candidates.Add(_loose[i]);
        }
        LastQueryCandidates = _candidates.Count;
    }
}
