using Microsoft.Xna.Framework.Graphics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>The textures of one sprite: the picture and the material variants, each made once on first use.</summary>
internal sealed class SpriteTextures
{
    public const int OutlinePad = 6;

    private (byte[] Pixels, int Width, int Height)? _pixels;
    public TextureRegion? Normal;
    public TextureRegion? Silhouette;
    public TextureRegion? Outline;
    public TextureRegion? Grayscale;
    public bool Failed;

    public (byte[] Pixels, int Width, int Height) Pixels(Sprite s) => _pixels ??= SpritePixels.Load(s);

}

/// <summary>Makes and keeps sprite textures; a picture that cannot be decoded is logged once and drawn as nothing.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly TextureAtlas _atlas;

    public TextureCache(GraphicsDevice device)
    {
        _atlas = new TextureAtlas(device);
        // Flat colours (UI panels, gradients) and glyphs share one page, so a button and its label draw together.
        SharedPage = new Texture2D(device, SharedPageSize, SharedPageSize, false, SurfaceFormat.Color);
        SharedPage.SetData(new byte[SharedPageSize * SharedPageSize * 4]);
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        SharedPage.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteSize, WhiteSize), white, 0, white.Length);
        // Sample the middle only, so filtering never reaches past the white.
        var mid = new System.Numerics.Vector2(WhiteSize / 2f / SharedPageSize);
        White = new TextureRegion(SharedPage, mid, mid);
    }

    public const int SharedPageSize = 2048;
    private const int WhiteSize = 8;

    /// <summary>The page holding the white point; the font keeps its glyphs on the rest of it.</summary>
    public Texture2D SharedPage { get; }

    /// <summary>The part of <see cref="SharedPage"/> taken by the white point.</summary>
    public static Microsoft.Xna.Framework.Rectangle SharedPageUsed => new(0, 0, WhiteSize + 2, WhiteSize + 2);

    /// <summary>A white point to draw flat colours and gradients with.</summary>
    public TextureRegion White { get; }

    public int AtlasPages => _atlas.PageCount;

    /// <summary>The texture for a sprite in a material; the outline variant is <see cref="SpriteTextures.OutlinePad"/> px larger per side.</summary>
    public TextureRegion? Get(Sprite sprite, SpriteMaterial material)
    {
        if (ReferenceEquals(sprite, Sprite.White)) return White;
        if (sprite.Texture is not SpriteTextures t)
        {
            t = new SpriteTextures();
            sprite.Texture = t;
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

    private TextureRegion Make(SpriteTextures t, Sprite sprite, Func<byte[], int, int, byte[]> variant, int pad)
    {
        var (px, w, h) = t.Pixels(sprite);
        return _atlas.Add(variant(px, w, h), w + 2 * pad, h + 2 * pad);
    }

    public void Dispose()
    {
        _atlas.Dispose();
        SharedPage.Dispose();
    }
}
