using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a sorted draw list into the game viewport: every camera in depth order (its clear colour, its culling
/// mask, its view) draws the world commands, then the canvas commands are scaled from the reference resolution.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly QuadBatcher _batch;
    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly RasterizerState _scissorClear = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly int _referenceWidth;
    private readonly int _referenceHeight;

    /// <param name="makeText">Makes the text drawer given the shared page and its used corner (glyphs go on that page).</param>
    /// <param name="baked">The content's baked pictures (null: every picture is made when first drawn).</param>
    public DrawListRenderer(GraphicsDevice device, Func<Texture2D, Microsoft.Xna.Framework.Rectangle, TextDrawer> makeText, int referenceWidth, int referenceHeight, BakedArt? baked = null)
    {
        _device = device;
        _batch = new QuadBatcher(device);
        _textures = new TextureCache(device, baked);
        _text = makeText(_textures.SharedPage, TextureCache.SharedPageUsed);
        _referenceWidth = referenceWidth;
        _referenceHeight = referenceHeight;
    }

    public int LastDrawCalls { get; private set; }

    /// <summary>Makes a sprite's texture in a material before it is first drawn.</summary>
    public void Prepare(Sprite sprite, SpriteMaterial material) => _textures.Get(sprite, material);

    /// <summary>Text drawing and the real font metrics.</summary>
    public TextDrawer Text => _text;

    /// <summary>Draws the frame into <paramref name="viewport"/> (backbuffer pixels, letterboxed).</summary>
    public void Render(DrawList list, XnaRectangle viewport, IReadOnlyList<Camera> cameras, Action<QuadBatcher, TextDrawer, TextureRegion>? overlay = null)
    {
        // Black bars around the letterboxed game picture.
        var pp = _device.PresentationParameters;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        _device.Clear(XnaColor.Black);
        _device.Viewport = new Viewport(viewport);
        _batch.Begin(viewport.Width, viewport.Height);
        var commands = list.Commands;
        var canvasStart = commands.Length;
        for (var i = 0; i < commands.Length; i++)
            if (commands[i].Space == DrawSpace.Canvas) { canvasStart = i; break; }

        for (var c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearBackground) { _batch.Flush(); ClearViewport(viewport, cam.BackgroundColor); }
            var view = cam.ViewMatrix(viewport.Width, viewport.Height);
            for (var i = 0; i < canvasStart; i++)
            {
                ref readonly var cmd = ref commands[i];
                if ((cam.CullingMask & (1 << (cmd.ObjectLayer & 31))) == 0) continue;
                Draw(cmd, view, viewport);
            }
        }

        // The same uniform fit the UI uses for hit testing, so what is drawn is where it is touched.
        var canvas = Matrix3x2.CreateScale(UI.Canvas.ScaleFor(viewport.Width, viewport.Height, _referenceWidth, _referenceHeight));
        for (var i = canvasStart; i < commands.Length; i++) Draw(commands[i], canvas, viewport);
        _batch.SetClip(null);
        overlay?.Invoke(_batch, _text, _textures.White);
        _batch.Flush();
        LastDrawCalls = _batch.DrawCalls;
    }

    private void Draw(in DrawCommand cmd, Matrix3x2 toViewport, XnaRectangle viewport)
    {
        _batch.SetClip(cmd.Space == DrawSpace.Canvas && cmd.Clip.Width > 0 ? Scissor(cmd.Clip, toViewport, viewport) : null);
        switch (cmd.Kind)
        {
            case DrawKind.Text:
                if (!string.IsNullOrEmpty(cmd.Text) && cmd.FontSize > 0) _text.Draw(_batch, cmd, cmd.Transform * toViewport);
                break;
            case DrawKind.Gradient:
                DrawQuad(_textures.White, cmd, cmd.Transform * toViewport, Vector2.Zero, Vector2.One, gradient: true);
                break;
            default:
                if (cmd.Sprite is null) break;
                var tex = _textures.Get(cmd.Sprite, cmd.Material);
                if (tex is null) break;
                var m = cmd.Transform * toViewport;
                if (cmd.Material == SpriteMaterial.Outline)
                {
                    // The outline texture is padded: grow the quad by the same share of the picture on each side.
                    var px = SpriteTextures.OutlinePad / (float)Math.Max(1, cmd.Sprite.PixelWidth);
                    var py = SpriteTextures.OutlinePad / (float)Math.Max(1, cmd.Sprite.PixelHeight);
                    m = Matrix3x2.CreateScale(1 + 2 * px, 1 + 2 * py) * Matrix3x2.CreateTranslation(-px, -py) * m;
                    DrawQuad(tex, cmd, m, Vector2.Zero, Vector2.One, gradient: false);
                    break;
                }
                var (uv0, uv1) = SourceUv(cmd);
                DrawQuad(tex, cmd, m, uv0, uv1, gradient: false);
                break;
        }
    }

    private static (Vector2, Vector2) SourceUv(in DrawCommand cmd)
    {
        if (cmd.Source.Width <= 0 || cmd.Sprite is null) return (Vector2.Zero, Vector2.One);
        float w = cmd.Sprite.PixelWidth, h = cmd.Sprite.PixelHeight;
        return (new Vector2(cmd.Source.X / w, cmd.Source.Y / h), new Vector2(cmd.Source.XMax / w, cmd.Source.YMax / h));
    }

    // uv0/uv1: the part of the picture to show (0..1, top-left and bottom-right).
    private void DrawQuad(TextureRegion region, in DrawCommand cmd, Matrix3x2 m, Vector2 uv0, Vector2 uv1, bool gradient)
    {
        // Unit-quad corners at the picture's top-left, top-right, bottom-left, bottom-right.
        float top = cmd.Space == DrawSpace.World ? 1 : 0, bottom = 1 - top;
        var tl = Vector2.Transform(new Vector2(0, top), m);
        var tr = Vector2.Transform(new Vector2(1, top), m);
        var bl = Vector2.Transform(new Vector2(0, bottom), m);
        var br = Vector2.Transform(new Vector2(1, bottom), m);
        var topColor = TextDrawer.Premultiplied(cmd.Color);
        var bottomColor = gradient ? TextDrawer.Premultiplied(cmd.Color2) : topColor;
        _batch.Quad(region.Texture, X(tl), X(tr), X(bl), X(br), X(region.Map(uv0)), X(region.Map(uv1)), topColor, bottomColor);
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

    // glClear ignores the viewport; the scissor keeps a camera's clear inside the game picture.
    private void ClearViewport(XnaRectangle viewport, Color color)
    {
        var previous = _device.RasterizerState;
        _device.RasterizerState = _scissorClear;
        _device.ScissorRectangle = viewport;
        _device.Clear(ToXna(color));
        _device.RasterizerState = previous;
    }

    private static XnaVector2 X(Vector2 v) => new(v.X, v.Y);
    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
        _scissorClear.Dispose();
    }
}
