using Microsoft.Xna.Framework.Graphics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>The textures of one sprite: the picture and the material variants, each made once on first use.</summary>
internal sealed class SpriteTextures : IDisposable
{
    public const int OutlinePad = 6;

    private (byte[] Pixels, int Width, int Height)? _pixels;
    public Texture2D? Normal;
    public Texture2D? Silhouette;
    public Texture2D? Outline;
    public Texture2D? Grayscale;
    public bool Failed;

    public (byte[] Pixels, int Width, int Height) Pixels(Sprite s) => _pixels ??= SpritePixels.Load(s);

    /// <summary>Drops the decoded pixels once every variant the game uses exists.</summary>
    public void ForgetPixels() => _pixels = null;

    public void Dispose()
    {
        Normal?.Dispose();
        Silhouette?.Dispose();
        Outline?.Dispose();
        Grayscale?.Dispose();
    }
}

/// <summary>Makes and keeps sprite textures; a picture that cannot be decoded is logged once and drawn as nothing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<SpriteTextures> _all = new();

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData([Microsoft.Xna.Framework.Color.White]);
    }

    public Texture2D White { get; }

    /// <summary>The texture for a sprite in a material; the outline variant is <see cref="SpriteTextures.OutlinePad"/> px larger per side.</summary>
    public Texture2D? Get(Sprite sprite, SpriteMaterial material)
    {
        if (ReferenceEquals(sprite, Sprite.White)) return White;
        if (sprite.Texture is not SpriteTextures t)
        {
            t = new SpriteTextures();
            sprite.Texture = t;
            _all.Add(t);
        }
        if (t.Failed) return null;
        try
        {
            switch (material)
            {
                case SpriteMaterial.WhiteSilhouette:
                    return t.Silhouette ??= Make(t, sprite, static (px, _, _) => SpritePixels.Silhouette(px), 0);
                case SpriteMaterial.Outline:
                    return t.Outline ??= Make(t, sprite, static (px, w, h) => SpritePixels.Outline(px, w, h, SpriteTextures.OutlinePad), SpriteTextures.OutlinePad);
                case SpriteMaterial.Grayscale:
                    return t.Grayscale ??= Make(t, sprite, static (px, _, _) => SpritePixels.Grayscale(px), 0);
                default:
                    return t.Normal ??= Make(t, sprite, static (px, _, _) => px, 0);
            }
        }
        catch (Exception ex)
        {
            t.Failed = true;
            Log.Error($"Picture '{sprite.Key}' ({sprite.SourcePath ?? "generated"}) cannot be drawn: {ex.Message}");
            return null;
        }
    }

    private Texture2D Make(SpriteTextures t, Sprite sprite, Func<byte[], int, int, byte[]> variant, int pad)
    {
        var (px, w, h) = t.Pixels(sprite);
        var tex = new Texture2D(_device, w + 2 * pad, h + 2 * pad, false, SurfaceFormat.Color);
        tex.SetData(variant(px, w, h));
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _all) t.Dispose();
        White.Dispose();
    }
}
