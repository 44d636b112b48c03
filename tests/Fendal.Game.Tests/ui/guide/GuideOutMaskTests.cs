/*
 * Exercises a mask that covers its rectangle except for a hole over a target: the mesh it writes,
 * when it rebuilds that mesh, and which points it absorbs. The constructor puts the mask and the
 * target on separate branches of a 1080x1920 root, and xUnit runs it again for each test case, so
 * a test may move the target or resize the root without affecting another. Tests set the target
 * first, then either populate a mesh or query the raycast filter directly.
 */
using System.Numerics;
using Fendal.Engine;

namespace Fendal.Game.Tests.Guide;

public sealed class GuideOutMaskTests
{
    private readonly SceneObject m_Root = new("UI", isUI: true);
    private readonly GuideOutMask m_Mask;
    private readonly RectTransform m_Target;

    public GuideOutMaskTests()
    {
        m_Root.RectTransform!.SizeDelta = new Vector2(1080, 1920);
        var maskObject = new SceneObject("m_Mask", isUI: true);
        m_Root.AddChild(maskObject);
        maskObject.RectTransform!.StretchToParent();
        m_Mask = maskObject.AddComponent(new GuideOutMask { Color = new Color(0, 0, 0, 0.7f) });

        // A button-sized target under another branch of the same root, as the home screen's anchors are.
        var screen = new SceneObject("Home", isUI: true);
        m_Root.AddChild(screen);
        screen.RectTransform!.StretchToParent();
        var target = new SceneObject("Target", isUI: true);
        screen.AddChild(target);
        m_Target = target.RectTransform!;
        // The expected numbers below follow from this placement: x spans 80 to 320 (200 ± 120) and
        // y spans -360 to -240 (-300 ± 60), measured from the root's centre.
        m_Target.AnchoredPosition = new Vector2(200, -300);
        m_Target.SizeDelta = new Vector2(240, 120);
    }

    private static MeshBuilder Populate(GuideOutMask mask)
    {
        var mesh = new MeshBuilder();
        mask.PopulateMesh(mesh);
        return mesh;
    }

    [Fact]
    public void NoTarget_DrawsTheWholeRectangle_AndAbsorbsEveryPoint()
    {
        m_Mask.SetTarget(null);
        var mesh = Populate(m_Mask);

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        // Only the extreme corners are compared, so this test leaves the quad's vertex order open;
        // half of 1080x1920 gives ±540 and ±960.
        var positions = mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        Assert.Equal(new Vector2(-540, -960), positions.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(540, 960), positions.Aggregate(Vector2.Max));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color(0, 0, 0, 0.7f), v.Color));
        Assert.True(m_Mask.IsRaycastLocationValid(Vector2.Zero));
        Assert.True(m_Mask.IsRaycastLocationValid(new Vector2(539, -959)));
    }

    [Fact]
    public void Target_MakesTheEightVertexFrame_InItsOrder()
    {
        m_Mask.SetTarget(m_Target);
        var mesh = Populate(m_Mask);

        // Outer corners come first, clockwise from the top left, then the hole's corners in the
        // same order, so hole corner i sits at index i + 4.
        Vector2[] expected =
        [
            new(-540, 960), new(540, 960), new(540, -960), new(-540, -960),
            new(80, -240), new(320, -240), new(320, -360), new(80, -360),
        ];
        Assert.Equal(expected, mesh.Vertices.ToArray().Select(v => v.Position));
        // Each side of the frame takes two triangles: 4,0,1 and 4,1,5 form the top strip, followed
        // by right, bottom and left, which wraps back to 0 and 4. No triangle covers the hole.
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], mesh.Indices.ToArray());
        Assert.Equal(new Vector2(200, -300), m_Mask.MiddlePos);
        Assert.Equal(new Vector3(80, -360, 0), m_Mask.TargetMin);
        Assert.Equal(new Vector3(320, -240, 0), m_Mask.TargetMax);
    }

    [Fact]
    public void Mesh_IsRebuiltOnlyWhenTheHoleTheSizeOrTheColourChanges()
    {
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        // Setting the same target in the same place must not count as a change, so the second pass
        // leaves the count at one.
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        Assert.Equal(1, m_Mask.RebuildCount);

        m_Target.AnchoredPosition += new Vector2(10, 0);
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        Assert.Equal(2, m_Mask.RebuildCount);

        m_Mask.Color = new Color(0, 0, 0, 0.5f);
        Populate(m_Mask);
        // The colour change was populated on its own, so it accounts for the third rebuild and
        // this resize for the fourth; the new top edge is 2340 / 2 = 1170.
        m_Root.RectTransform!.SizeDelta = new Vector2(1080, 2340);
        var mesh = Populate(m_Mask);
        Assert.Equal(4, m_Mask.RebuildCount);
        Assert.Equal(new Vector2(-540, 1170), mesh.Vertices[0].Position);
    }

    [Fact]
    public void Hole_PastTheEdge_IsCutAtTheEdge()
    {
        // The target now spans x 440 to 680, past the mask's edge at 540, so only the hole's right
        // side moves in.
        m_Target.AnchoredPosition = new Vector2(560, 0);
        m_Mask.SetTarget(m_Target);
        var mesh = Populate(m_Mask);

        Assert.Equal(new Vector2(440, 60), mesh.Vertices[4].Position);
        Assert.Equal(new Vector2(540, 60), mesh.Vertices[5].Position);
        Assert.Equal(new Vector2(540, -60), mesh.Vertices[6].Position);
    }

    /// <summary>
    /// True means the mask absorbs the point. (81, -241) lies one unit inside the hole's top left
    /// corner, while (60, -300) misses on x alone and (200, -200) on y alone.
    /// </summary>
    [Theory]
    [InlineData(200f, -300f, false)]
    [InlineData(81f, -241f, false)]
    [InlineData(60f, -300f, true)]
    [InlineData(200f, -200f, true)]
    [InlineData(-400f, 800f, true)]
    public void PointerFilter_LetsThroughTheHoleOnly(float x, float y, bool absorbed)
    {
        m_Mask.SetTarget(m_Target);

        Assert.Equal(absorbed, m_Mask.IsRaycastLocationValid(new Vector2(x, y)));
    }
}
