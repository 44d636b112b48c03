using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The tutorial's dark overlay: its own mesh, darkening everything around a soft-edged hole over the target
/// rectangle. It takes the touches outside the target and lets those inside reach what lies below; with no target it
/// covers everything and takes every touch. Its colour sets how dark the overlay is.
/// </summary>
public sealed class GuideOutMask : MeshGraphic
{
    /// <summary>The component's type name in screen templates.</summary>
    public const string TemplateType = "GuideOutMask";

    // The soft edge around the hole: its width in the mask's units, and the rings that shade it.
    private const float SoftEdge = 56f;
    private const int SoftSteps = 4;

    // The hole's corners: their radius as a share of the hole's smaller side, and the segments of each.
    private const float CornerShare = 0.2f;
    private const int CornerSegments = 8;

    private readonly MeshBuilder m_Built = new();
    private RectTransform? _target;
    private Vector3 _targetMin;
    private Vector3 _targetMax;
    private bool _canRefresh = true;
    private RectTransform? _cacheTrans;
    private bool m_VerticesDirty = true;
    private Rect m_BuiltRect;
    private Color m_BuiltColor;

    /// <summary>The centre of the hole in the mask's own space.</summary>
    public Vector2 MiddlePos { get; private set; }

    /// <summary>The rectangle left uncovered, or null.</summary>
    public RectTransform? Target => _target;

    /// <summary>The hole's lower-left corner in the mask's own space; with <see cref="TargetMax"/> zero, there is no hole.</summary>
    public Vector3 TargetMin => _targetMin;

    public Vector3 TargetMax => _targetMax;

    /// <summary>How many times the mesh was built; an unchanged mask draws the mesh it has.</summary>
    public int RebuildCount { get; private set; }

    private RectTransform CacheTrans => _cacheTrans ??= RectTransform;

