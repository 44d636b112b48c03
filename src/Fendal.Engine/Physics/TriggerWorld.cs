using System.Runtime.ExceptionServices;

namespace Fendal.Engine;

/// <summary>
/// The trigger pairs of one scene between two steps, found over the scene's collider index rather than by testing
/// every pair. Between relistings only the colliders that changed are paired again; the pairs of the others are kept.
/// The lists are kept and reused, so a step of an unchanged board allocates nothing.
/// </summary>
internal sealed class TriggerWorld
{
    private readonly List<ColliderPair> _entered = [];
    private readonly List<ColliderPair> _exited = [];
    private readonly List<long> _remapped = [];
    private readonly List<long> _fresh = [];

    // Touching slot pairs, packed lower rank high, so a plain sort puts them in hierarchy order without a comparer,
    // and the colliders of last step's pairs, in the same order.
    private List<long> _found = [];
    private List<long> _previous = [];
    private List<ColliderPair> _pairs = [];
    private List<ColliderPair> _previousPairs = [];
    private int _previousBuild = -1;

    public TriggerWorld(ColliderIndex index)
    {
        Index = index;
    }

    /// <summary>The colliders of the scene, shared with the queries.</summary>
    public ColliderIndex Index { get; }

    public void Step(Scene scene, Action<Exception>? fault)
    {
        Index.Refresh(scene);
        _entered.Clear();
        _exited.Clear();
        if (Index.Builds == _previousBuild)
        {
            if (Index.Moved.Count == 0)
            {
                // Nothing moved or changed: the pairs stand as they were.
                return;
            }

            PairMoved();
            Index.ClearMoved();
            Compare();
        }
        else
        {
            _found.Clear();
            var finder = new PairFinder(Index, _found);
            Index.ForEachPair(ref finder);
            Index.ClearMoved();
            CompareAcrossBuilds();
        }

        _pairs.Clear();
        for (var i = 0; i < _found.Count; i++)
        {
            _pairs.Add(ColliderPair.Of(Index.Collider(First(_found[i])), Index.Collider(Second(_found[i]))));
        }

        (_previous, _found) = (_found, _previous);
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _previousBuild = Index.Builds;

        ExceptionDispatchInfo? unhandled = null;
        for (var i = 0; i < _exited.Count; i++)
        {
            Notify(_exited[i], enter: false, fault, ref unhandled);
        }

        for (var i = 0; i < _entered.Count; i++)
        {
            Notify(_entered[i], enter: true, fault, ref unhandled);
        }

        _entered.Clear();
        _exited.Clear();
        unhandled?.Throw();
    }

    private static int First(long pair) => (int)(pair >> 32);

    private static int Second(long pair) => (int)(pair & 0xFFFFFFFF);

    private static long Pack(int a, int b) => ((long)a << 32) | (uint)b;

    // Last step's pairs of unchanged slots stand; the changed slots are paired again, and both go into one sorted list.
    private void PairMoved()
    {
        _fresh.Clear();
        var moved = Index.Moved;
        var partners = new PartnerFinder(Index, _fresh);
        for (var i = 0; i < moved.Count; i++)
        {
            if (Index.Collider(moved[i]).TriggerGroup >= 0)
            {
                Index.ForEachPartner(moved[i], ref partners);
            }
        }

        _fresh.Sort();
        _found.Clear();
        int k = 0, f = 0;
        while (k < _previous.Count || f < _fresh.Count)
        {
            if (k < _previous.Count && (Index.HasMoved(First(_previous[k])) || Index.HasMoved(Second(_previous[k]))))
            {
                k++;
            }
            else if (f == _fresh.Count || (k < _previous.Count && _previous[k] < _fresh[f]))
            {
                _found.Add(_previous[k++]);
            }
            else
            {
                _found.Add(_fresh[f++]);
            }
        }
    }

    private static bool Touch(ColliderIndex index, int a, int b)
    {
        if (!index.Collider(a).Meets(index.Collider(b)))
        {
            return false;
        }

        index.Box(a, out var minA, out var maxA);
        index.Box(b, out var minB, out var maxB);
        return minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y;
    }

