/*
 * Pins the rules of the 2D queries and trigger events on a few boxes placed by hand, where each
 * result can be worked out on paper. The constructor makes a scene with one root, and xUnit runs
 * it again for each test, so no box or recorded pair carries over. Box adds an object under that
 * root or a given parent, and the tests then query the scene directly or call Physics2D.Step and
 * read what a TriggerRecorder logged. The recorder's log keeps growing over a test, so a repeated
 * event would show up as an extra entry.
 */
using System.Numerics;

namespace Fendal.Engine.Tests.Physics;

public sealed class Physics2DTests
{
    private readonly Scene m_Scene = new("Test");
    private readonly SceneObject m_Root;

    public Physics2DTests()
    {
        m_Root = m_Scene.AddRoot(new SceneObject("Root"));
    }

    [Fact]
    public void Raycast_PicksHighestSortingOrderThenLaterInHierarchy()
    {
        // The point (0.1, 0) lies in Low, which spans -0.5 to 0.5 on X, and in High, which spans
        // -0.3 to 0.7. Elsewhere has the highest order but is out of reach, so order only matters
        // among boxes that are hit.
        var low = Box("Low", Vector2.Zero, Vector2.One, tag: "Enemy", order: 5);
        var high = Box("High", new Vector2(0.2f, 0f), Vector2.One, tag: "Enemy", order: 9);
        Box("Elsewhere", new Vector2(5f, 0f), Vector2.One, order: 50);

        var hit = Physics2D.Raycast(m_Scene, new Vector2(0.1f, 0f), Vector2.UnitY, 0.1f);
        Assert.Same(high, hit.Collider);
        Assert.Equal("Enemy", hit.SceneObject!.Tag);

        // Both orders are now 5, so High wins as the later one in the hierarchy. It also shows
        // that a changed order counts at once, without a Step.
        high.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder = 5;
        Assert.Same(high, Physics2D.OverlapPoint(m_Scene, new Vector2(0.1f, 0f)));
        high.SceneObject.SetActive(false);
        Assert.Same(low, Physics2D.OverlapPoint(m_Scene, new Vector2(0.1f, 0f)));
        Assert.False(Physics2D.Raycast(m_Scene, new Vector2(3f, 3f), Vector2.UnitY, 0.1f));
    }

    [Fact]
    public void Raycast_ReachesBoxAboveWithinLengthAndHonoursLayerMask()
    {
        // The lower edge is at 0.55 - 0.5 = 0.05, so a ray of 0.1 from the origin reaches it and
        // one of 0.01 does not. A mask has one bit per layer, so layer 5 needs 1 << 5.
        var above = Box("Above", new Vector2(0f, 0.55f), Vector2.One, layer: 5);

        Assert.Same(above, Physics2D.Raycast(m_Scene, Vector2.Zero, Vector2.UnitY, 0.1f).Collider);
        Assert.False(Physics2D.Raycast(m_Scene, Vector2.Zero, Vector2.UnitY, 0.01f));
        Assert.False(Physics2D.Raycast(m_Scene, Vector2.Zero, Vector2.UnitY, 0.1f, layerMask: 1 << 6));
        Assert.True(Physics2D.Raycast(m_Scene, Vector2.Zero, Vector2.UnitY, 0.1f, layerMask: 1 << 5));
    }

    [Theory]
    [InlineData(1.0f, 1.0f, true)] // edges meet
    [InlineData(1.05f, 1.0f, false)]
    [InlineData(1.05f, 2.0f, true)] // the scaled box reaches
    public void OverlapBox_FindsTouchingCollidersWithWorldScale(float x, float scale, bool touches)
    {
        // The query box ends at X = 0.5 and this box starts at x - scale / 2. That gives 0.5
        // (touching), 0.55 (a gap) and, with scale 2, 0.05 (an overlap).
        var other = Box("Other", new Vector2(x, 0f), Vector2.One);
        other.SceneObject.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var results = new List<BoxCollider2D>();

        Physics2D.OverlapBox(m_Scene, Vector2.Zero, Vector2.One, results);

        Assert.Equal(touches, results.Contains(other));
    }

