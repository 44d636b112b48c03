using System.Runtime.ExceptionServices;

namespace Fendal.Engine;

/// <summary>
/// The trigger pairs of one scene between two steps, found over the scene's collider index rather than by testing
/// every pair. The lists and sets are kept and reused, so a step of an unchanged board allocates nothing.
/// </summary>
internal sealed class TriggerWorld
{
    // Slot pairs packed lower rank high, so a plain sort puts them in hierarchy order without a comparer.
    private readonly List<long> _found = [];
    private readonly List<ColliderPair> _entered = [];
    private readonly List<ColliderPair> _exited = [];
    private HashSet<ColliderPair> _previous = [];
    private HashSet<ColliderPair> _current = [];

    public TriggerWorld(ColliderIndex index)
    {
        Index = index;
    }

    /// <summary>The colliders of the scene, shared with the queries.</summary>
    public ColliderIndex Index { get; }

    public void Step(Scene scene, Action<Exception>? fault)
    {
        Index.Refresh(scene);
        _found.Clear();
        var finder = new PairFinder(Index, _found);
        Index.ForEachGridPair(ref finder);
        var loose = Index.Loose;
        for (var l = 0; l < loose.Count; l++)
        {
            var s = loose[l];
            for (var e = 0; e < Index.Count; e++)
            {
                // A pair of two loose slots is taken from the one of lower rank.
                if (e == s || (Index.IsLoose(e) && e < s))
                {
                    continue;
                }

                finder.Visit(Math.Min(s, e), Math.Max(s, e));
            }
        }

        // Pairs in hierarchy order, as a walk over every pair would meet them, so events keep that order.
        _found.Sort();
        _current.Clear();
        for (var i = 0; i < _found.Count; i++)
        {
            _current.Add(ColliderPair.Of(Index.Collider((int)(_found[i] >> 32)), Index.Collider((int)(_found[i] & 0xFFFFFFFF))));
        }

        _found.Clear();
        _entered.Clear();
        _exited.Clear();
        foreach (var pair in _previous)
        {
            if (!_current.Contains(pair))
            {
                _exited.Add(pair);
            }
        }

        foreach (var pair in _current)
        {
            if (!_previous.Contains(pair))
            {
                _entered.Add(pair);
            }
        }

        (_previous, _current) = (_current, _previous);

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

    /// <summary>Keeps the slot pairs whose boxes really overlap, with a trigger among them.</summary>
    private readonly struct PairFinder(ColliderIndex index, List<long> found) : ColliderIndex.IPairVisitor
    {
        public void Visit(int a, int b)
        {
            var x = index.Collider(a);
            var y = index.Collider(b);
            if (!x.Enabled || !y.Enabled || !(x.IsTrigger || y.IsTrigger))
            {
                return;
            }

            index.Box(a, out var minA, out var maxA);
            index.Box(b, out var minB, out var maxB);
            if (minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y)
            {
                found.Add(((long)a << 32) | (uint)b);
            }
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
