using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// The colliders of one scene under active objects, in hierarchy order, with their world boxes on a hashed uniform
/// grid. The list is walked again only when a root reports that colliders were added, removed, shown or hidden
/// below it; a collider whose transform, size or offset changes marks itself, and only marked boxes are worked
/// out again before the next query. Colliders below a rect transform follow layouts that report nothing, so their
/// boxes are worked out on every query. A second grid, keyed by trigger group as well, holds the colliders that can
/// form trigger pairs, so the trigger step meets only boxes of its own group; and the slots changed since the last
/// trigger step are kept, so that step pairs only those again.
/// </summary>
internal sealed class ColliderIndex
{
    // A collider spanning more cells than this is tested against everything instead of filling the grid.
    private const int MaxCellsPerCollider = 64;

    private readonly List<int> _dirty = [];
    private readonly List<int> _loose = [];
    private readonly List<int> _candidates = [];
    private readonly List<int> _rootVersions = [];
    private readonly List<int> _moved = [];
    private Entry[] _entries = [];
    private int[] _hitRanks = [];
    private List<int>[] _buckets = [];
    private List<int>[] _groupBuckets = [];
    private int _count;
    private int _mask;
    private float _cell = 1f;
    private int _stamp;
    private int _sceneVersion = -1;

    /// <summary>Room for the ranks of a cast's hits, kept with the index so casts allocate nothing.</summary>
    public int[] HitRanks(int length)
    {
        if (_hitRanks.Length < length)
        {
            _hitRanks = new int[length];
        }

        return _hitRanks;
    }

    /// <summary>How many colliders the index holds; a slot below it is a rank in hierarchy order.</summary>
    public int Count => _count;

    public BoxCollider2D Collider(int slot) => _entries[slot].Collider;

    /// <summary>The centre and half size of the slot's box, as of the last <see cref="Refresh"/>.</summary>
    public void WorldBox(int slot, out Vector2 center, out Vector2 half)
    {
        ref var entry = ref _entries[slot];
        center = entry.Center;
        half = entry.Half;
    }

    /// <summary>The lower and upper corners of the slot's box, as of the last <see cref="Refresh"/>.</summary>
    public void Box(int slot, out Vector2 min, out Vector2 max)
    {
        ref var entry = ref _entries[slot];
        min = entry.Min;
        max = entry.Max;
    }

    /// <summary>Brings the list and the boxes up to date with the scene.</summary>
    public void Refresh(Scene scene)
    {
        if (Stale(scene))
        {
            Rebuild(scene);
            return;
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            ref var entry = ref _entries[_dirty[i]];
            entry.Dirty = false;
            Measure(ref entry);
            if (!entry.Loose)
            {
                Place(_dirty[i], ref entry);
            }

            NoteMoved(_dirty[i], ref entry);
        }

        _dirty.Clear();
        for (var i = 0; i < _loose.Count; i++)
        {
            ref var entry = ref _entries[_loose[i]];
            if (entry.Follows)
            {
                var (min, max) = (entry.Min, entry.Max);
                Measure(ref entry);
                if (min != entry.Min || max != entry.Max)
                {
                    NoteMoved(_loose[i], ref entry);
                }
            }
        }
    }

    /// <summary>The slots whose box or pairing flags changed since <see cref="ClearMoved"/>, in the order they changed.</summary>
    public List<int> Moved => _moved;

    public bool HasMoved(int slot) => _entries[slot].Moved;

