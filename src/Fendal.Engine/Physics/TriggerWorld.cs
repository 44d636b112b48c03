using System.Runtime.ExceptionServices;

namespace Fendal.Engine;

/// <summary>
/// The trigger pairs of one scene between two steps. The lists and sets are kept and reused, so a step of an
/// unchanged board allocates nothing.
/// </summary>
internal sealed class TriggerWorld
{
    private readonly List<BoxCollider2D> _colliders = [];
    private readonly List<Box> _boxes = [];
    private readonly List<ColliderPair> _entered = [];
    private readonly List<ColliderPair> _exited = [];
    private HashSet<ColliderPair> _previous = [];
    private HashSet<ColliderPair> _current = [];

    public void Step(Scene scene, Action<Exception>? fault)
    {
        _colliders.Clear();
        _boxes.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }

        _current.Clear();
        for (var i = 0; i < _boxes.Count; i++)
        {
            var a = _boxes[i];
            for (var j = i + 1; j < _boxes.Count; j++)
            {
                var b = _boxes[j];
                if ((a.Collider.IsTrigger || b.Collider.IsTrigger) && a.Overlaps(b))
                {
                    _current.Add(ColliderPair.Of(a.Collider, b.Collider));
                }
            }
        }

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
        _colliders.Clear();
        _boxes.Clear();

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

    private void Collect(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is BoxCollider2D { Enabled: true } collider)
            {
                collider.GetWorldBox(out var center, out var half);
                _colliders.Add(collider);
                _boxes.Add(new Box(collider, center - half, center + half));
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private readonly record struct Box(BoxCollider2D Collider, System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)
    {
        public bool Overlaps(Box other) =>
            Min.X < other.Max.X && other.Min.X < Max.X && Min.Y < other.Max.Y && other.Min.Y < Max.Y;
    }

    /// <summary>Two colliders, the smaller id first, so a pair has one form.</summary>
    private readonly record struct ColliderPair(BoxCollider2D A, BoxCollider2D B)
    {
        public static ColliderPair Of(BoxCollider2D x, BoxCollider2D y) => x.Id < y.Id ? new(x, y) : new(y, x);

        public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }
}
