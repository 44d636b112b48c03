/*
 * Draws a scene in two phases that share this instance's lists. Render clears them, works out the
 * world camera's matrix, and Visit walks the object tree parents first, passing down matrix,
 * alpha, clip and current entry by value while it appends to _entries, _items and _clips. The
 * entries are then sorted, and Submit follows each entry's chain of items and sends text runs or
 * meshes to the sink. Because lists, mesh and frame size are fields, one instance can render only
 * one frame at a time.
 */
using System.Numerics;

namespace Fendal.Engine;

/// <summary>
/// Turns the scene into draw commands, in draw order. Sort entries are ordered by camera depth (the main camera
/// for the world and world-space canvases, a screen-space canvas's own camera, overlays last), then sorting
/// order, then hierarchy order. World sprite renderers and particle emitters are one entry each; every root
/// canvas and every nested canvas that overrides sorting is one entry whose graphics draw in hierarchy order,
/// parents first; a sprite renderer or emitter under a canvas is an entry of its own at its sorting order.
/// Inactive objects, disabled components and sub-trees of fully transparent canvas groups are skipped.
/// The pass keeps its lists between frames: an unchanged scene allocates nothing.
/// </summary>
public sealed class RenderPass
{
    private const int NoClip = -1;

    /// <summary>
    /// List.Sort is not stable, so Sequence, the order entries were added in, settles ties and
    /// keeps hierarchy order for equal depth and order.
    /// </summary>
    private static readonly Comparison<SortEntry> s_entryOrder = static (a, b) =>
    {
        var c = a.CameraDepth.CompareTo(b.CameraDepth);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly ITextMeasurer _measurer;
    private Font? _sceneFont;
    /// <summary>
    /// One builder serves all mesh items in turn; Submit empties it before each.
    /// </summary>
    private readonly MeshBuilder _mesh = new();
    private readonly List<SortEntry> _entries = [];
    /// <summary>
    /// Items of different entries are mixed here in visiting order; Next links those of one entry,
    /// so this list must not be sorted or have items removed during a frame.
    /// </summary>
    private readonly List<DrawItem> _items = [];
    /// <summary>
    /// Screen-space clip rectangles, each already cut to its parent's; items refer to them by
    /// index.
    /// </summary>
    private readonly List<Rect> _clips = [];
    private Matrix3x2 _worldToScreen;
    private float _worldDepth;
    private int _width;
    private int _height;

    public RenderPass(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        _measurer = measurer;
    }

    public ITextMeasurer Measurer => _measurer;

    public RenderStats LastStats { get; private set; }

    /// <summary>Collects the scene's drawables and sends them to <paramref name="sink"/>, one frame.</summary>
    public void Render(Scene scene, int screenWidth, int screenHeight, IRenderSink sink)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sink);
        // At least one pixel each way, because WorldToScreen divides by both sizes.
        _width = Math.Max(1, screenWidth);
        _height = Math.Max(1, screenHeight);
        _sceneFont = scene.DefaultFont;
        _entries.Clear();
        _items.Clear();
        _clips.Clear();

        var camera = MainCamera(scene);
        _worldDepth = camera?.Depth ?? 0f;
        _worldToScreen = WorldToScreen(camera);

