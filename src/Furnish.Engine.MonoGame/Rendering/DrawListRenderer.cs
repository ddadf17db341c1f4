using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a sorted draw list into the game picture (a letterboxed part of the backbuffer): every camera in depth
/// order (its culling mask, its view) draws the world commands, then the canvas commands are scaled from the
/// reference resolution. Per frame the viewport is set once and the backbuffer cleared once, with the first
/// clearing camera's colour; the letterbox bars are drawn black over it last.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly IFrameTarget _target;
    private readonly IQuadSink _batch;
    private readonly QuadBatcher? _glBatch;
    private readonly Func<Sprite, SpriteMaterial, TextureRegion?> _textures;
    private readonly TextureRegion _white;
    private readonly Func<Texture2D?, TextureRegion?>? _whiteOn;
    private readonly TextDrawer? _text;
    private readonly IDisposable? _owned;
    private readonly int _referenceWidth;
    private readonly int _referenceHeight;

    /// <summary>A renderer over any target and sink (tests count what it asks of them); text needs the real batcher.</summary>
    public DrawListRenderer(IFrameTarget target, IQuadSink batch, Func<Sprite, SpriteMaterial, TextureRegion?> textures, TextureRegion white,
        TextDrawer? text, int referenceWidth, int referenceHeight, IDisposable? owned = null, Func<Texture2D?, TextureRegion?>? whiteOn = null)
    {
        _whiteOn = whiteOn;
        _target = target;
        _batch = batch;
        _glBatch = batch as QuadBatcher;
        _textures = textures;
        _white = white;
        _text = text;
        _owned = owned;
        _referenceWidth = referenceWidth;
        _referenceHeight = referenceHeight;
    }

    /// <param name="makeText">Makes the text drawer given the shared page and its used corner (glyphs go on that page).</param>
    /// <param name="baked">The content's baked pictures (null: every picture is made when first drawn).</param>
    public static DrawListRenderer ForDevice(GraphicsDevice device, Func<Texture2D, XnaRectangle, TextDrawer> makeText, int referenceWidth, int referenceHeight, BakedArt? baked = null)
    {
        var batch = new QuadBatcher(device);
        var textures = new TextureCache(device, baked);
        var target = new DeviceFrameTarget(device);
        var text = makeText(textures.SharedPage, TextureCache.SharedPageUsed);
        return new DrawListRenderer(target, batch, textures.Get, textures.White, text, referenceWidth, referenceHeight, new Owned(batch, textures, target), textures.WhiteOn);
    }

    private sealed class Owned(params IDisposable[] parts) : IDisposable
    {
        public void Dispose() { foreach (var p in parts) p.Dispose(); }
    }

    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Makes a sprite's texture in a material before it is first drawn, and draws a texture new to this renderer
    /// once, unseen, in the next frame: a GL driver prepares what a texture's kind needs (a software one compiles a
    /// shader variant, 40 ms or more, when it has none cached) on the first draw that uses it, which would
    /// otherwise be the frame that first shows the picture.
    /// </summary>
    public void Prepare(Sprite sprite, SpriteMaterial material)
    {
        if (_textures(sprite, material) is { } region && _drawnOnce.Add(region.Texture)) _firstDraws.Add(region);
    }

    private readonly HashSet<Texture2D> _drawnOnce = new();
    private readonly List<TextureRegion> _firstDraws = new();

    // One transparent pixel of each texture prepared since the last frame, in the picture's corner.
    private void DrawFirstDraws()
    {
        if (_firstDraws.Count == 0) return;
        foreach (var region in _firstDraws)
        {
            var uv = X(region.Uv0);
            _batch.Quad(region.Texture, new(0, 0), new(1, 0), new(0, 1), new(1, 1), uv, uv, XnaColor.Transparent, XnaColor.Transparent);
        }
        _firstDraws.Clear();
    }

    /// <summary>Text drawing and the real font metrics.</summary>
    public TextDrawer? Text => _text;

    /// <summary>Draws the frame into <paramref name="viewport"/> (backbuffer pixels, letterboxed).</summary>
    public void Render(DrawList list, XnaRectangle viewport, IReadOnlyList<Camera> cameras, Action<QuadBatcher, TextDrawer, TextureRegion>? overlay = null)
    {
        int bw = _target.BackBufferWidth, bh = _target.BackBufferHeight;
        // The same uniform fit the UI uses for hit testing, so what is drawn is where it is touched.
        var canvasScale = UI.Canvas.ScaleFor(viewport.Width, viewport.Height, _referenceWidth, _referenceHeight);
        if (_glBatch is not null) _text?.MakeWarmedGlyphs(_glBatch.GraphicsDevice, canvasScale);
        _target.SetViewport(new XnaRectangle(0, 0, bw, bh));
        var firstClear = FirstClearing(cameras);
        _target.Clear(firstClear is null ? XnaColor.Black : ToXna(firstClear.BackgroundColor));
        _batch.Begin(viewport.Location);
        DrawFirstDraws();

        // Walked through the list's drawing order: commands are never copied into it.
        var count = list.Count;
        var canvasStart = list.WorldCount;

        for (var c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearBackground && !ReferenceEquals(cam, firstClear))
            {
                _batch.Flush();
                _target.ClearInside(viewport, ToXna(cam.BackgroundColor));
            }
            var view = cam.ViewMatrix(viewport.Width, viewport.Height);
            var mask = cam.CullingMask;
            for (var i = 0; i < canvasStart; i++)
            {
                list.Prefetch(i + 8);
                ref readonly var cmd = ref list[i];
                if ((mask & (1 << (cmd.ObjectLayer & 31))) == 0) continue;
                Draw(cmd, view, IsFlat(cmd) ? FlatWhite(list, i + 1, canvasStart) : _white);
            }
        }

        var canvas = Matrix3x2.CreateScale(canvasScale);
        for (var i = canvasStart; i < count; i++)
        {
            ref readonly var cmd = ref list[i];
            // Only the canvas clips (scroll views); world commands draw with the frame's clip-free start.
            _batch.SetClip(cmd.Space == DrawSpace.Canvas && cmd.Clip.Width > 0 ? Scissor(cmd.Clip, canvas, viewport) : null);
            Draw(cmd, canvas, IsFlat(cmd) ? FlatWhite(list, i + 1, count) : _white);
        }
        _batch.SetClip(null);
        Letterbox(viewport, bw, bh);
        if (overlay is not null && _glBatch is not null && _text is not null) overlay(_glBatch, _text, _white);
        _batch.Flush();
        LastDrawCalls = _batch.DrawCalls;
    }

    private static Camera? FirstClearing(IReadOnlyList<Camera> cameras)
    {
        for (var c = 0; c < cameras.Count; c++)
            if (cameras[c].IsActiveAndEnabled) return cameras[c].ClearBackground ? cameras[c] : null;
        return null;
    }

    // Black bars around the game picture, drawn last so they also hide world pictures reaching past its edges.
    private void Letterbox(XnaRectangle viewport, int bw, int bh)
    {
        if (viewport.X > 0) { Bar(-viewport.X, 0, viewport.X, bh); Bar(viewport.Width, 0, bw - viewport.Right, bh); }
        if (viewport.Y > 0) { Bar(0, -viewport.Y, bw, viewport.Y); Bar(0, viewport.Height, bw, bh - viewport.Bottom); }
    }

    private void Bar(float x, float y, float w, float h)
    {
        if (w <= 0 || h <= 0) return;
        var uv = X(_white.Uv0);
        _batch.Quad(_white.Texture, new(x, y), new(x + w, y), new(x, y + h), new(x + w, y + h), uv, uv, XnaColor.Black, XnaColor.Black);
    }

    private static bool IsFlat(in DrawCommand cmd) =>
        cmd.Kind == DrawKind.Gradient || (cmd.Kind == DrawKind.Sprite && ReferenceEquals(cmd.Sprite, Sprite.White));

    // Flat colour draws from a white patch: the one on the page the batch is filling, or else on the page the next
    // picture needs, so a plain quad between pictures (a backdrop under the items, a panel) does not split a batch.
    private TextureRegion FlatWhite(DrawList list, int next, int end)
    {
        if (_whiteOn is null) return _white;
        if (_batch.PendingTexture is { } pending) return _whiteOn(pending) ?? _white;
        for (var i = next; i < end; i++)
        {
            ref readonly var n = ref list[i];
            if (IsFlat(n)) continue;
            if (n.Kind != DrawKind.Sprite || n.Sprite is null) break;
            return _textures(n.Sprite, n.Material) is { } ahead ? _whiteOn(ahead.Texture) ?? _white : _white;
        }
        return _white;
    }

    private void Draw(in DrawCommand cmd, in Matrix3x2 toViewport, TextureRegion white)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Text:
                if (_text is not null && _glBatch is not null && !string.IsNullOrEmpty(cmd.Text) && cmd.FontSize > 0)
                    _text.Draw(_glBatch, cmd, cmd.Transform * toViewport);
                break;
            case DrawKind.Gradient:
                Quad(white, cmd, cmd.Transform * toViewport, white.Uv0, white.Uv1, TextDrawer.Premultiplied(cmd.Color2));
                break;
            default:
                if (cmd.Sprite is null) break;
                var tex = ReferenceEquals(cmd.Sprite, Sprite.White) ? white : _textures(cmd.Sprite, cmd.Material);
                if (tex is null) break;
                var m = cmd.Transform * toViewport;
                var color = TextDrawer.Premultiplied(cmd.Color);
                if (cmd.Material == SpriteMaterial.Outline)
                {
                    // The outline texture is padded: grow the quad by the same share of the picture on each side.
                    var px = SpriteTextures.OutlinePad / (float)Math.Max(1, cmd.Sprite.PixelWidth);
                    var py = SpriteTextures.OutlinePad / (float)Math.Max(1, cmd.Sprite.PixelHeight);
                    m = Matrix3x2.CreateScale(1 + 2 * px, 1 + 2 * py) * Matrix3x2.CreateTranslation(-px, -py) * m;
                    Quad(tex, cmd, m, tex.Uv0, tex.Uv1, color);
                    break;
                }
                if (cmd.Source.Width <= 0) { Quad(tex, cmd, m, tex.Uv0, tex.Uv1, color); break; }
                float w = cmd.Sprite.PixelWidth, h = cmd.Sprite.PixelHeight;
                Quad(tex, cmd, m, tex.Map(new Vector2(cmd.Source.X / w, cmd.Source.Y / h)), tex.Map(new Vector2(cmd.Source.XMax / w, cmd.Source.YMax / h)), color);
                break;
        }
    }

    // The unit quad mapped by m: its origin and two edges, then the four corners by addition (one transform per quad).
    // World pictures have y up, so their top edge is the far one; canvas pictures have y down.
    private void Quad(TextureRegion region, in DrawCommand cmd, in Matrix3x2 m, Vector2 uv0, Vector2 uv1, XnaColor bottomColor)
    {
        var origin = new XnaVector2(m.M31, m.M32);
        var right = new XnaVector2(m.M11, m.M12);
        var down = new XnaVector2(m.M21, m.M22);
        var topColor = cmd.Kind == DrawKind.Gradient ? TextDrawer.Premultiplied(cmd.Color) : bottomColor;
        XnaVector2 tl, bl;
        if (cmd.Space == DrawSpace.World) { bl = origin; tl = origin + down; }
        else { tl = origin; bl = origin + down; }
        _batch.Quad(region.Texture, tl, tl + right, bl, bl + right, X(uv0), X(uv1), topColor, bottomColor);
    }

    private static XnaRectangle Scissor(Rect clip, Matrix3x2 toViewport, XnaRectangle viewport)
    {
        var b = SpriteRenderer.BoundsOf(clip, toViewport);
        var x0 = (int)MathF.Floor(b.X) + viewport.X;
        var y0 = (int)MathF.Floor(b.Y) + viewport.Y;
        var x1 = (int)MathF.Ceiling(b.XMax) + viewport.X;
        var y1 = (int)MathF.Ceiling(b.YMax) + viewport.Y;
        x0 = Math.Max(x0, viewport.X); y0 = Math.Max(y0, viewport.Y);
        x1 = Math.Min(x1, viewport.Right); y1 = Math.Min(y1, viewport.Bottom);
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static XnaVector2 X(Vector2 v) => new(v.X, v.Y);
    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose() => _owned?.Dispose();
}
