using System.Runtime.ExceptionServices;

namespace Fendal.Engine;

/// <summary>
/// The trigger pairs of one scene between two steps. The lists and sets are kept and reused, so a step of an
/// unchanged board allocates nothing.
/// </summary>
internal sealed class TriggerWorld
{
    private readonly List<BoxCollider2D> m_Colliders = [];
    private readonly List<Box> m_Boxes = [];
    private readonly List<ColliderPair> m_Entered = [];
    private readonly List<ColliderPair> m_Exited = [];
    private HashSet<ColliderPair> m_Previous = [];
    private HashSet<ColliderPair> m_Current = [];

    public void Step(Scene scene, Action<Exception>? fault)
    {
        m_Colliders.Clear();
        m_Boxes.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }

        m_Current.Clear();
        for (var i = 0; i < m_Boxes.Count; i++)
        {
            var a = m_Boxes[i];
            for (var j = i + 1; j < m_Boxes.Count; j++)
            {
                var b = m_Boxes[j];
                if ((a.Collider.IsTrigger || b.Collider.IsTrigger) && a.Overlaps(b))
                {
                    m_Current.Add(ColliderPair.Of(a.Collider, b.Collider));
                }
            }
        }

        m_Entered.Clear();
        m_Exited.Clear();
        foreach (var pair in m_Previous)
        {
            if (!m_Current.Contains(pair))
            {
                m_Exited.Add(pair);
            }
        }

        foreach (var pair in m_Current)
        {
            if (!m_Previous.Contains(pair))
            {
                m_Entered.Add(pair);
            }
        }

        (m_Previous, m_Current) = (m_Current, m_Previous);
        m_Colliders.Clear();
        m_Boxes.Clear();

        ExceptionDispatchInfo? unhandled = null;
        for (var i = 0; i < m_Exited.Count; i++)
        {
            Notify(m_Exited[i], enter: false, fault, ref unhandled);
        }

        for (var i = 0; i < m_Entered.Count; i++)
        {
            Notify(m_Entered[i], enter: true, fault, ref unhandled);
        }

        m_Entered.Clear();
        m_Exited.Clear();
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
                m_Colliders.Add(collider);
                m_Boxes.Add(new Box(collider, center - half, center + half));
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
