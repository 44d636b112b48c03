using System.Numerics;
using Fendal.Engine;

namespace Fendal;

/// <summary>
/// The tutorial's dark overlay: its own mesh, a frame around the target rectangle with a hole over it. It takes
/// the touches outside the hole and lets those inside reach what lies below; with no target it covers everything
/// and takes every touch. Its colour sets how dark the overlay is.
/// </summary>
public sealed class GuideOutMask : MeshGraphic
{
    /// <summary>The component's type name in screen templates.</summary>
    public const string TemplateType = "GuideOutMask";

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

        // A hole reaching past the edge is cut at the edge, so no band of the frame turns inside out over it.
        var min = Vector2.Clamp(new Vector2(_targetMin.X, _targetMin.Y), rect.Min, rect.Max);
        var max = Vector2.Clamp(new Vector2(_targetMax.X, _targetMax.Y), rect.Min, rect.Max);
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
    }
}
