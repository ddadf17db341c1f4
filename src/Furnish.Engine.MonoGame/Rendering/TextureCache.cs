using Microsoft.Xna.Framework.Graphics;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>The textures of one sprite: the picture and its material variants, each found or made once.</summary>
internal sealed class SpriteTextures
{
    public const int OutlinePad = 6;

    private readonly TextureRegion?[] _regions = new TextureRegion?[4];
    private (byte[] Pixels, int Width, int Height)? _pixels;
    public bool Failed;

    /// <summary>The picture's path in the bake ("" when it is not a baked picture); found on first use.</summary>
    public string? BakedPath;

    public ref TextureRegion? Region(SpriteMaterial material) => ref _regions[(int)material & 3];

    public (byte[] Pixels, int Width, int Height) Pixels(Sprite s) => _pixels ??= SpritePixels.Load(s);

    /// <summary>A material's pixels made from the picture's (the outline is <see cref="OutlinePad"/> px larger per side).</summary>
    public static byte[] Variant(SpriteMaterial material, byte[] px, int w, int h) => material switch
    {
        SpriteMaterial.WhiteSilhouette => SpritePixels.Silhouette(px),
        SpriteMaterial.Outline => SpritePixels.Outline(px, w, h, OutlinePad),
        SpriteMaterial.Grayscale => SpritePixels.Grayscale(px),
        _ => px,
    };

    public static int PadOf(SpriteMaterial material) => material == SpriteMaterial.Outline ? OutlinePad : 0;
}

