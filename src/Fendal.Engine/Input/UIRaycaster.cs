using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Finds the UI graphic a screen point hits. Canvases are tried as they draw, the last drawn first: by the depth of
/// their camera (canvases without one are on top), then by effective sorting order; inside one order, what draws
/// later (further down the hierarchy) is on top. A graphic counts when its object is active,
/// it is enabled with <see cref="Graphic.RaycastTarget"/> on, the point lies in its rectangle and in every
/// <see cref="RectMask2D"/> above it, it accepts the point (<see cref="Graphic.IsRaycastLocationValid"/>), and no
/// <see cref="CanvasGroup"/> above it lets hits through.
/// </summary>
/// <remarks>
/// A screen-space canvas fills the window: the rectangle of the top UI object that carries the
/// <see cref="CanvasScaler"/> (or, without one, of the root canvas) spans the screen, or the viewport of the canvas
/// camera. A world-space canvas is reached through its camera, or the main camera.
/// </remarks>
public sealed class UIRaycaster
{
    private readonly InputState _input;
    private Scene? _scene;
    private Vector2 _screen;
    private RaycastResult _best;
    private int _bestOrder;
    private float _bestDepth;
    private float _lastDepth;
    private List<(RaycastResult Result, int Index, float Depth)>? _all;
    private int _index;
    private Canvas? _lastRoot;
    private bool _lastMapped;
    private Vector3 _lastWorld;

    public UIRaycaster(InputState input)
    {
        _input = input;
    }

    /// <summary>The topmost graphic under the screen point, or <see cref="RaycastResult.None"/>.</summary>
    public RaycastResult Raycast(Scene scene, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Run(scene, screenPoint, null);
        return _best;
    }

    /// <summary>Every graphic under the screen point, topmost first.</summary>
    public void RaycastAll(Scene scene, Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        var all = new List<(RaycastResult Result, int Index, float Depth)>();
        Run(scene, screenPoint, all);
        all.Sort(static (a, b) =>
        {
            var byDepth = b.Depth.CompareTo(a.Depth);
            if (byDepth != 0)
            {
                return byDepth;
            }

            var byOrder = b.Result.SortingOrder.CompareTo(a.Result.SortingOrder);
            return byOrder != 0 ? byOrder : b.Index.CompareTo(a.Index);
        });
        foreach (var (result, _, _) in all)
        {
            results.Add(result);
        }
    }

    /// <summary>A screen point in the space of a rect transform, through the canvas it lies on.</summary>
    public bool ScreenPointToLocal(RectTransform rect, Vector2 screenPoint, Scene? scene, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        var root = RootCanvas(rect.SceneObject);
        if (root is null || !ScreenToWorld(root, screenPoint, MainCamera(scene), out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>
    /// The world point under a screen point on the plane of a root canvas. False when the canvas cannot be reached
    /// (a world-space canvas with no camera).
    /// </summary>
    public bool ScreenToWorld(Canvas rootCanvas, Vector2 screenPoint, Camera? mainCamera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rootCanvas);
        world = default;
        var camera = rootCanvas.WorldCamera;
        if (rootCanvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            camera ??= mainCamera;
            if (camera is null)
            {
                return false;
            }

            world = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            return true;
        }

        var reference = ScreenRect(rootCanvas.SceneObject);
        if (reference is null)
        {
            return false;
        }

        Vector2 uv;
        if (rootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera && camera is not null)
        {
            var v = camera.ScreenToViewportPoint(new Vector3(screenPoint, 0));
            uv = new Vector2(v.X, v.Y);
        }
        else
        {
            uv = screenPoint / new Vector2(_input.ScreenWidth, _input.ScreenHeight);
        }

        var r = reference.Rect;
        var local = r.Min + (uv * new Vector2(r.Width, r.Height));
        world = reference.TransformPoint(new Vector3(local, 0));
        return true;
    }

    internal static Canvas? RootCanvas(SceneObject? node)
    {
        Canvas? root = null;
        for (; node is not null; node = node.Parent)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas is not null)
            {
                root = canvas;
            }
        }

        return root;
    }

