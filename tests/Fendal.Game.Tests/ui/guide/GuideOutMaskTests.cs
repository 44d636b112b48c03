/*
 * Checks an overlay that darkens the screen around a target and takes the touches outside it,
 * using bare scene objects without a running game. The constructor builds a root with the mask and
 * the target in separate branches, and xUnit creates a new instance for each case, so moved
 * targets and changed colours do not carry over. Drawing tests call SetTarget, build the mesh
 * through Populate and inspect its vertices, its rebuild count or the alpha that Cover samples at
 * a point. Touch tests ask IsRaycastLocationValid directly, without a mesh.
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
        // Centred here at 240x120, the target spans x 80 to 320 and y -360 to -240 in the mask's
        // space; the points and bounds expected below follow from these edges.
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

        // With no hole the overlay is a single quad: four corners and two triangles of three
        // indices.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.IndexCount);
        var positions = mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        Assert.Equal(new Vector2(-540, -960), positions.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(540, 960), positions.Aggregate(Vector2.Max));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color(0, 0, 0, 0.7f), v.Color));
        Assert.True(m_Mask.IsRaycastLocationValid(Vector2.Zero));
        Assert.True(m_Mask.IsRaycastLocationValid(new Vector2(539, -959)));
    }

    // A spotlight: the target shows clear, and the overlay darkens in over a soft edge around it, not at a hard line.
    [Theory]
    [InlineData(200f, -300f, 0f, 0f)] // the target's middle
    [InlineData(90f, -300f, 0f, 0f)] // just inside its left side
    [InlineData(60f, -300f, 0.05f, 0.6f)] // just outside it
    [InlineData(200f, -212f, 0.15f, 0.85f)] // halfway out of the soft edge
    [InlineData(200f, -120f, 1f, 1f)] // well beyond it
    [InlineData(-400f, 800f, 1f, 1f)]
    public void Target_ShowsClear_AndTheOverlayDarkensInAroundItOverASoftEdge(float x, float y, float least, float most)
    {
        m_Mask.SetTarget(m_Target);
        var mesh = Populate(m_Mask);

        var (_, alpha) = Cover(mesh, new Vector2(x, y));
        // The limits are shares of the full 0.7 alpha, so 0.15 to 0.85 allows 0.105 to 0.595. That
        // case, y -212, lies 28 units above the target's top edge at -240. A range is used so that
        // the exact falloff curve is left open.
        Assert.InRange(alpha, (least * 0.7f) - 0.001f, (most * 0.7f) + 0.001f);
        Assert.Equal(new Vector2(200, -300), m_Mask.MiddlePos);
        Assert.Equal(new Vector3(80, -360, 0), m_Mask.TargetMin);
        Assert.Equal(new Vector3(320, -240, 0), m_Mask.TargetMax);
    }

    // Over the whole screen, wherever the target is (past the right edge, at the bottom as the quick-buy button):
    // no gap in the overlay, no point darkened twice, and the target's visible middle clear.
    [Theory]
    [InlineData(200f, -300f)]
    [InlineData(560f, 0f)]
    [InlineData(0f, -930f)]
    public void Overlay_CoversTheScreenOnceOutsideTheHole_EvenPastTheEdge(float x, float y)
    {
        // At x 560 the target spans 440 to 680, across the right edge at 540; at y -930 it spans
        // -990 to -870, across the bottom at -960.
        m_Target.AnchoredPosition = new Vector2(x, y);
        m_Mask.SetTarget(m_Target);
        var mesh = Populate(m_Mask);

        var centre = new Vector2(x, y);
        var half = m_Target.SizeDelta / 2f;
        // Cover counts both triangles when a point lies exactly on their shared edge. The
        // fractional starts and steps keep the samples off round coordinates, where mesh edges
        // tend to lie.
        for (var py = -958.7f; py < 960f; py += 23.3f)
        {
            for (var px = -538.9f; px < 540f; px += 21.7f)
            {
                var point = new Vector2(px, py);
                var (count, alpha) = Cover(mesh, point);
                // Signed distance past the target's edges on each axis, negative inside. For a
                // target at (200, -300), the point (60, -300) gives 140 - 120 = 20 in x and 0 - 60
                // = -60 in y.
                var away = Vector2.Abs(point - centre) - half;
                Assert.True(count <= 1, $"{point} is darkened {count} times");
                if (MathF.Max(away.X, away.Y) > 100f)
                {
                    Assert.True(count == 1 && MathF.Abs(alpha - 0.7f) < 0.001f, $"{point} shows {alpha} over {count} triangles");
                }
                else if (away.X < -half.X * 0.4f && away.Y < -half.Y * 0.4f)
                {
                    // Reached only within 60% of each half size, 72 by 36 units from the centre.
                    // Between there and 100 units out the alpha is left unchecked, and only double
                    // cover fails.
                    Assert.Equal(0f, alpha, 3);
                }
            }
        }
    }

    [Fact]
    public void Mesh_IsRebuiltOnlyWhenTheHoleTheSizeOrTheColourChanges()
    {
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        // Setting the same target at the same place again must not count as a change.
        Assert.Equal(1, m_Mask.RebuildCount);

        m_Target.AnchoredPosition += new Vector2(10, 0);
        m_Mask.SetTarget(m_Target);
        Populate(m_Mask);
        Assert.Equal(2, m_Mask.RebuildCount);

        m_Mask.Color = new Color(0, 0, 0, 0.5f);
        // Populating between the colour and the size change lets each cause its own rebuild, which
        // takes the count from 2 to 4.
        Populate(m_Mask);
        m_Root.RectTransform!.SizeDelta = new Vector2(1080, 2340);
        var mesh = Populate(m_Mask);
        Assert.Equal(4, m_Mask.RebuildCount);
        Assert.Equal(new Vector2(-540, 1170), mesh.Vertices[0].Position);
    }

    [Theory]
    [InlineData(200f, -300f, false)]
    [InlineData(81f, -241f, false)]
    [InlineData(60f, -300f, true)]
    [InlineData(200f, -200f, true)]
    [InlineData(-400f, 800f, true)]
    public void PointerFilter_LetsThroughTheHoleOnly(float x, float y, bool absorbed)
    {
        m_Mask.SetTarget(m_Target);

        // True means the overlay takes the touch. (81, -241) is one unit inside the target's
        // corner and passes through, while (60, -300) is absorbed although it lies in the soft
        // edge, so the touch hole is narrower than the visible one.
        Assert.Equal(absorbed, m_Mask.IsRaycastLocationValid(new Vector2(x, y)));
    }

    /// <summary>How many of the mesh's triangles cover the point, and the colour's alpha there.</summary>
    private static (int Count, float Alpha) Cover(MeshBuilder mesh, Vector2 point)
    {
        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var count = 0;
        var alpha = 0f;
        for (var k = 0; k < indices.Length; k += 3)
        {
            var (a, b, c) = (vertices[indices[k]], vertices[indices[k + 1]], vertices[indices[k + 2]]);
            // Twice the triangle's signed area. Near zero the triangle is degenerate and covers
            // nothing, and dividing by it below would give meaningless weights.
            var d = Cross(b.Position - a.Position, c.Position - a.Position);
            if (MathF.Abs(d) < 1e-4f)
            {
                continue;
            }

            // s and t are the weights of b and c, leaving 1 - s - t for a; dividing by the signed
            // d makes this work for either winding. With a (0,0), b (4,0), c (0,4) and point
            // (1,1), d is 16 and s and t are both 4/16 = 0.25.
            var s = Cross(point - a.Position, c.Position - a.Position) / d;
            var t = Cross(b.Position - a.Position, point - a.Position) / d;
            if (s >= 0f && t >= 0f && s + t <= 1f)
            {
                count++;
                // Blends the corner alphas by weight. When triangles overlap the last one wins, so
                // alpha is meaningful only together with a count of at most 1; a point under no
                // triangle reports 0, the same as a clear one.
                alpha = ((1f - s - t) * a.Color.A) + (s * b.Color.A) + (t * c.Color.A);
            }
        }

        return (count, alpha);
    }
}