        var roots = scene.Roots;
        // Nothing clips yet, and entry -1 means no canvas encloses the roots.
        var state = new VisitState(_worldToScreen, 1f, NoClip, -1, _worldDepth, InUI: false);
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], state);
        }

        // Sorting waits for the whole walk because VisitState.Entry is a position in _entries,
        // which sorting changes. The Head links survive, as they point into _items.
        _entries.Sort(s_entryOrder);
        Submit(sink);
    }

    /// <summary>The camera tagged "MainCamera", else the scene's first camera.</summary>
    public static Camera? MainCamera(Scene scene)
    {
        // A tagged object without a Camera component also falls through to the first camera.
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? scene.FindComponent<Camera>();
    }

    /// <summary>World units to screen pixels (y up) through an orthographic camera at the current window size.</summary>
    private Matrix3x2 WorldToScreen(Camera? camera)
    {
        // Without a camera the window shows WorldWidth units across, centred on the world origin.
        // At 1080 x 1920, ortho is 5.4 * 1920 / 1080 = 9.6 and halfWidth 5.4, so one unit is 100
        // pixels both ways and the origin lands at (540, 960).
        var ortho = camera?.OrthographicSize ?? (ScreenLayout.WorldWidth / 2f * _height / _width);
        var halfWidth = ortho * _width / _height;
        var position = camera?.Position ?? Vector3.Zero;
        return Matrix3x2.CreateTranslation(-position.X, -position.Y)
            * Matrix3x2.CreateScale(_width / (2f * halfWidth), _height / (2f * ortho))
            * Matrix3x2.CreateTranslation(_width / 2f, _height / 2f);
    }

    private static Matrix3x2 LocalMatrix(Transform t)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotation (degrees turned to radians), then translation. Another order would make the
        // scale or rotation act on the position too.
        var p = t.LocalPosition;
        var s = t.LocalScale;
        return Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(t.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>
    /// Collects one object and then its children. The state is a copy, so what this object changes
    /// reaches its own descendants but not its siblings.
    /// </summary>
    private void Visit(SceneObject obj, VisitState state)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        Canvas? canvas = null;
        CanvasScaler? scaler = null;
        // Canvas, scaler and group are read in a pass of their own, so that they apply to all
        // drawables on the object wherever they stand in the component list.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c:
                    if (!c.Enabled)
                    {
                        // A disabled canvas hides the whole sub-tree, not just its own graphics.
                        return;
                    }

                    canvas = c;
                    break;
                case CanvasScaler s when s.Enabled:
                    scaler = s;
                    break;
                case CanvasGroup group when group.Enabled:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25. A group that ignores its
                    // parents starts again from its own alpha.
                    state = state with { Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha };
                    break;
            }
        }

        if (state.Alpha <= 0f)
        {
            return;
        }

        var toScreen = LocalMatrix(obj.Transform) * state.ToScreen;
        // InUI lets this happen only once on a path down the tree; a canvas or scaler deeper
        // inside is placed by its transform like any other object.
        if (!state.InUI && obj.RectTransform is { } rootRect
            && (scaler is not null || canvas is { RenderMode: not CanvasRenderMode.WorldSpace }))
        {
            // A UI root: its rectangle is the whole window.
            var r = rootRect.Rect;
            // Guards the divisions below; a root without area is skipped with its children.
            if (r.Width <= 0 || r.Height <= 0)
            {
                return;
            }

            // Replaces the inherited matrix, so neither the root's own transform nor its
            // ancestors' count. The rectangle's lower-left corner moves to (0, 0) and its size is
            // stretched to the window: 1080 x 1920 design units in a 540 x 960 window scale by
            // 0.5.
            toScreen = Matrix3x2.CreateTranslation(-r.X, -r.Y) * Matrix3x2.CreateScale(_width / r.Width, _height / r.Height);
            state = state with { InUI = true };
        }

        state = state with { ToScreen = toScreen };
        if (canvas is not null && (state.Entry < 0 || canvas.OverrideSorting))
        {
            // A nested canvas keeps the depth it inherits, so overriding the sorting moves it only
            // among entries of that same camera depth.
            var depth = state.Entry >= 0 ? state.CameraDepth : CanvasDepth(canvas);
            state = state with { Entry = AddEntry(depth, canvas.SortingOrder), CameraDepth = depth };
        }

        // Runs in component order, which matters for masks: a RectMask2D clips the components
        // after it on this object and all children, not those before it.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case RectMask2D when obj.RectTransform is { } maskRect:
                    state = state with { Clip = AddClip(maskRect.Rect, toScreen, state.Clip) };
                    break;
                // Without an enclosing canvas there is no entry to join, so the graphic is not
                // drawn.
                case Graphic graphic when state.Entry >= 0:
                    AddItem(state.Entry, graphic, toScreen, state.Alpha, state.Clip);
                    break;
                case SpriteRenderer renderer when renderer.Sprite is not null:
                    // A new entry on each call, but state.Entry stays as it was, so graphics
                    // further down still join the canvas's chain.
                    AddItem(AddEntry(state.Entry >= 0 ? state.CameraDepth : _worldDepth, renderer.SortingOrder), renderer, toScreen, state.Alpha, state.Clip);
                    break;
                case ParticleEmitter emitter when emitter.ParticleCount > 0:
                    AddItem(AddEntry(state.Entry >= 0 ? state.CameraDepth : _worldDepth, emitter.SortingOrder), emitter, toScreen, state.Alpha, state.Clip);
                    break;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], state);
        }
    }

    /// <summary>
    /// Infinity sorts after any finite camera depth. A camera-space canvas with no camera set lands
    /// there as well.
    /// </summary>
    private float CanvasDepth(Canvas canvas) => canvas.RenderMode switch
    {
        CanvasRenderMode.WorldSpace => _worldDepth,
        CanvasRenderMode.ScreenSpaceCamera when canvas.WorldCamera is { } camera => camera.Depth,
        _ => float.PositiveInfinity,
    };

    /// <summary>
    /// Returns the entry's position, which holds only until the sort. Head and Tail start at -1, an
    /// empty chain.
    /// </summary>
    private int AddEntry(float cameraDepth, int order)
    {
        _entries.Add(new SortEntry(cameraDepth, order, _entries.Count, _entries.Count, -1, -1));
        return _entries.Count - 1;
    }

    /// <summary>
    /// Appends to the entry's chain in constant time. If a canvas adds item 0, a sprite below it
    /// item 1 in its own entry, and the canvas then item 2, the canvas has Head 0, Tail 2 and item
    /// 0 has Next 2.
    /// </summary>
    private void AddItem(int entry, Component component, in Matrix3x2 toScreen, float alpha, int clip)
    {
        var index = _items.Count;
        _items.Add(new DrawItem(component, toScreen, alpha, clip, -1));
        var e = _entries[entry];
        if (e.Tail >= 0)
        {
            _items[e.Tail] = _items[e.Tail] with { Next = index };
            _entries[entry] = e with { Tail = index };
        }
        else
        {
            _entries[entry] = e with { Head = index, Tail = index };
        }
    }

    private int AddClip(Rect local, in Matrix3x2 toScreen, int parent)
    {
        // All four corners are needed, since rotation can make any of them the extreme. The clip
        // is the upright box around them, so a rotated mask clips to more than its own shape.
        var a = Vector2.Transform(local.Min, toScreen);
        var b = Vector2.Transform(local.Max, toScreen);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (parent >= 0)
        {
            var p = _clips[parent];
            min = Vector2.Max(min, p.Min);
            // Keeps the size from going negative when the two do not overlap: a parent ending at
            // 100 and a child spanning 150 to 200 give min 150 and max 150, an empty clip.
            max = Vector2.Max(Vector2.Min(max, p.Max), min);
        }

        _clips.Add(Rect.MinMax(min.X, min.Y, max.X, max.Y));
        return _clips.Count - 1;
    }

    private void Submit(IRenderSink sink)
    {
        var meshes = 0;
        var runs = 0;
        var vertices = 0;
        var clip = NoClip;
        sink.BeginFrame(_width, _height);
        for (var e = 0; e < _entries.Count; e++)
        {
            for (var i = _entries[e].Head; i >= 0; i = _items[i].Next)
            {
                var item = _items[i];
                // The sink hears of a clip only when it changes from the item before, across
                // entries too.
                if (item.Clip != clip)
                {
                    clip = item.Clip;
                    if (clip == NoClip)
                    {
                        sink.ClearClip();
                    }
                    else
                    {
                        sink.SetClip(_clips[clip]);
                    }
                }

                if (item.Component is Text text)
                {
                    runs += DrawText(sink, text, item);
                    continue;
                }

                _mesh.Clear();
                var texture = Populate(item.Component);
                // Covers components that draw nothing, such as a transparent image or an emitter
                // whose particles have shrunk away.
                if (_mesh.IndexCount == 0)
                {
                    continue;
                }

                _mesh.MultiplyAlpha(0, item.Alpha);
                _mesh.Transform(0, item.ToScreen);
                sink.DrawMesh(texture, _mesh.Vertices, _mesh.Indices);
                meshes++;
                vertices += _mesh.VertexCount;
            }
        }

        // Leaves the sink without a clip at the end of the frame.
        if (clip != NoClip)
        {
            sink.ClearClip();
        }

        sink.EndFrame();
        // The entry count includes canvases that ended up with no items.
        LastStats = new RenderStats(_entries.Count, meshes, runs, vertices);
    }

    /// <summary>Fills the mesh with the component's triangles in its own space; returns the texture to draw with.</summary>
    private Texture? Populate(Component component)
    {
        switch (component)
        {
            case Image image:
                if (image.DrawColor.A <= 0f)
                {
                    return null;
                }

                image.PopulateMesh(_mesh);
                return image.DrawTexture;
            case MeshGraphic graphic:
                graphic.PopulateMesh(_mesh);
                return graphic.MainTexture;
            case SpriteRenderer renderer:
                return AddSprite(renderer);
            case ParticleEmitter emitter:
                emitter.PopulateMesh(_mesh);
                return emitter.Sprite?.Texture;
            default:
                // Other graphics (touch areas) draw nothing.
                return null;
        }
    }

    private Texture? AddSprite(SpriteRenderer renderer)
    {
        // Not null here, because Visit adds only renderers that have a sprite.
        var sprite = renderer.Sprite!;
        var size = sprite.WorldSize;
        // Puts the pivot at the object's origin: pivot (0.5, 0.5) and size (2, 1) give corners
        // (-1, -0.5) and (1, 0.5).
        var min = -sprite.Pivot * size;
        var (uvMin, uvMax) = Image.SpriteUV(sprite);
        // Flipping swaps texture coordinates and leaves the quad in place, so an off-centre sprite
        // does not jump to the other side of its pivot.
        if (renderer.FlipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (renderer.FlipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        _mesh.AddQuad(min, min + size, uvMin, uvMax, renderer.Color);
        return renderer.Material is { Grayscale: true } ? sprite.Texture.Grayscale : sprite.Texture;
    }

    /// <summary>
    /// Sends each run as shadow, then outline, then face, so that the face lies on top. Returns the
    /// number of sink calls: one run with shadow and outline counts 1 + 8 + 1 = 10.
    /// </summary>
    private int DrawText(IRenderSink sink, Text text, in DrawItem item)
    {
        var textColor = text.DrawColor;
        var alpha = textColor.A * item.Alpha;
        if (alpha <= 0f || string.IsNullOrEmpty(text.Value))
        {
            return 0;
        }

        var layout = text.GetLayout(_measurer, _sceneFont);
        var m = item.ToScreen;
        // The length of the transformed y unit vector: it follows vertical scale and is unaffected
        // by rotation.
        var scale = new Vector2(m.M21, m.M22).Length();
        var pixelSize = text.FontSize * scale;
        var font = text.DrawFont(_sceneFont);
        var count = 0;
        var runs = layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var position = Vector2.Transform(run.Position, m);
            if (text.ShadowColor is { } shadow)
            {
                // TransformNormal leaves out the translation, so the offset turns and scales with
                // the text but is not moved by its position.
                var offset = Vector2.TransformNormal(text.ShadowOffset, m);
                sink.DrawText(font, pixelSize, run.Text, position + offset, shadow.WithAlpha(shadow.A * alpha));
                count++;
            }

            if (text.OutlineColor is { } outline)
            {
                var width = text.OutlineWidth * scale;
                var color = outline.WithAlpha(outline.A * alpha);
                for (var k = 0; k < 8; k++)
                {
                    // Rounding turns the eight directions into steps of -1, 0 or 1 per axis, a
                    // square ring: at 45 degrees 0.707 becomes 1, so the copy sits a full width
                    // away on both axes.
                    var (sin, cos) = MathF.SinCos(k * (MathF.PI / 4f));
                    sink.DrawText(font, pixelSize, run.Text, position + (new Vector2(MathF.Round(cos), MathF.Round(sin)) * width), color);
                }

                count += 8;
            }

            // A tag's colour replaces the text's, but its alpha is still multiplied by the text's
            // and the groups' alpha, so tagged words fade along with the rest.
            var runColor = run.Color is { } tagColor ? tagColor.WithAlpha(tagColor.A * alpha) : textColor.WithAlpha(alpha);
            sink.DrawText(font, pixelSize, run.Text, position, runColor);
            count++;
        }

        return count;
    }

    /// <summary>
    /// Entry and Clip are indices into _entries and _clips, with -1 for none.
    /// </summary>
    private readonly record struct VisitState(Matrix3x2 ToScreen, float Alpha, int Clip, int Entry, float CameraDepth, bool InUI);

    private readonly record struct SortEntry(float CameraDepth, int Order, int Sequence, int Index, int Head, int Tail);

    /// <summary>
    /// Next is the index of the entry's following item, or -1 at the end of the chain.
    /// </summary>
    private readonly record struct DrawItem(Component Component, Matrix3x2 ToScreen, float Alpha, int Clip, int Next);
}