/// <summary>
/// Finds and keeps sprite textures. Content pictures come from the baked pages (uploaded once at start) or,
/// for the large ones, their own baked file; pictures made by code, PNG files and pictures missing from the
/// bake are decoded into the runtime atlas. A picture that cannot be decoded is logged once and drawn as nothing.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly TextureAtlas _atlas;
    private readonly BakedArt? _baked;
    private readonly Texture2D[] _bakedPages;

    public TextureCache(GraphicsDevice device, BakedArt? baked = null)
    {
        _atlas = new TextureAtlas(device);
        // Flat colours (UI panels, gradients) and glyphs share one page, so a button and its label draw together.
        SharedPage = new Texture2D(device, SharedPageSize, SharedPageSize, false, SurfaceFormat.Color);
        TextureAtlas.ClearToTransparent(SharedPage);
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        SharedPage.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteSize, WhiteSize), white, 0, white.Length);
        // Sample the middle only, so filtering never reaches past the white.
        var mid = new System.Numerics.Vector2(WhiteSize / 2f / SharedPageSize);
        White = new TextureRegion(SharedPage, mid, mid);

        _baked = baked;
        _bakedPages = new Texture2D[baked?.Index.PageCount ?? 0];
        for (var i = 0; i < _bakedPages.Length; i++)
        {
            var index = baked!.Index;
            _bakedPages[i] = new Texture2D(device, index.PageWidth, index.PageHeight, false, SurfaceFormat.Color);
            for (var s = 0; s < index.Strips; s++)
            {
                var rows = baked.TakeStrip(i, s);
                _bakedPages[i].SetData(0, new Microsoft.Xna.Framework.Rectangle(0, s * ArtIndex.StripHeight, index.PageWidth, ArtIndex.StripHeight), rows, 0, rows.Length);
                baked.ReturnStrip(rows);
            }
            // A white patch in the free rows under the pictures, so flat colour next to baked pictures needs no other texture.
            if (index.UsedHeight(i) + WhiteSize + 1 <= index.PageHeight)
            {
                var at = new Microsoft.Xna.Framework.Rectangle(0, index.PageHeight - WhiteSize, WhiteSize, WhiteSize);
                _bakedPages[i].SetData(0, at, white, 0, white.Length);
                var centre = new System.Numerics.Vector2((at.X + WhiteSize / 2f) / index.PageWidth, (at.Y + WhiteSize / 2f) / index.PageHeight);
                _whites.Add(_bakedPages[i], new TextureRegion(_bakedPages[i], centre, centre));
            }
        }
        _whites.Add(SharedPage, White);
    }

    private readonly Dictionary<Texture2D, TextureRegion> _whites = new(ReferenceEqualityComparer.Instance);

    /// <summary>The white patch on a page, if it has one (the shared page and most baked pages do).</summary>
    public TextureRegion? WhiteOn(Texture2D? page) => page is not null && _whites.TryGetValue(page, out var white) ? white : null;

    public const int SharedPageSize = 2048;
    private const int WhiteSize = 8;

    /// <summary>The page holding the white point; the font keeps its glyphs on the rest of it.</summary>
    public Texture2D SharedPage { get; }

    /// <summary>The part of <see cref="SharedPage"/> taken by the white point.</summary>
    public static Microsoft.Xna.Framework.Rectangle SharedPageUsed => new(0, 0, WhiteSize + 2, WhiteSize + 2);

    /// <summary>A white point to draw flat colours and gradients with.</summary>
    public TextureRegion White { get; }

    public int AtlasPages => _atlas.PageCount + _bakedPages.Length;

    /// <summary>Pictures that had to be decoded or rasterised here rather than taken from the bake.</summary>
    public int MadeAtRuntime { get; private set; }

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
        ref var slot = ref t.Region(material);
        if (slot is not null) return slot;
        try
        {
            slot = FromBake(t, sprite, material) ?? Make(t, sprite, material);
            return slot;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            t.Failed = true;
            Log.Error($"Picture '{sprite.Key}' ({sprite.SourcePath ?? "generated"}) cannot be drawn: {ex.Message}");
            return null;
        }
    }

    private TextureRegion? FromBake(SpriteTextures t, Sprite sprite, SpriteMaterial material)
    {
        if (_baked is null || sprite.SourcePath is null) return null;
        t.BakedPath ??= BakedPathOf(sprite.SourcePath);
        if (t.BakedPath.Length == 0) return null;
        if (_baked.Index.TryFind(t.BakedPath, material, out var place))
        {
            if (!place.OnPage) return _atlas.Own(_baked.ReadOwn(place), place.Width, place.Height);
            float pw = _baked.Index.PageWidth, ph = _baked.Index.PageHeight;
            return new TextureRegion(_bakedPages[place.Page], new(place.X / pw, place.Y / ph), new((place.X + place.Width) / pw, (place.Y + place.Height) / ph));
        }
        // A large picture in another material: made from its baked pixels, never by rasterising it again.
        if (!_baked.Index.TryFind(t.BakedPath, SpriteMaterial.Normal, out var normal) || normal.OnPage) return null;
        var px = _baked.ReadOwn(normal);
        MadeAtRuntime++;
        return _atlas.Add(SpriteTextures.Variant(material, px, normal.Width, normal.Height),
            normal.Width + 2 * SpriteTextures.PadOf(material), normal.Height + 2 * SpriteTextures.PadOf(material));
    }

    // "" for a picture outside the content folder or not baked.
    private string BakedPathOf(string sourcePath)
    {
        var rel = Path.GetRelativePath(_baked!.ContentRoot, sourcePath).Replace('\\', '/');
        if (_baked.Index.Contains(rel)) return rel;
        if (rel.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Picture {sourcePath} is not in the baked pictures; it is rasterised now.");
        return "";
    }

    private TextureRegion Make(SpriteTextures t, Sprite sprite, SpriteMaterial material)
    {
        var (px, w, h) = t.Pixels(sprite);
        MadeAtRuntime++;
        var pad = SpriteTextures.PadOf(material);
        return _atlas.Add(SpriteTextures.Variant(material, px, w, h), w + 2 * pad, h + 2 * pad);
    }

    public void Dispose()
    {
        _atlas.Dispose();
        foreach (var p in _bakedPages) p.Dispose();
        SharedPage.Dispose();
    }
}
