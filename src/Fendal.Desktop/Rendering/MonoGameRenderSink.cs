using Microsoft.Xna.Framework.Graphics;
using EngineColor = Fendal.Engine.Color;
using Rect = Fendal.Engine.Rect;
using RenderVertex = Fendal.Engine.RenderVertex;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Fendal.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw commands: triangles batched per texture through a vertex-colour, textured
/// <see cref="BasicEffect"/> (pixels, y up), text through FontStashSharp on a <see cref="SpriteBatch"/>, masks as
/// scissor rectangles. Meshes wholly outside the window are left out (the board keeps every map and its animals in
/// the scene; one is in view). Device textures are made on first use, premultiplied strip by strip through one kept
/// buffer, and kept in the engine texture, which then lets its own large pixels go where it can decode them again.
/// </summary>
internal sealed class MonoGameRenderSink : Engine.IRenderSink, IDisposable
{
    /// <summary>
    /// Batch indices are 16 bits wide, so this cap keeps the highest vertex index at 65534.
    /// </summary>
    private const int MaxBatchVertices = 65535;

    /// <summary>Pixels premultiplied and uploaded at a time.</summary>
    private const int StripPixels = 64 * 1024;

    /// <summary>Textures from this size on keep no pixels of their own once uploaded; smaller ones are not worth a decode.</summary>
    public const int ReleasedPixelBytes = 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly FontLibrary _fonts;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    /// <summary>
    /// Textures uploaded by this sink, which owns and disposes them; the engine textures only refer
    /// to them.
    /// </summary>
    private readonly List<Texture2D> _created = [];

    // A state binds to the first device it is used on; a second window of the process needs its own.
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _noScissor = new() { CullMode = CullMode.None };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[6144];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _batchTexture;
    private bool _inText;
    private bool _clipped;
    private int _height;
    private int _width;
    private byte[]? _strip;

    public MonoGameRenderSink(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _batch = new SpriteBatch(device);
        // Stands in for a missing texture: sampling white leaves the vertex colour as it is, so
        // untextured meshes can use the same effect.
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
    }