    [Fact]
    public void BoxCast_ListsOthersNearestFirstAndStopsAtArrayLength()
    {
        var body = Box("Body", Vector2.Zero, Vector2.One);
        // The body's top is at 0.5 and this box starts at 1.04 - 0.5 = 0.54, so the gap is 0.04
        // and the cast of 0.05 reaches it. OutOfReach starts at 0.7, a gap of 0.2.
        var far = Box("Far", new Vector2(0f, 1.04f), Vector2.One);
        var touching = Box("Touching", new Vector2(0.5f, 0.2f), Vector2.One);
        var overlap = Box("Overlap", new Vector2(-0.5f, 0f), Vector2.One);
        Box("OutOfReach", new Vector2(0f, 1.2f), Vector2.One);
        var hits = new RaycastHit2D[3];

        var count = Physics2D.BoxCast(m_Scene, body, Vector2.UnitY, 0.05f, hits);

        Assert.Equal(3, count);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(0f, hits[1].Distance);
        // Two hits share distance 0 and their order is left open here, so both are sorted by name
        // before the comparison.
        Assert.Equal([touching, overlap], new[] { hits[0].Collider!, hits[1].Collider! }.OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).Reverse());
        Assert.Same(far, hits[2].Collider);
        Assert.Equal(0.04f, hits[2].Distance, 3);