    internal static Camera? MainCamera(Scene? scene) => scene?.FindWithTag("MainCamera")?.GetComponent<Camera>();

    /// <summary>
    /// The rectangle that spans the screen for a screen-space canvas: the topmost UI object above it with a canvas
    /// scaler or a screen-space canvas, as the drawing places it.
    /// </summary>
    private static RectTransform? ScreenRect(SceneObject canvasObject)
    {
        RectTransform? top = null;
        for (var node = canvasObject; node is not null; node = node.Parent)
        {
            if (node.RectTransform is { } rect
                && (node.GetComponent<CanvasScaler>() is { Enabled: true }
                    || node.GetComponent<Canvas>() is { RenderMode: not CanvasRenderMode.WorldSpace }))
            {
                top = rect;
            }
        }

        return top;
    }

    /// <summary>The depth of the camera a root canvas draws through: canvases without a camera draw over everything.</summary>
    private float CameraDepth(Canvas root) => root.RenderMode switch
    {
        CanvasRenderMode.WorldSpace => (root.WorldCamera ?? MainCamera(_scene))?.Depth ?? 0f,
        CanvasRenderMode.ScreenSpaceCamera when root.WorldCamera is { } camera => camera.Depth,
        _ => float.PositiveInfinity,
    };

    private void Run(Scene scene, Vector2 screenPoint, List<(RaycastResult Result, int Index, float Depth)>? all)
    {
        _scene = scene;
        _screen = screenPoint;
        _best = RaycastResult.None;
        _bestOrder = int.MinValue;
        _bestDepth = float.NegativeInfinity;
        _all = all;
        _index = 0;
        _lastRoot = null;
        try
        {
            foreach (var root in scene.Roots)
            {
                Visit(root);
            }
        }
        finally
        {
            _scene = null;
            _all = null;
            _lastRoot = null;
        }
    }

    private void Visit(SceneObject node)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic)
            {
                _index++;
                Test(graphic);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i]);
        }
    }

    private void Test(Graphic graphic)
    {
        if (!graphic.Enabled || !graphic.RaycastTarget || graphic.SceneObject.RectTransform is not { } rect)
        {
            return;
        }

        var canvas = graphic.Canvas;
        if (canvas is null)
        {
            return;
        }

        var order = canvas.EffectiveSortingOrder;
        Canvas? root = null;
        for (var c = canvas; c is not null; c = c.ParentCanvas)
        {
            if (!c.Enabled)
            {
                return;
            }

            root = c;
        }

        if (!ReferenceEquals(root, _lastRoot))
        {
            _lastRoot = root;
            _lastMapped = ScreenToWorld(root!, _screen, MainCamera(_scene), out _lastWorld);
            _lastDepth = CameraDepth(root!);
        }

        // Canvases draw by camera depth, then sorting order, then hierarchy; a hit only counts if it would beat the best.
        var depth = _lastDepth;
        var beats = depth > _bestDepth || (depth == _bestDepth && order >= _bestOrder);
        if (!_lastMapped || (_all is null && !beats))
        {
            return;
        }

        var world = _lastWorld;
        var local3 = rect.InverseTransformPoint(world);
        var local = new Vector2(local3.X, local3.Y);
        if (!rect.Rect.Contains(local) || !graphic.IsRaycastLocationValid(local) || !PassesAncestors(graphic.SceneObject, world))
        {
            return;
        }

        var result = new RaycastResult(graphic, local, order);
        _all?.Add((result, _index, depth));
        if (beats)
        {
            _best = result;
            _bestOrder = order;
            _bestDepth = depth;
        }
    }

    /// <summary>Masks clip the point; canvas groups that do not block let it through.</summary>
    private static bool PassesAncestors(SceneObject start, Vector3 world)
    {
        var groupsApply = true;
        for (var node = start; node is not null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (!component.Enabled)
                {
                    continue;
                }

                if (component is RectMask2D && node.RectTransform is { } maskRect && !maskRect.ContainsWorldPoint(world))
                {
                    return false;
                }

                if (groupsApply && component is CanvasGroup group)
                {
                    if (!group.BlocksRaycasts)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        groupsApply = false;
                    }
                }
            }
        }

        return true;
    }
}