    /// <summary>Where the game's area starts in the back buffer; scissor rectangles are placed in back-buffer pixels.</summary>
    public (int X, int Y) Origin { get; set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _height = screenHeight;
        _width = screenWidth;
        _clipped = false;
        _effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        _effect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, 0, 1);
        _device.ScissorRectangle = new XnaRectangle(Origin.X, Origin.Y, screenWidth, screenHeight);
    }

    public void DrawMesh(Engine.Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        EndText();
        if (vertices.Length > MaxBatchVertices || OutsideTheWindow(vertices))
        {
            return;
        }

        var device = texture is null ? _white : DeviceTexture(texture);
        if (!ReferenceEquals(device, _batchTexture) || _vertexCount + vertices.Length > MaxBatchVertices)
        {
            FlushMeshes();
            _batchTexture = device;
        }

        EnsureCapacity(vertices.Length, indices.Length);
        var baseVertex = _vertexCount;
        foreach (var v in vertices)
        {
            _vertices[_vertexCount++] = new VertexPositionColorTexture(
                new XnaVector3(v.Position.X, v.Position.Y, 0f), Premultiplied(v.Color), new XnaVector2(v.TexCoord.X, v.TexCoord.Y));
        }

        foreach (var i in indices)
        {
            _indices[_indexCount++] = (short)(baseVertex + i);
        }
    }

    public void DrawText(Engine.Font? font, float pixelSize, string text, System.Numerics.Vector2 position, EngineColor color)
    {
        var f = _fonts.Get(font, pixelSize);
        if (f is null || color.A <= 0f)
        {
            return;
        }

        FlushMeshes();
        if (!_inText)
        {
            // Deferred sorting keeps the call order and draws at End. The clip state is fixed
            // here, which holds because SetClip and ClearClip end the text first.
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _clipped ? _scissor : _noScissor);
            _inText = true;
        }

        // SpriteBatch counts y downwards, so the height is flipped: at height 960, y 900 lands 60
        // pixels from the top. Whole-pixel positions keep linear sampling from softening the
        // glyphs.
        f.DrawText(_batch, text, new XnaVector2(MathF.Round(position.X), MathF.Round(_height - position.Y)), Premultiplied(color));
    }

    public void SetClip(Rect screenRect)
    {
        // What is queued still belongs to the old clip and must be drawn before the rectangle
        // changes.
        Flush();
        // Flips to y down: at height 960, a rectangle from y 100 to 300 gets top 660 and bottom
        // 860. Edges are rounded rather than sizes, so clips that share an edge still meet; an
        // inverted rectangle becomes empty.
        var top = (int)MathF.Round(_height - screenRect.YMax);
        var bottom = (int)MathF.Round(_height - screenRect.Y);
        var left = (int)MathF.Round(screenRect.X);
        var right = (int)MathF.Round(screenRect.XMax);
        _device.ScissorRectangle = new XnaRectangle(Origin.X + left, Origin.Y + top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        _clipped = true;
    }

    public void ClearClip()
    {
        Flush();
        // The device keeps the old rectangle, but _noScissor ignores it.
        _clipped = false;
    }

    public void EndFrame() => Flush();

    /// <summary>
    /// The device and the font library came from the caller and are left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in _created)
        {
            texture.Dispose();
        }

        _white.Dispose();
        _batch.Dispose();
        _effect.Dispose();
        _scissor.Dispose();
        _noScissor.Dispose();
    }

    /// <summary>
    /// BlendState.AlphaBlend expects colour already multiplied by alpha: (1, 0.5, 0) at alpha 0.5
    /// becomes (0.5, 0.25, 0, 0.5).
    /// </summary>
    private static XnaColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private bool OutsideTheWindow(ReadOnlySpan<RenderVertex> vertices)
    {
        if (vertices.IsEmpty)
        {
            return true;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.Position.X);
            maxX = MathF.Max(maxX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxY = MathF.Max(maxY, v.Position.Y);
        }

        return maxX < 0f || maxY < 0f || minX > _width || minY > _height;
    }

    private Texture2D DeviceTexture(Engine.Texture texture)
    {
        // A texture can outlive the window that uploaded it (cached sprites, several windows in one test process).
        if (texture.DeviceTexture is Texture2D existing && !existing.IsDisposed && ReferenceEquals(existing.GraphicsDevice, _device))
        {
            return existing;
        }

        var source = texture.Pixels;
        var created = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        var rows = Math.Max(1, StripPixels / texture.Width);
        _strip ??= new byte[StripPixels * 4];
        if (_strip.Length < rows * texture.Width * 4)
        {
            _strip = new byte[rows * texture.Width * 4];
        }

        for (var top = 0; top < texture.Height; top += rows)
        {
            var height = Math.Min(rows, texture.Height - top);
            var start = top * texture.Width * 4;
            var count = height * texture.Width * 4;
            for (var i = 0; i < count; i += 4)
            {
                var a = source[start + i + 3];
                _strip[i] = (byte)((source[start + i] * a) / 255);
                _strip[i + 1] = (byte)((source[start + i + 1] * a) / 255);
                _strip[i + 2] = (byte)((source[start + i + 2] * a) / 255);
                _strip[i + 3] = a;
            }

            created.SetData(0, new XnaRectangle(0, top, texture.Width, height), _strip, 0, count);
        }

        texture.DeviceTexture = created;
        _created.Add(created);
        if (source.Length >= ReleasedPixelBytes)
        {
            // The device holds the picture now; the texture decodes it again should the game ask for its pixels.
            texture.ReleasePixels();
        }

        return created;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length)
        {
            // At least doubling keeps regrowth rare, and Resize preserves the queued entries: 4000
            // queued plus 200 more turns 4096 into 8192.
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        }

        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        }
    }

    private void Flush()
    {
        FlushMeshes();
        EndText();
    }

    private void EndText()
    {
        if (_inText)
        {
            _batch.End();
            _inText = false;
        }
    }

    private void FlushMeshes()
    {
        if (_indexCount > 0 && _batchTexture is not null)
        {
            // Set before every draw, since SpriteBatch leaves its own states on the device.
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = _clipped ? _scissor : _noScissor;
            _device.SamplerStates[0] = SamplerState.LinearClamp;
            _effect.Texture = _batchTexture;
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
            }
        }

        // The arrays and the batch texture are kept, so the next mesh with that texture goes on
        // from index 0 without a new allocation.
        _vertexCount = 0;
        _indexCount = 0;
    }
}
