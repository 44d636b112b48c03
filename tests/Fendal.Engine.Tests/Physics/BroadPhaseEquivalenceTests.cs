/*
 * Runs the engine's 2D physics against a brute-force reference on seeded random boards. The test
 * builds a scene once; each step then calls Change, Physics2D.Step and ExpectedEvents, followed by
 * six rounds of moving a box and calling CompareQueries. Recorder components write the engine's
 * events to m_Log, while the Expected methods work out their answers from Live, which walks the
 * hierarchy anew on each call. m_Previous carries the reference's pairs from step to step, so
 * ExpectedEvents must run exactly once per Step. The random draws share m_Random, so adding or
 * reordering one changes the boards that follow for that seed.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Physics;

/// <summary>
/// Random boards changed step by step (moves of boxes and of their parents, resizes, shows and hides, disables,
/// trigger flags and groups, moves between parents, new boxes, boxes under a UI layout, huge boxes), each step
/// compared with a walk over every collider and every pair: the same trigger events in the same order, the same cast,
/// ray and overlap results. Steps without a relisting pair only the changed boxes again, so they check that too.
/// </summary>
public sealed class BroadPhaseEquivalenceTests
{
    private readonly Scene m_Scene = new("Board");
    /// <summary>
    /// The plain groups sit at indexes 0 to 2 and the UI panel at 3. Change relies on this when it
    /// picks a group with Next(3).
    /// </summary>
    private readonly List<SceneObject> m_Parents = [];
    private readonly List<BoxCollider2D> m_Boxes = [];
    private readonly List<string> m_Log = [];
    /// <summary>
    /// Pairs that met in the last step, each in the hierarchy order of that step. A move between
    /// parents can turn that order round, so lookups try both ways.
    /// </summary>
    private List<(BoxCollider2D A, BoxCollider2D B)> m_Previous = [];
    private Random m_Random = null!;

    /// <summary>
    /// xUnit creates a new instance for each row of data, so the scene and the lists start empty
    /// every time.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 4f)]
    [InlineData(2, 80, 6f)]
    [InlineData(3, 150, 3f)]
    [InlineData(4, 40, 20f)]
    [InlineData(5, 200, 10f)]
    [InlineData(6, 12, 1f)]
    public void EveryStep_MatchesTheWalkOverEveryPair(int seed, int boxes, float spread)
    {
        m_Random = new Random(seed);
        var world = m_Scene.AddRoot(new SceneObject("World"));
        for (var i = 0; i < 3; i++)
        {
            var group = new SceneObject("G" + i);
            // The X scales are 1, 1.5 and 2, so a box's world size can differ from its own Size.
            group.Transform.LocalScale = new Vector3(1f + (i * 0.5f), 1f, 1f);
            world.AddChild(group);
            m_Parents.Add(group);
        }

        var canvas = m_Scene.AddRoot(new SceneObject("Canvas", isUI: true));
        var panel = new SceneObject("Panel", isUI: true);
        canvas.AddChild(panel);
        m_Parents.Add(panel);
        for (var i = 0; i < boxes; i++)
        {
            AddBox(spread);
        }

        for (var step = 0; step < 40; step++)
        {
            // Most frames only move things, so the kept boxes are updated in place between relistings.
            Change(spread, panel, structural: step % 5 == 0);
            m_Log.Clear();
            Physics2D.Step(m_Scene);
            // The expectation is computed after the step, from the same positions, because
            // Recorder only logs and changes nothing in the scene.
            Assert.Equal(ExpectedEvents(), Grouped(m_Log));
            for (var q = 0; q < 6; q++)
            {
                // Casts follow moves within a frame, as the board's merge checks do.
                var moved = m_Boxes[m_Random.Next(m_Boxes.Count)].SceneObject.Transform;
                moved.LocalPosition += new Vector3(Next(m_Random, 1f), Next(m_Random, 1f), 0f);
                CompareQueries(spread);
            }
        }
    }

    /// <summary>
    /// Maps a draw from 0 up to 1 onto -range up to, but not including, +range.
    /// </summary>
    private static float Next(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;

    private static List<string> Grouped(List<string> log)
    {
        // Both objects of a pair are told one after the other; which first follows internal ids, so a pair is one entry.
        var grouped = new List<string>();
        // Lines are read two at a time: "enter B1 B4" and "enter B4 B1" become the one entry
        // "enter B1+B4". The second line must have the same kind and the two names swapped.
        for (var i = 0; i + 1 < log.Count; i += 2)
        {
            var a = log[i].Split(' ');
            var b = log[i + 1].Split(' ');
            Assert.Equal(a[0], b[0]);
            Assert.Equal((a[1], a[2]), (b[2], b[1]));
            grouped.Add(Pair(a[0], a[1], a[2]));
        }

        // The loop skips a last line without a partner, so an odd count has to fail here.
        Assert.Equal(0, log.Count % 2);
        return grouped;
    }

    /// <summary>
    /// Puts the names in ordinal order so that both sides spell a pair alike. The order is by
    /// character, so B10 comes before B2.
    /// </summary>
    private static string Pair(string kind, string x, string y) =>
        string.CompareOrdinal(x, y) < 0 ? $"{kind} {x}+{y}" : $"{kind} {y}+{x}";

    private void AddBox(float spread)
    {
        var n = m_Boxes.Count;
        var obj = new SceneObject("B" + n) { Layer = m_Random.Next(3) };
        obj.Transform.LocalPosition = new Vector3(Next(m_Random, spread), Next(m_Random, spread), 0f);
        obj.AddComponent(new SpriteRenderer { SortingOrder = m_Random.Next(3) });
        obj.AddComponent(new Recorder(m_Log));
        // The object joins its parent before it gets its collider, so the engine also has to
        // notice a collider added to an object already in the scene.
        m_Parents[m_Random.Next(m_Parents.Count)].AddChild(obj);

        // One in twenty is as big as the board.
        var size = m_Random.Next(20) == 0 ? new Vector2(spread * 3f, spread) : new Vector2(0.3f + (float)m_Random.NextDouble(), 0.3f + (float)m_Random.NextDouble());
        m_Boxes.Add(obj.AddComponent(new BoxCollider2D
        {
            Size = size,
            Offset = new Vector2(Next(m_Random, 0.2f), 0f),
            IsTrigger = m_Random.Next(4) != 0,
            TriggerGroup = RandomGroup(),
        }));
    }

    // Mostly the shared group 0, some in a group of their own kind, some meeting nothing.
    private int RandomGroup() => m_Random.Next(4) == 0 ? m_Random.Next(3) - 1 : 0;

    /// <summary>
    /// Makes 1 + a fifth of the box count in changes, so 30 boxes get 7. The same box may be drawn
    /// more than once.
    /// </summary>
    private void Change(float spread, SceneObject panel, bool structural)
    {
        for (var i = 0; i < 1 + (m_Boxes.Count / 5); i++)
        {
            var box = m_Boxes[m_Random.Next(m_Boxes.Count)];
            var transform = box.SceneObject.Transform;
            // A structural step rolls 0 to 11, any other step 1 to 11, so hiding an object needs a
            // structural step. The guards on 3 and 4 send those rolls to the default move in other
            // steps, which keeps the hierarchy as it is.
            switch (structural ? m_Random.Next(12) : 1 + m_Random.Next(11))
            {
                case 0:
                    box.SceneObject.SetActive(!box.SceneObject.ActiveSelf);
                    break;
                case 1:
                    box.Enabled = !box.Enabled;
                    break;
                case 2:
                    box.Size = new Vector2(0.2f + (float)m_Random.NextDouble(), 0.2f + (float)m_Random.NextDouble());
                    break;
                case 3 when structural:
                    m_Parents[m_Random.Next(m_Parents.Count)].AddChild(box.SceneObject);
                    break;
                case 4 when structural:
                    transform.SetParent(m_Parents[m_Random.Next(m_Parents.Count)].Transform);
                    break;
                case 5:
                    transform.LocalScale = new Vector3(0.5f + (float)m_Random.NextDouble(), 1f, 1f);
                    break;
                case 6:
                    box.IsTrigger = !box.IsTrigger;
                    break;
                case 7:
                    box.TriggerGroup = RandomGroup();
                    break;
                default:
                    transform.LocalPosition += new Vector3(Next(m_Random, 0.4f), Next(m_Random, 0.4f), 0f);
                    break;
            }
        }

        // Moving a group shifts the boxes under it without touching their own transforms, so the
        // engine has to pick up a parent's move.
        if (m_Random.Next(4) == 0)
        {
            var group = m_Parents[m_Random.Next(3)];
            group.Transform.LocalPosition += new Vector3(Next(m_Random, 0.5f), 0f, 0f);
        }

        // Two times in three the group is set active, so a hidden group tends to come back and the
        // board does not empty out.
        if (structural && m_Random.Next(2) == 0)
        {
            m_Parents[m_Random.Next(3)].SetActive(m_Random.Next(3) != 0);
        }

        // A layout moves the UI's boxes without telling anyone.
        panel.RectTransform!.AnchoredPosition += new Vector2(Next(m_Random, 0.3f), 0f);
        if (structural && m_Random.Next(2) == 0)
        {
            AddBox(spread);
        }
    }

    private void CompareQueries(float spread)
    {
        var layers = m_Random.Next(4) == 0 ? 1 << m_Random.Next(3) : Physics2D.AllLayers;
        var body = m_Boxes[m_Random.Next(m_Boxes.Count)];
        // A box that is hidden or disabled is not used as the body of a cast; the other two
        // queries still run.
        if (body.IsLive)
        {
            var distance = m_Random.Next(3) == 0 ? spread : (float)m_Random.NextDouble() * 0.3f;
            var direction = new Vector2(Next(m_Random, 1f), Next(m_Random, 1f));
            // The array length must equal the room passed to ExpectedCast, since both lists stop
            // at 3 hits.
            var hits = new RaycastHit2D[3];
            var count = Physics2D.BoxCast(m_Scene, body, direction, distance, hits, layers);
            body.GetWorldBox(out var center, out var half);
            Assert.Equal(ExpectedCast(center, Normalized(direction), distance, half, layers, body, 3), Names(hits.AsSpan(0, count)));
        }

        var point = new Vector2(Next(m_Random, spread), Next(m_Random, spread));
        // Half of the rays have length 0, which tests the starting point alone.
        var length = m_Random.Next(2) == 0 ? 0f : (float)m_Random.NextDouble() * spread;
        var rayDirection = new Vector2(Next(m_Random, 1f), Next(m_Random, 1f));
        var ray = Physics2D.Raycast(m_Scene, point, rayDirection, length, layers);
        Assert.Equal(ExpectedRay(point, Normalized(rayDirection), length, layers), ray.SceneObject?.Name);

        var results = new List<BoxCollider2D>();
        var size = new Vector2((float)m_Random.NextDouble() * spread, (float)m_Random.NextDouble() * 2f);
        Physics2D.OverlapBox(m_Scene, point, size, results, layers);
        // OverlapBox takes the full size, while the reference compares half extents, hence the
        // factor 0.5. The lists are compared in order, so hierarchy order is checked as well.
        Assert.Equal(ExpectedOverlap(point, size * 0.5f, layers), [.. results.Select(c => c.SceneObject.Name)]);
    }

    /// <summary>
    /// The reference needs a unit vector, because only then are the values from Slab world
    /// distances. A zero direction counts as straight up.
    /// </summary>
    private static Vector2 Normalized(Vector2 direction) => direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.UnitY;

    private static List<string> Names(ReadOnlySpan<RaycastHit2D> hits)
    {
        var names = new List<string>();
        foreach (var hit in hits)
        {
            // Four decimals hide small rounding differences between the two calculations.
            // ExpectedCast must use the same format.
            names.Add($"{hit.SceneObject!.Name}@{hit.Distance:F4}");
        }

        return names;
    }

    // The reference: every live collider, in hierarchy order.
    private List<BoxCollider2D> Live()
    {
        var live = new List<BoxCollider2D>();
        foreach (var root in m_Scene.Roots)
        {
            Walk(root, live);
        }

        return live;
    }

    /// <summary>
    /// Lists a node's own colliders before those of its children and drops the whole subtree of an
    /// inactive node. This order decides ties and the order of events, so it must stay depth first.
    /// </summary>
    private static void Walk(SceneObject node, List<BoxCollider2D> live)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        live.AddRange(node.Components.OfType<BoxCollider2D>().Where(c => c.Enabled));
        foreach (var child in node.Children)
        {
            Walk(child, live);
        }
    }

    private List<string> ExpectedEvents()
    {
        var live = Live();
        var current = new List<(BoxCollider2D A, BoxCollider2D B)>();
        // Starting j after i visits each pair once, with the box that is earlier in the hierarchy
        // first.
        for (var i = 0; i < live.Count; i++)
        {
            for (var j = i + 1; j < live.Count; j++)
            {
                live[i].GetWorldBox(out var ca, out var ha);
                live[j].GetWorldBox(out var cb, out var hb);
                var (minA, maxA, minB, maxB) = (ca - ha, ca + ha, cb - hb, cb + hb);
                // A pair counts if at least one box is a trigger and both share a group that is
                // not negative. The comparisons below are strict, so boxes that only share an edge
                // raise no event, unlike in the casts and overlaps.
                var meet = (live[i].IsTrigger || live[j].IsTrigger) && live[i].TriggerGroup == live[j].TriggerGroup && live[i].TriggerGroup >= 0;
                if (meet && minA.X < maxB.X && minB.X < maxA.X && minA.Y < maxB.Y && minB.Y < maxA.Y)
                {
                    current.Add((live[i], live[j]));
                }
            }
        }

        var events = new List<string>();
        // Exits come before enters, exits in the order of the last step and enters in that of the
        // current one. Both queries have run by the time m_Previous is replaced.
        events.AddRange(m_Previous.Where(p => !current.Contains(p) && !current.Contains((p.B, p.A))).Select(p => Pair("exit", p.A.SceneObject.Name, p.B.SceneObject.Name)));
        events.AddRange(current.Where(p => !m_Previous.Contains(p) && !m_Previous.Contains((p.B, p.A))).Select(p => Pair("enter", p.A.SceneObject.Name, p.B.SceneObject.Name)));
        m_Previous = current;
        return events;
    }

    private List<string> ExpectedCast(Vector2 origin, Vector2 direction, float distance, Vector2 half, int layers, BoxCollider2D ignore, int room)
    {
        var hits = new List<(string Name, float Distance)>();
        foreach (var collider in Live())
        {
            if (!ReferenceEquals(collider, ignore) && Takes(collider, layers) && Hit(collider, origin, direction, distance, half, out var d))
            {
                hits.Add((collider.SceneObject.Name, d));
            }
        }

        // A stable sort: equal distances keep hierarchy order.
        return [.. hits.OrderBy(h => h.Distance).Take(room).Select(h => $"{h.Name}@{h.Distance:F4}")];
    }

    /// <summary>
    /// Distance plays no part here: among the boxes the ray reaches, the highest sorting order
    /// wins, and &gt;= lets the later one in the hierarchy win a tie.
    /// </summary>
    private string? ExpectedRay(Vector2 origin, Vector2 direction, float distance, int layers)
    {
        BoxCollider2D? best = null;
        foreach (var collider in Live())
        {
            if (Takes(collider, layers) && Hit(collider, origin, direction, distance, Vector2.Zero, out _)
                && (best is null || collider.SortingOrder >= best.SortingOrder))
            {
                best = collider;
            }
        }

        return best?.SceneObject.Name;
    }

    /// <summary>
    /// Boxes overlap when their centres are no further apart on each axis than the half extents
    /// added together; touching edges count.
    /// </summary>
    private List<string> ExpectedOverlap(Vector2 center, Vector2 half, int layers) =>
        [.. Live().Where(c =>
        {
            c.GetWorldBox(out var cc, out var h);
            return Takes(c, layers) && MathF.Abs(cc.X - center.X) <= h.X + half.X && MathF.Abs(cc.Y - center.Y) <= h.Y + half.Y;
        }).Select(c => c.SceneObject.Name)];

    private static bool Takes(BoxCollider2D collider, int layers) => (layers & (1 << collider.SceneObject.Layer)) != 0;

    /// <summary>
    /// Casts a box as a single point by growing the target by the moving box's half extents; with a
    /// zero half it is a plain ray. On a miss the distance is left at 0.
    /// </summary>
    private static bool Hit(BoxCollider2D collider, Vector2 origin, Vector2 direction, float distance, Vector2 half, out float along)
    {
        collider.GetWorldBox(out var c, out var h);
        var min = c - h - half;
        var max = c + h + half;
        // Starting at 0 and the cast's length limits the hit to the path, and a box that is
        // already overlapped gets distance 0.
        var enter = 0f;
        var exit = distance;
        along = 0f;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref enter, ref exit) || !Slab(origin.Y, direction.Y, min.Y, max.Y, ref enter, ref exit))
        {
            return false;
        }

        along = enter;
        return true;
    }

    /// <summary>
    /// Narrows the part of the path that lies inside one axis's range; enter and exit carry over
    /// from X to Y. With origin 0, direction 1, range 0.04 to 2.04 and length 0.05, enter becomes
    /// 0.04 and exit stays 0.05, so it hits at 0.04.
    /// </summary>
    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
    {
        // A path parallel to the axis's edges would divide by almost zero. It is inside for its
        // whole length or not at all, so enter and exit stay as they are.
        if (MathF.Abs(direction) < 1e-8f)
        {
            return origin >= min && origin <= max;
        }

        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        // A negative direction meets the far edge first, so the two values are swapped.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    /// <summary>
    /// Each line is the kind, the object's own name and the other's. Grouped splits at spaces, so
    /// object names must not contain any.
    /// </summary>
    private sealed class Recorder(List<string> log) : Component, ITriggerHandler2D
    {
        public void OnTriggerEnter2D(BoxCollider2D other) => log.Add($"enter {SceneObject.Name} {other.SceneObject.Name}");

        public void OnTriggerExit2D(BoxCollider2D other) => log.Add($"exit {SceneObject.Name} {other.SceneObject.Name}");
    }
}