    // Same slots as last step: both lists are sorted, one walk finds what left (in last step's order) and what came.
    private void Compare()
    {
        int i = 0, j = 0;
        while (i < _previous.Count || j < _found.Count)
        {
            if (j == _found.Count || (i < _previous.Count && _previous[i] < _found[j]))
            {
                _exited.Add(_previousPairs[i++]);
            }
            else if (i == _previous.Count || _found[j] < _previous[i])
            {
                _entered.Add(ColliderPair.Of(Index.Collider(First(_found[j])), Index.Collider(Second(_found[j]))));
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    // The list was walked again: last step's pairs are looked up by their colliders' new slots.
    private void CompareAcrossBuilds()
    {
        _remapped.Clear();
        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var pair = _previousPairs[i];
            var packed = Slot(pair.A) is var a and >= 0 && Slot(pair.B) is var b and >= 0 ? Pack(Math.Min(a, b), Math.Max(a, b)) : -1L;
            if (packed < 0 || _found.BinarySearch(packed) < 0)
            {
                _exited.Add(pair);
            }
            else
            {
                _remapped.Add(packed);
            }
        }

        _remapped.Sort();
        for (var j = 0; j < _found.Count; j++)
        {
            if (_remapped.BinarySearch(_found[j]) < 0)
            {
                _entered.Add(ColliderPair.Of(Index.Collider(First(_found[j])), Index.Collider(Second(_found[j]))));
            }
        }
    }

    private int Slot(BoxCollider2D collider)
    {
        var slot = collider.IndexSlot;
        return ReferenceEquals(collider.Index, Index) && slot < Index.Count && ReferenceEquals(Index.Collider(slot), collider) ? slot : -1;
    }

    private static void Notify(ColliderPair pair, bool enter, Action<Exception>? fault, ref ExceptionDispatchInfo? unhandled)
    {
        Tell(pair.A, pair.B, enter, fault, ref unhandled);
        Tell(pair.B, pair.A, enter, fault, ref unhandled);
    }

    private static void Tell(BoxCollider2D self, BoxCollider2D other, bool enter, Action<Exception>? fault, ref ExceptionDispatchInfo? unhandled)
    {
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler2D handler)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    handler.OnTriggerEnter2D(other);
                }
                else
                {
                    handler.OnTriggerExit2D(other);
                }
            }
            catch (Exception ex) when (fault is not null)
            {
                fault(ex);
            }
            catch (Exception ex)
            {
                // Nobody listens for faults: finish telling the others, then let the first one surface.
                unhandled ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
    }

    /// <summary>Keeps the slot pairs whose boxes really overlap, with a trigger among them, sorted per lower rank.</summary>
    private struct PairFinder(ColliderIndex index, List<long> found) : ColliderIndex.IPairVisitor
    {
        private int _start;

        public readonly void Visit(int a, int b)
        {
            if (Touch(index, a, b))
            {
                found.Add(Pack(a, b));
            }
        }

        public void Done(int a)
        {
            var count = found.Count - _start;
            if (count > 48)
            {
                found.Sort(_start, count, null);
            }
            else
            {
                // The grid gives one rank's partners nearly sorted: an insertion sort beats the general one here.
                for (var i = _start + 1; i < found.Count; i++)
                {
                    var item = found[i];
                    var at = i - 1;
                    while (at >= _start && found[at] > item)
                    {
                        found[at + 1] = found[at];
                        at--;
                    }

                    found[at + 1] = item;
                }
            }

            _start = found.Count;
        }
    }

    /// <summary>Keeps the touching pairs of one changed slot; a pair of two changed slots is kept from the higher one.</summary>
    private readonly struct PartnerFinder(ColliderIndex index, List<long> found) : ColliderIndex.IPairVisitor
    {
        public void Visit(int a, int b)
        {
            if ((b > a || !index.HasMoved(b)) && Touch(index, a, b))
            {
                found.Add(Pack(Math.Min(a, b), Math.Max(a, b)));
            }
        }

        public void Done(int a)
        {
        }
    }

    /// <summary>Two colliders, the smaller id first, so a pair has one form.</summary>
    private readonly record struct ColliderPair(BoxCollider2D A, BoxCollider2D B)
    {
        public static ColliderPair Of(BoxCollider2D x, BoxCollider2D y) => x.Id < y.Id ? new(x, y) : new(y, x);

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }
}
