using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Collects textured, coloured quads and draws them in as few calls as possible: a batch breaks only when
/// the texture or the clip rectangle changes. Positions are viewport pixels (y down); colours premultiplied.
/// FontStashSharp draws its glyphs through the same batch, with an extra transform applied to each quad.
/// </summary>
internal sealed class QuadBatcher : IQuadSink, IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly DynamicVertexBuffer _vertexBuffer;
    private readonly IndexBuffer _indexBuffer;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _unclipped = new() { CullMode = CullMode.None };
    private Texture2D? _texture;
    private Rectangle? _scissor;
    private int _quads;

    public QuadBatcher(GraphicsDevice device)
    {
        _device = device;
        // SpriteBatch's own shader: position by one matrix, texel times vertex colour.
        _effect = new SpriteEffect(device);
        // Buffers on the device, as SpriteBatch keeps them: drawing from client memory makes the GL driver scan
        // and copy every index and vertex again on each draw.
        var indices = new short[MaxQuads * 6];
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            indices[i] = (short)v; indices[i + 1] = (short)(v + 1); indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)(v + 1); indices[i + 4] = (short)(v + 3); indices[i + 5] = (short)(v + 2);
        }
        _indexBuffer = new IndexBuffer(device, IndexElementSize.SixteenBits, indices.Length, BufferUsage.WriteOnly);
        _indexBuffer.SetData(indices);
        _vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
    }

    public GraphicsDevice GraphicsDevice => _device;

    public Texture2D? PendingTexture => _quads > 0 ? _texture : null;

    /// <summary>Draw calls since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Applied to text quads (FontStashSharp lays glyphs out in text space).</summary>
    public System.Numerics.Matrix3x2 TextTransform { get; set; } = System.Numerics.Matrix3x2.Identity;

    public void Begin(Point origin)
    {
        DrawCalls = 0;
        // The effect projects onto the device viewport (the whole backbuffer); the game picture starts at origin.
        _effect.TransformMatrix = Matrix.CreateTranslation(origin.X, origin.Y, 0);
        _scissor = null;
    }

    /// <summary>Clips what follows to a rectangle in backbuffer pixels (null: no clip).</summary>
    public void SetClip(Rectangle? scissor)
    {
        if (scissor == _scissor) return;
        Flush();
        _scissor = scissor;
    }

    /// <summary>Adds a quad; corners in order top-left, top-right, bottom-left, bottom-right.</summary>
    public void Quad(Texture2D texture,
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv3, XnaColor top, XnaColor bottom)
    {
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads) { Flush(); _texture = texture; }
        var v = _quads * 4;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(p0, 0), top, uv0);
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(p1, 0), top, new Vector2(uv3.X, uv0.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(p2, 0), bottom, new Vector2(uv0.X, uv3.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(p3, 0), bottom, uv3);
        _quads++;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads) { Flush(); _texture = texture; }
        var m = TextTransform;
        var v = _quads * 4;
        _vertices[v] = Transformed(topLeft, m);
        _vertices[v + 1] = Transformed(topRight, m);
        _vertices[v + 2] = Transformed(bottomLeft, m);
        _vertices[v + 3] = Transformed(bottomRight, m);
        _quads++;
    }

    private static VertexPositionColorTexture Transformed(in VertexPositionColorTexture v, in System.Numerics.Matrix3x2 m)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(v.Position.X, v.Position.Y), m);
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0), v.Color, v.TextureCoordinate);
    }

    public void Flush()
    {
        if (_quads == 0 || _texture is null) { _quads = 0; return; }
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        if (_scissor is { } s) { _device.RasterizerState = _clipped; _device.ScissorRectangle = s; }
        else _device.RasterizerState = _unclipped;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.Textures[0] = _texture;
        _vertexBuffer.SetData(_vertices, 0, _quads * 4, SetDataOptions.Discard);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _quads * 2);
        DrawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _vertexBuffer.Dispose();
        _indexBuffer.Dispose();
        _clipped.Dispose();
        _unclipped.Dispose();
    }
}
