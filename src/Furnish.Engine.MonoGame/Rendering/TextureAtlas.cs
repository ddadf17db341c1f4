using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>Where a picture lives: a texture and the picture's corners in it (top-left, bottom-right).</summary>
internal sealed class TextureRegion(Texture2D texture, System.Numerics.Vector2 uv0, System.Numerics.Vector2 uv1)
{
    public Texture2D Texture { get; } = texture;
    public System.Numerics.Vector2 Uv0 { get; } = uv0;
    public System.Numerics.Vector2 Uv1 { get; } = uv1;

    /// <summary>A point of the picture (0..1) in texture coordinates.</summary>
    public System.Numerics.Vector2 Map(System.Numerics.Vector2 local) => Uv0 + local * (Uv1 - Uv0);
}

/// <summary>
/// Packs pictures onto a few large pages (shelf by shelf) so consecutive sprites share a texture and draw in one
/// batch. Each picture's border is repeated into a 1 px apron so filtering never reads a neighbour. Pictures
/// too large for a page get a texture of their own.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    private const int PageSize = 2048;
    private const int MaxPacked = 1024;
    private const int Apron = 1;

    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _textures = new();
    private Texture2D? _page;
    private int _x, _y, _shelfHeight;

    public TextureAtlas(GraphicsDevice device) => _device = device;

    public int PageCount { get; private set; }

    /// <summary>Adds premultiplied RGBA pixels and answers where they went.</summary>
    public TextureRegion Add(byte[] rgba, int w, int h)
    {
        if (w > MaxPacked || h > MaxPacked) return Alone(rgba, w, h);
        int pw = w + 2 * Apron, ph = h + 2 * Apron;
        if (_page is null) NewPage();
        if (_x + pw > PageSize) NextShelf();
        if (_y + ph > PageSize) NewPage();
        _shelfHeight = Math.Max(_shelfHeight, ph);
        var page = _page!;
        page.SetData(0, new Rectangle(_x, _y, pw, ph), WithApron(rgba, w, h), 0, pw * ph * 4);
        var uv0 = new System.Numerics.Vector2((_x + Apron) / (float)PageSize, (_y + Apron) / (float)PageSize);
        var uv1 = new System.Numerics.Vector2((_x + Apron + w) / (float)PageSize, (_y + Apron + h) / (float)PageSize);
        _x += pw + 1;
        return new TextureRegion(page, uv0, uv1);
    }

    private void NextShelf()
    {
        _y += _shelfHeight + 1;
        _x = 0;
        _shelfHeight = 0;
    }

    private void NewPage()
    {
        _page = new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color);
        ClearToTransparent(_page);
        _textures.Add(_page);
        PageCount++;
        _x = _y = _shelfHeight = 0;
    }

    /// <summary>
    /// Fills a new texture with transparent black (its storage starts undefined) in bands of rows, so a large page
    /// does not need a zero array of its whole size.
    /// </summary>
    public static void ClearToTransparent(Texture2D texture)
    {
        var rows = Math.Max(1, Math.Min(texture.Height, (1 << 20) / (texture.Width * 4)));
        var zeros = new byte[texture.Width * rows * 4];
        for (var y = 0; y < texture.Height; y += rows)
        {
            var band = Math.Min(rows, texture.Height - y);
            texture.SetData(0, new Rectangle(0, y, texture.Width, band), zeros, 0, texture.Width * band * 4);
        }
    }

    /// <summary>A texture of its own for a large picture.</summary>
    public TextureRegion Own(byte[] rgba, int w, int h) => Alone(rgba, w, h);

    private TextureRegion Alone(byte[] rgba, int w, int h)
    {
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(rgba);
        _textures.Add(tex);
        return new TextureRegion(tex, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
    }

    private static byte[] WithApron(byte[] src, int w, int h)
    {
        int pw = w + 2 * Apron, ph = h + 2 * Apron;
        var o = new byte[pw * ph * 4];
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - Apron, 0, h - 1);
            for (var x = 0; x < pw; x++)
            {
                var sx = Math.Clamp(x - Apron, 0, w - 1);
                Buffer.BlockCopy(src, (sy * w + sx) * 4, o, (y * pw + x) * 4, 4);
            }
        }
        return o;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
    }
}