    /// <summary>Registers the template type (again is harmless).</summary>
    public static void Register(TemplateComponentFactories factories)
    {
        ArgumentNullException.ThrowIfNull(factories);
        factories.Register(TemplateType, static (e, _) =>
        {
            var mask = new GuideOutMask();
            mask.Color = TemplateJson.GetColor(e, "color") ?? mask.Color;
            mask.RaycastTarget = TemplateJson.GetBool(e, "raycastTarget") ?? mask.RaycastTarget;
            return mask;
        });
    }

    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        _RefreshView();
    }

    /// <summary>Measures the target again, if a refresh is due; the mesh is rebuilt only when the hole moved.</summary>
    public void _RefreshView()
    {
        if (!_canRefresh)
        {
            return;
        }

        _canRefresh = false;
        if (_target is null)
        {
            _SetTarget(Vector3.Zero, Vector3.Zero);
            SetVerticesDirty();
            return;
        }

        var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(CacheTrans, _target);
        MiddlePos = new Vector2((min.X + max.X) / 2f, (min.Y + max.Y) / 2f);
        _SetTarget(min, max);
    }

    /// <summary>Asks for the mesh to be built again before it is next drawn.</summary>
    public void SetVerticesDirty() => m_VerticesDirty = true;

    /// <summary>
    /// Absorbs a point (true) outside the target rectangle, or anywhere when there is none. The test is made on
    /// the target itself, so a touch that lands in the hole reaches the element there.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (_target is null)
        {
            return true;
        }

        var world = CacheTrans.TransformPoint(new Vector3(localPoint, 0f));
        return !_target.ContainsWorldPoint(world);
    }

    public override void PopulateMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var rect = CacheTrans.Rect;
        var color = DrawColor;
        if (m_VerticesDirty || rect != m_BuiltRect || color != m_BuiltColor)
        {
            m_VerticesDirty = false;
            m_BuiltRect = rect;
            m_BuiltColor = color;
            m_Built.Clear();
            OnPopulateMesh(m_Built, rect, color);
            RebuildCount++;
        }

        var first = mesh.VertexCount;
        foreach (var v in m_Built.Vertices)
        {
            mesh.AddVertex(v.Position, v.Color, v.TexCoord);
        }

        var indices = m_Built.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            mesh.AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
        }
    }

    private void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (tarMin == _targetMin && tarMax == _targetMax)
        {
            return;
        }

        _targetMin = tarMin;
        _targetMax = tarMax;
        SetVerticesDirty();
    }

    private void OnPopulateMesh(MeshBuilder mesh, Rect rect, Color color)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, color);
            return;
        }

        // A spotlight rather than a cut-out: the target shows clear through a hole with rounded corners, and the
        // overlay darkens in over a soft edge around it instead of starting hard at the target's rectangle.
        var holeMin = new Vector2(_targetMin.X, _targetMin.Y);
        var holeMax = new Vector2(_targetMax.X, _targetMax.Y);
        var holeSize = Vector2.Max(holeMax - holeMin, Vector2.Zero);
        var radius = MathF.Min(holeSize.X, holeSize.Y) * CornerShare;
        var softMin = holeMin - new Vector2(SoftEdge);
        var softMax = holeMax + new Vector2(SoftEdge);

        // The frame between the mask's rectangle and the soft edge's box; a box reaching past the edge is cut at the
        // edge, so no band of the frame turns inside out over it.
        var min = Vector2.Clamp(softMin, rect.Min, rect.Max);
        var max = Vector2.Clamp(softMax, rect.Min, rect.Max);
        mesh.AddVertex(new Vector2(rect.X, rect.YMax), color);
        mesh.AddVertex(new Vector2(rect.XMax, rect.YMax), color);
        mesh.AddVertex(new Vector2(rect.XMax, rect.Y), color);
        mesh.AddVertex(new Vector2(rect.X, rect.Y), color);
        mesh.AddVertex(new Vector2(min.X, max.Y), color);
        mesh.AddVertex(max, color);
        mesh.AddVertex(new Vector2(max.X, min.Y), color);
        mesh.AddVertex(min, color);
        mesh.AddTriangle(4, 0, 1);
        mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2);
        mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3);
        mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0);
        mesh.AddTriangle(7, 0, 4);

        // Inside the box: rings of rounded rectangles from the hole's outline (clear) out to the box (the overlay's
        // colour), the darkness easing in and out between them; the box's corners beyond the outermost ring are fans.
        Span<Vector2> centres =
        [
            new(holeMax.X - radius, holeMax.Y - radius),
            new(holeMin.X + radius, holeMax.Y - radius),
            new(holeMin.X + radius, holeMin.Y + radius),
            new(holeMax.X - radius, holeMin.Y + radius),
        ];
        const int PerRing = 4 * (CornerSegments + 1);
        var firstRing = mesh.VertexCount;
        for (var ring = 0; ring <= SoftSteps; ring++)
        {
            var t = ring / (float)SoftSteps;
            var shade = color.WithAlpha(color.A * t * t * (3f - (2f * t)));
            var reach = radius + (SoftEdge * t);
            for (var corner = 0; corner < 4; corner++)
            {
                for (var k = 0; k <= CornerSegments; k++)
                {
                    var (sin, cos) = MathF.SinCos((corner + (k / (float)CornerSegments)) * (MathF.PI / 2f));
                    mesh.AddVertex(centres[corner] + (new Vector2(cos, sin) * reach), shade);
                }
            }
        }

        for (var ring = 0; ring < SoftSteps; ring++)
        {
            var inner = firstRing + (ring * PerRing);
            var outer = inner + PerRing;
            for (var i = 0; i < PerRing; i++)
            {
                var next = (i + 1) % PerRing;
                mesh.AddTriangle(inner + i, outer + i, outer + next);
                mesh.AddTriangle(outer + next, inner + next, inner + i);
            }
        }

        var outermost = firstRing + (SoftSteps * PerRing);
        Span<Vector2> boxCorners = [softMax, new(softMin.X, softMax.Y), softMin, new(softMax.X, softMin.Y)];
        for (var corner = 0; corner < 4; corner++)
        {
            var tip = mesh.AddVertex(boxCorners[corner], color);
            var arc = outermost + (corner * (CornerSegments + 1));
            for (var k = 0; k < CornerSegments; k++)
            {
                mesh.AddTriangle(tip, arc + k, arc + k + 1);
            }
        }
    }
}
