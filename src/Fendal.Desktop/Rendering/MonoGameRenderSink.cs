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
/// scissor rectangles. Device textures are made on first use, premultiplied, and kept in the engine texture.
/// </summary>
internal sealed class MonoGameRenderSink : Engine.IRenderSink, IDisposable
{
    private const int MaxBatchVertices = 65535;

    private static readonly RasterizerState s_Scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly RasterizerState s_NoScissor = new() { CullMode = CullMode.None };

    private readonly GraphicsDevice m_Device;
    private readonly FontLibrary m_Fonts;
    private readonly BasicEffect m_Effect;
    private readonly SpriteBatch m_Batch;
    private readonly Texture2D m_White;
    private readonly List<Texture2D> m_Created = [];
    private VertexPositionColorTexture[] m_Vertices = new VertexPositionColorTexture[4096];
    private short[] m_Indices = new short[6144];
    private int m_VertexCount;
    private int m_IndexCount;
    private Texture2D? m_BatchTexture;
    private bool m_InText;
    private bool m_Clipped;
    private int m_Height;

    public MonoGameRenderSink(GraphicsDevice device, FontLibrary fonts)
    {
        m_Device = device;
        m_Fonts = fonts;
        m_Effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        m_Batch = new SpriteBatch(device);
        m_White = new Texture2D(device, 1, 1);
        m_White.SetData([XnaColor.White]);
    }

    /// <summary>Where the game's area starts in the back buffer; scissor rectangles are placed in back-buffer pixels.</summary>
    public (int X, int Y) Origin { get; set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        m_Height = screenHeight;
        m_Clipped = false;
        m_Effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        m_Effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        m_Effect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, 0, 1);
        m_Device.ScissorRectangle = new XnaRectangle(Origin.X, Origin.Y, screenWidth, screenHeight);
    }

    public void DrawMesh(Engine.Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        EndText();
        if (vertices.Length > MaxBatchVertices)
        {
            return;
        }

        var device = texture is null ? m_White : DeviceTexture(texture);
        if (!ReferenceEquals(device, m_BatchTexture) || m_VertexCount + vertices.Length > MaxBatchVertices)
        {
            FlushMeshes();
            m_BatchTexture = device;
        }

        EnsureCapacity(vertices.Length, indices.Length);
        var baseVertex = m_VertexCount;
        foreach (var v in vertices)
        {
            m_Vertices[m_VertexCount++] = new VertexPositionColorTexture(
                new XnaVector3(v.Position.X, v.Position.Y, 0f), Premultiplied(v.Color), new XnaVector2(v.TexCoord.X, v.TexCoord.Y));
        }

        foreach (var i in indices)
        {
            m_Indices[m_IndexCount++] = (short)(baseVertex + i);
        }
    }

    public void DrawText(Engine.Font? font, float pixelSize, string text, System.Numerics.Vector2 position, EngineColor color)
    {
        var f = m_Fonts.Get(font, pixelSize);
        if (f is null || color.A <= 0f)
        {
            return;
        }

        FlushMeshes();
        if (!m_InText)
        {
            m_Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, m_Clipped ? s_Scissor : s_NoScissor);
            m_InText = true;
        }

        f.DrawText(m_Batch, text, new XnaVector2(MathF.Round(position.X), MathF.Round(m_Height - position.Y)), Premultiplied(color));
    }

    public void SetClip(Rect screenRect)
    {
        Flush();
        var top = (int)MathF.Round(m_Height - screenRect.YMax);
        var bottom = (int)MathF.Round(m_Height - screenRect.Y);
        var left = (int)MathF.Round(screenRect.X);
        var right = (int)MathF.Round(screenRect.XMax);
        m_Device.ScissorRectangle = new XnaRectangle(Origin.X + left, Origin.Y + top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        m_Clipped = true;
    }

    public void ClearClip()
    {
        Flush();
        m_Clipped = false;
    }

    public void EndFrame() => Flush();

    public void Dispose()
    {
        foreach (var texture in m_Created)
        {
            texture.Dispose();
        }

        m_White.Dispose();
        m_Batch.Dispose();
        m_Effect.Dispose();
    }

    private static XnaColor Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private Texture2D DeviceTexture(Engine.Texture texture)
    {
        // A texture can outlive the window that uploaded it (cached sprites, several windows in one test process).
        if (texture.DeviceTexture is Texture2D existing && !existing.IsDisposed && ReferenceEquals(existing.GraphicsDevice, m_Device))
        {
            return existing;
        }

        var pixels = new byte[texture.Pixels.Length];
        var source = texture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = source[i + 3];
            pixels[i] = (byte)((source[i] * a) / 255);
            pixels[i + 1] = (byte)((source[i + 1] * a) / 255);
            pixels[i + 2] = (byte)((source[i + 2] * a) / 255);
            pixels[i + 3] = a;
        }

        var created = new Texture2D(m_Device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        created.SetData(pixels);
        texture.DeviceTexture = created;
        m_Created.Add(created);
        return created;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (m_VertexCount + vertices > m_Vertices.Length)
        {
            Array.Resize(ref m_Vertices, Math.Max(m_Vertices.Length * 2, m_VertexCount + vertices));
        }

        if (m_IndexCount + indices > m_Indices.Length)
        {
            Array.Resize(ref m_Indices, Math.Max(m_Indices.Length * 2, m_IndexCount + indices));
        }
    }

    private void Flush()
    {
        FlushMeshes();
        EndText();
    }

    private void EndText()
    {
        if (m_InText)
        {
            m_Batch.End();
            m_InText = false;
        }
    }

    private void FlushMeshes()
    {
        if (m_IndexCount > 0 && m_BatchTexture is not null)
        {
            m_Device.BlendState = BlendState.AlphaBlend;
            m_Device.DepthStencilState = DepthStencilState.None;
            m_Device.RasterizerState = m_Clipped ? s_Scissor : s_NoScissor;
            m_Device.SamplerStates[0] = SamplerState.LinearClamp;
            m_Effect.Texture = m_BatchTexture;
            foreach (var pass in m_Effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                m_Device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_Vertices, 0, m_VertexCount, m_Indices, 0, m_IndexCount / 3);
            }
        }

        m_VertexCount = 0;
        m_IndexCount = 0;
    }
}