        // With room for two, the nearest hits are kept, so Far has to be the one left out.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.BoxCast(m_Scene, body, Vector2.UnitY, 0.05f, two));
        Assert.DoesNotContain(two, h => ReferenceEquals(h.Collider, far));
    }

    [Fact]
    public void BoxCast_UsesTheBodysScaledBox()
    {
        var body = Box("Body", Vector2.Zero, Vector2.One);
        // This box starts at X = 1. The body ends at 0.5 and misses it, but at scale 2 it ends at
        // exactly 1, and a shared edge is enough for a cast.
        var other = Box("Other", new Vector2(1.5f, 0f), Vector2.One);
        var hits = new RaycastHit2D[3];
        Assert.Equal(0, Physics2D.BoxCast(m_Scene, body, Vector2.UnitY, 0.05f, hits));

        body.SceneObject.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.Equal(1, Physics2D.BoxCast(m_Scene, body, Vector2.UnitY, 0.05f, hits));
        Assert.Same(other, hits[0].Collider);
    }

    [Fact]
    public void Step_EntersOnceStaysSilentAndExitsOnce()
    {
        // Only A is a trigger, which is enough for both objects to be told.
        var a = Box("A", Vector2.Zero, Vector2.One, trigger: true);
        var b = Box("B", new Vector2(3f, 0f), Vector2.One);
        var recordA = a.SceneObject.AddComponent(new TriggerRecorder());
        var recordB = b.SceneObject.AddComponent(new TriggerRecorder());

        Physics2D.Step(m_Scene);
        Assert.Empty(recordA.Log);

        // From here B overlaps A, and the small move to (0.6, 0.1) keeps it so. Three steps must
        // give a single enter.
        b.SceneObject.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        Physics2D.Step(m_Scene);
        Physics2D.Step(m_Scene);
        b.SceneObject.Transform.LocalPosition = new Vector3(0.6f, 0.1f, 0f);
        Physics2D.Step(m_Scene);
        Assert.Equal(["enter B"], recordA.Log);
        Assert.Equal(["enter A"], recordB.Log);

        b.SceneObject.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        Physics2D.Step(m_Scene);
        Physics2D.Step(m_Scene);
        Assert.Equal(["enter B", "exit B"], recordA.Log);
        Assert.Equal(["enter A", "exit A"], recordB.Log);
    }

    [Fact]
    public void Step_TwoSolidBoxesRaiseNothing()
    {
        // Neither box is a trigger, so even a full overlap stays silent.
        var a = Box("A", Vector2.Zero, Vector2.One);
        Box("B", Vector2.Zero, Vector2.One);
        var record = a.SceneObject.AddComponent(new TriggerRecorder());

        Physics2D.Step(m_Scene);

        Assert.Empty(record.Log);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("hideParent")]
    [InlineData("disable")]
    [InlineData("remove")]
    public void Step_ExitsOnceWhenTheOtherGoesAway(string how)
    {
        var a = Box("A", Vector2.Zero, Vector2.One, trigger: true);
        // B gets a parent of its own so that it can vanish through an ancestor as well, by hiding
        // or by removing the holder.
        var holder = new SceneObject("Holder");
        m_Root.AddChild(holder);
        var b = Box("B", new Vector2(0.5f, 0f), Vector2.One, parent: holder);
        var record = a.SceneObject.AddComponent(new TriggerRecorder());
        Physics2D.Step(m_Scene);

        switch (how)
        {
            case "hide":
                b.SceneObject.SetActive(false);
                break;
            case "hideParent":
                holder.SetActive(false);
                break;
            case "disable":
                b.Enabled = false;
                break;
            default:
                m_Root.RemoveChild(holder);
                break;
        }

        // The first step reports the exit and the second must add nothing. The pair has to be
        // remembered from before B went away, as B can no longer be found among the live boxes.
        Physics2D.Step(m_Scene);
        Physics2D.Step(m_Scene);

        Assert.Equal(["enter B", "exit B"], record.Log);
    }

    [Fact]
    public void Step_HandlerThatHidesItsOtherDoesNotDisturbTheStep()
    {
        // A overlaps B on its right and C on its left, while B and C share only the edge at X = 0,
        // which raises no event. This is why C's log holds nothing but A.
        var a = Box("A", Vector2.Zero, Vector2.One, trigger: true);
        var b = Box("B", new Vector2(0.5f, 0f), Vector2.One, trigger: true);
        var c = Box("C", new Vector2(-0.5f, 0f), Vector2.One, trigger: true);
        var record = a.SceneObject.AddComponent(new TriggerRecorder { HideOtherOnEnter = true });
        var recordC = c.SceneObject.AddComponent(new TriggerRecorder());

        // A's handler hides both others while events are still being delivered. C must
        // nevertheless hear its enter and, by the end of the second step, its exit.
        Physics2D.Step(m_Scene);
        Physics2D.Step(m_Scene);

        Assert.Contains("enter B", record.Log);
        Assert.Contains("enter C", record.Log);
        Assert.Contains("exit B", record.Log);
        Assert.Contains("exit C", record.Log);
        Assert.Equal(["enter A", "exit A"], recordC.Log);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Step_SteadyStateAllocatesNothing()
    {
        for (var i = 0; i < 40; i++)
        {
            // Boxes one unit wide and 0.5 apart overlap their direct neighbours, so there are live
            // pairs to keep track of.
            var box = Box("B" + i, new Vector2(i * 0.5f, 0f), Vector2.One, trigger: true);
            box.SceneObject.AddComponent(new TriggerRecorder());
        }

        // The first step raises the enter events, whose log strings allocate, so the count starts
        // only after two steps. Nothing moves from then on.
        Physics2D.Step(m_Scene);
        Physics2D.Step(m_Scene);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Physics2D.Step(m_Scene);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Objects are added as the last child, so boxes under the same parent have the order of the
    /// calls, which the tie rule depends on. The sorting order comes from the SpriteRenderer beside
    /// the collider.
    /// </summary>
    private BoxCollider2D Box(string name, Vector2 position, Vector2 size, string tag = "Untagged", int order = 0, int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var obj = new SceneObject(name) { Tag = tag, Layer = layer };
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        obj.AddComponent(new SpriteRenderer { SortingOrder = order });
        (parent ?? m_Root).AddChild(obj);
        return obj.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
    }

    private sealed class TriggerRecorder : Component, ITriggerHandler2D
    {
        public List<string> Log { get; } = [];

        public bool HideOtherOnEnter { get; init; }

        public void OnTriggerEnter2D(BoxCollider2D other)
        {
            // Logged before the other object is hidden, so the enter is on record whatever the
            // hiding sets off.
            Log.Add("enter " + other.SceneObject.Name);
            if (HideOtherOnEnter)
            {
                other.SceneObject.SetActive(false);
            }
        }

        public void OnTriggerExit2D(BoxCollider2D other) => Log.Add("exit " + other.SceneObject.Name);
    }
}