    /// <summary>Starts a new trigger step's count of changed slots.</summary>
    public void ClearMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            _entries[_moved[i]].Moved = false;
        }

        _moved.Clear();
    }

    /// <summary>
    /// Calls <paramref name="visit"/> with (<paramref name="slot"/>, other) once for each other slot that may form a
    /// trigger pair with it: of its group in the cells it covers, and every loose slot (a loose slot meets every other).
    /// </summary>
    public void ForEachPartner<TVisitor>(int slot, ref TVisitor visit)
        where TVisitor : struct, IPairVisitor
    {
        ref var entry = ref _entries[slot];
        if (entry.Loose)
        {
            for (var b = 0; b < _count; b++)
            {
                if (b != slot)
                {
                    visit.Visit(slot, b);
                }
            }

            return;
        }

        if (entry.Group >= 0)
        {
            var stamp = NextStamp();
            for (var cy = entry.Y0; cy <= entry.Y1; cy++)
            {
                for (var cx = entry.X0; cx <= entry.X1; cx++)
                {
                    var bucket = _groupBuckets[GroupHash(cx, cy, entry.Group)];
                    for (var k = 0; k < bucket.Count; k++)
                    {
                        var b = bucket[k];
                        ref var other = ref _entries[b];
                        if (b != slot && other.Group == entry.Group && other.Stamp != stamp)
                        {
                            other.Stamp = stamp;
                            visit.Visit(slot, b);
                        }
                    }
                }
            }
        }

        for (var l = 0; l < _loose.Count; l++)
        {
            if (_loose[l] != slot)
            {
                visit.Visit(slot, _loose[l]);
            }
        }
    }

    public void MarkMoved(BoxCollider2D collider)
    {
        var slot = collider.IndexSlot;
        if (slot < _count && ReferenceEquals(_entries[slot].Collider, collider) && !_entries[slot].Dirty)
        {
            _entries[slot].Dirty = true;
            _dirty.Add(slot);
        }
    }

    /// <summary>
    /// The slots whose boxes may touch the box from <paramref name="min"/> to <paramref name="max"/>, in
    /// hierarchy order unless <paramref name="sorted"/> is false; the list is the index's own and is good until the
    /// next call.
    /// </summary>
    public List<int> Candidates(Vector2 min, Vector2 max, bool sorted = true)
    {
        _candidates.Clear();
        if (!CellRange(min, max, out var x0, out var y0, out var x1, out var y1)
            || ((long)(x1 - x0 + 1) * (y1 - y0 + 1)) > _count)
        {
            // A query as wide as the board, or off any grid: every collider is a candidate.
            for (var i = 0; i < _count; i++)
            {
                _candidates.Add(i);
            }

            return _candidates;
        }

        var stamp = NextStamp();
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                var bucket = _buckets[Hash(cx, cy)];
                for (var k = 0; k < bucket.Count; k++)
                {
                    ref var entry = ref _entries[bucket[k]];
                    if (entry.Stamp != stamp)
                    {
                        entry.Stamp = stamp;
                        _candidates.Add(bucket[k]);
                    }
                }
            }
        }

        for (var i = 0; i < _loose.Count; i++)
        {
            _candidates.Add(_loose[i]);
        }

        if (sorted)
        {
            _candidates.Sort();
        }

        return _candidates;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> once for each pair of slots that may form a trigger pair, the lower rank first,
    /// and <see cref="IPairVisitor.Done"/> after the last pair of each lower rank. Grid-held pairs of one group are met
    /// at the first cell they share; a loose slot is paired with every other.
    /// </summary>
    public void ForEachPair<TVisitor>(ref TVisitor visit)
        where TVisitor : struct, IPairVisitor
    {
        for (var a = 0; a < _count; a++)
        {
            ref var first = ref _entries[a];
            if (first.Loose)
            {
                for (var b = a + 1; b < _count; b++)
                {
                    visit.Visit(a, b);
                }

                visit.Done(a);
                continue;
            }

            for (var cy = first.Y0; cy <= first.Y1 && first.Group >= 0; cy++)
            {
                for (var cx = first.X0; cx <= first.X1; cx++)
                {
                    var bucket = _groupBuckets[GroupHash(cx, cy, first.Group)];
                    for (var k = 0; k < bucket.Count; k++)
                    {
                        var b = bucket[k];
                        if (b <= a)
                        {
                            continue;
                        }

                        ref var second = ref _entries[b];

                        // Another group or cell hashed here, or a cell they share that is not their first: not this time.
                        if (second.Group != first.Group || cx < second.X0 || cx > second.X1 || cy < second.Y0 || cy > second.Y1
                            || cx != Math.Max(first.X0, second.X0) || cy != Math.Max(first.Y0, second.Y0))
                        {
                            continue;
                        }

                        visit.Visit(a, b);
                    }
                }
            }

            for (var l = 0; l < _loose.Count; l++)
            {
                if (_loose[l] > a)
                {
                    visit.Visit(a, _loose[l]);
                }
            }

            visit.Done(a);
        }
    }

    /// <summary>Counts the times the list was walked again, so that slots of one count can be compared.</summary>
    public int Builds { get; private set; }

    private static bool UnderRectTransform(SceneObject node)
    {
        for (var p = node; p is not null; p = p.Parent)
        {
            if (p.RectTransform is not null)
            {
                return true;
            }
        }

        return false;
    }

    private void NoteMoved(int slot, ref Entry entry)
    {
        if (!entry.Moved)
        {
            entry.Moved = true;
            _moved.Add(slot);
        }
    }

    private static void Measure(ref Entry entry)
    {
        entry.Collider.GetWorldBox(out var center, out var half);
        entry.Center = center;
        entry.Half = half;
        entry.Min = center - half;
        entry.Max = center + half;
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            for (var i = 0; i < _count; i++)
            {
                _entries[i].Stamp = 0;
            }
        }

        return _stamp;
    }

    private bool Stale(Scene scene)
    {
        var roots = scene.Roots;
        if (_sceneVersion != scene.Version || roots.Count != _rootVersions.Count)
        {
            return true;
        }

        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ColliderVersion != _rootVersions[i])
            {
                return true;
            }
        }

        return false;
    }

    private void Rebuild(Scene scene)
    {
        for (var i = 0; i < _buckets.Length; i++)
        {
            _buckets[i].Clear();
            _groupBuckets[i].Clear();
        }

        _dirty.Clear();
        _moved.Clear();
        _loose.Clear();
        _count = 0;
        Builds++;
        _sceneVersion = scene.Version;
        _rootVersions.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            _rootVersions.Add(roots[i].ColliderVersion);
            Collect(roots[i]);
        }

        // Cells about the size of a typical box keep each box in a few cells and each cell to a few boxes.
        var extent = 0f;
        var sized = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            var size = MathF.Max(entry.Max.X - entry.Min.X, entry.Max.Y - entry.Min.Y);
            if (float.IsFinite(size) && size > 0f)
            {
                extent += size;
                sized++;
            }
        }

        _cell = sized > 0 ? MathF.Max(extent / sized, 1e-3f) : 1f;
        var buckets = 64;
        while (buckets < _count * 2)
        {
            buckets *= 2;
        }

        if (_buckets.Length < buckets)
        {
            _buckets = Grown(_buckets, buckets);
            _groupBuckets = Grown(_groupBuckets, buckets);
        }

        _mask = _buckets.Length - 1;
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            if (entry.Follows)
            {
                entry.Loose = true;
                _loose.Add(i);
                continue;
            }

            entry.Loose = false;
            entry.X0 = 1;
            entry.X1 = 0;
            Place(i, ref entry);
        }
    }

    private static List<int>[] Grown(List<int>[] buckets, int length)
    {
        var grown = new List<int>[length];
        Array.Copy(buckets, grown, buckets.Length);
        for (var i = buckets.Length; i < length; i++)
        {
            grown[i] = [];
        }

        return grown;
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D collider)
            {
                Add(collider);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void Add(BoxCollider2D collider)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(64, _entries.Length * 2));
        }

        collider.Index = this;
        collider.IndexSlot = _count;
        ref var entry = ref _entries[_count++];
        entry = new Entry { Collider = collider, Follows = UnderRectTransform(collider.SceneObject) };
        Measure(ref entry);
    }

    // Moves the slot's grid cells to where its box is now; a box too big or not finite goes to the loose list.
    private void Place(int slot, ref Entry entry)
    {
        var placed = entry.X0 <= entry.X1;
        if (!CellRange(entry.Min, entry.Max, out var x0, out var y0, out var x1, out var y1)
            || ((long)(x1 - x0 + 1) * (y1 - y0 + 1)) > MaxCellsPerCollider)
        {
            if (placed)
            {
                Unplace(slot, ref entry);
            }

            entry.Loose = true;
            _loose.Add(slot);
            return;
        }

        var group = entry.Collider.TriggerGroup;
        if (placed && x0 == entry.X0 && y0 == entry.Y0 && x1 == entry.X1 && y1 == entry.Y1 && group == entry.Group)
        {
            return;
        }

        if (placed)
        {
            Unplace(slot, ref entry);
        }

        entry.X0 = x0;
        entry.Y0 = y0;
        entry.X1 = x1;
        entry.Y1 = y1;
        entry.Group = group;
        for (var cy = y0; cy <= y1; cy++)
        {
            for (var cx = x0; cx <= x1; cx++)
            {
                AddOnce(_buckets[Hash(cx, cy)], slot);
                if (group >= 0)
                {
                    AddOnce(_groupBuckets[GroupHash(cx, cy, group)], slot);
                }
            }
        }
    }

    // Two cells of one box may share a bucket: the box is listed there once.
    private static void AddOnce(List<int> bucket, int slot)
    {
        if ((bucket.Count == 0 || bucket[^1] != slot) && !bucket.Contains(slot))
        {
            bucket.Add(slot);
        }
    }

    private void Unplace(int slot, ref Entry entry)
    {
        for (var cy = entry.Y0; cy <= entry.Y1; cy++)
        {
            for (var cx = entry.X0; cx <= entry.X1; cx++)
            {
                _buckets[Hash(cx, cy)].Remove(slot);
                if (entry.Group >= 0)
                {
                    _groupBuckets[GroupHash(cx, cy, entry.Group)].Remove(slot);
                }
            }
        }

        entry.X0 = 1;
        entry.X1 = 0;
    }

    private bool CellRange(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        var fx0 = MathF.Floor(min.X / _cell);
        var fy0 = MathF.Floor(min.Y / _cell);
        var fx1 = MathF.Floor(max.X / _cell);
        var fy1 = MathF.Floor(max.Y / _cell);
        const float Limit = 1 << 24;
        if (!(fx0 >= -Limit && fy0 >= -Limit && fx1 <= Limit && fy1 <= Limit && fx0 <= fx1 && fy0 <= fy1))
        {
            return false;
        }

        x0 = (int)fx0;
        y0 = (int)fy0;
        x1 = (int)fx1;
        y1 = (int)fy1;
        return true;
    }

    private int Hash(int cx, int cy) => ((cx * 73856093) ^ (cy * 19349663)) & _mask;

    private int GroupHash(int cx, int cy, int group) => ((cx * 73856093) ^ (cy * 19349663) ^ (group * 83492791)) & _mask;

    /// <summary>Told of each candidate pair of slots.</summary>
    public interface IPairVisitor
    {
        void Visit(int a, int b);

        void Done(int a);
    }

    private struct Entry
    {
        public BoxCollider2D Collider;
        public Vector2 Center;
        public Vector2 Half;
        public Vector2 Min;
        public Vector2 Max;
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
        public int Stamp;
        public bool Dirty;
        public bool Loose;

        // Changed since the last trigger step.
        public bool Moved;

        // The trigger group the slot is listed under in the group grid, while it is placed.
        public int Group;

        // Below a rect transform: the box is worked out on every refresh, for layouts move it unannounced.
        public bool Follows;
    }
}
