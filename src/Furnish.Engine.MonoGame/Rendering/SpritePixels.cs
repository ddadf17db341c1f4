/*
 * Turns a sprite's source into tightly packed 4-byte RGBA pixels and derives the material variants
 * from them. Load picks one of three sources and brings each to premultiplied alpha, either
 * through Premultiply or by letting Skia render that way. Silhouette, Grayscale and Outline take
 * those pixels and write into a new array, leaving the input as it was. They rely on colour never
 * exceeding alpha, so run them after Load, not on straight-alpha data. No state is kept between
 * calls.
 */
using SkiaSharp;
using Svg.Skia;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>Decodes a sprite's picture into premultiplied RGBA pixels (PNG, SVG, or pixels made by code).</summary>
internal static class SpritePixels
{
    /// <summary>
    /// A pixel source wins over a file path. Generated pictures and SVGs take their size from the
    /// sprite, while other files report the size stored in them, so callers must use the returned
    /// width and height.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height) Load(Sprite sprite)
    {
        if (sprite.PixelSource is { } make)
        {
            var px = make(sprite.PixelWidth, sprite.PixelHeight);
            // Works in place, so the array handed back by the pixel source is itself changed.
            Premultiply(px);
            return (px, sprite.PixelWidth, sprite.PixelHeight);
        }
        var path = sprite.SourcePath ?? throw new InvalidDataException($"Sprite '{sprite.Key}' has neither a file nor pixels.");
        return Path.GetExtension(path).Equals(".svg", StringComparison.OrdinalIgnoreCase)
            ? RasteriseSvg(path, sprite.PixelWidth, sprite.PixelHeight)
            : DecodePng(path);
    }

    private static (byte[], int, int) DecodePng(string path)
    {
        using var fs = File.OpenRead(path);
        // Four components are forced even for files without alpha, because the loops here step 4
        // bytes per pixel.
        var img = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Premultiply(img.Data);
        return (img.Data, img.Width, img.Height);
    }

    private static (byte[], int, int) RasteriseSvg(string path, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"'{path}' is not a readable SVG picture.");
        var bounds = picture.CullRect;
        // Skia blends in premultiplied form here, so this path must not go through Premultiply as
        // well.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Each axis scales on its own: a 24x24 drawing asked for at 96x48 is stretched 4 and 2
            // times. Empty bounds skip the division by zero.
            if (bounds.Width > 0 && bounds.Height > 0)
                canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.DrawPicture(picture);
        }
        return (bitmap.Bytes, width, height);
    }

    /// <summary>
    /// Run once per picture: 200 at alpha 128 becomes 100, and a second pass would darken it to 50.
    /// </summary>
    public static void Premultiply(byte[] px)
    {
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            if (a == 255) continue;
            px[i] = (byte)(px[i] * a / 255);
            px[i + 1] = (byte)(px[i + 1] * a / 255);
            px[i + 2] = (byte)(px[i + 2] * a / 255);
        }
    }

    /// <summary>White where the picture is, with its alpha: tinted, it draws a silhouette.</summary>
    public static byte[] Silhouette(byte[] px)
    {
        var o = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            o[i] = o[i + 1] = o[i + 2] = o[i + 3] = a;
        }
        return o;
    }

    /// <summary>Luminance of the picture, alpha kept.</summary>
    public static byte[] Grayscale(byte[] px)
    {
        var o = new byte[px.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            // The weights add up to 256, so the shift keeps white at 255 and grey never exceeds
            // alpha.
            var l = (byte)((px[i] * 77 + px[i + 1] * 150 + px[i + 2] * 29) >> 8);
            o[i] = o[i + 1] = o[i + 2] = l;
            o[i + 3] = px[i + 3];
        }
        return o;
    }

    /// <summary>
    /// The picture on a white ring <paramref name="pad"/> pixels wide (the alpha grown by a disc), on a canvas
    /// <paramref name="pad"/> pixels larger on every side.
    /// </summary>
    public static byte[] Outline(byte[] px, int w, int h, int pad)
    {
        int ow = w + 2 * pad, oh = h + 2 * pad;
        var alpha = new byte[ow * oh];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                alpha[(y + pad) * ow + x + pad] = px[(y * w + x) * 4 + 3];
        // Grow the alpha: horizontal then vertical max filters make a square; good enough and cheap.
        var tmp = new byte[alpha.Length];
        for (var y = 0; y < oh; y++)
            for (var x = 0; x < ow; x++)
            {
                byte m = 0;
                for (int k = Math.Max(0, x - pad), e = Math.Min(ow - 1, x + pad); k <= e; k++) m = Math.Max(m, alpha[y * ow + k]);
                tmp[y * ow + x] = m;
            }
        var grown = new byte[alpha.Length];
        for (var y = 0; y < oh; y++)
            for (var x = 0; x < ow; x++)
            {
                byte m = 0;
                // Reads the horizontal result, so two passes of 2 * pad + 1 samples cover the
                // whole square around a pixel.
                for (int k = Math.Max(0, y - pad), e = Math.Min(oh - 1, y + pad); k <= e; k++) m = Math.Max(m, tmp[k * ow + x]);
                grown[y * ow + x] = m;
            }
        var o = new byte[ow * oh * 4];
        for (var y = 0; y < oh; y++)
            for (var x = 0; x < ow; x++)
            {
                var i = (y * ow + x) * 4;
                var ring = grown[y * ow + x];
                int sx = x - pad, sy = y - pad;
                int r = 0, g = 0, b = 0, a = 0;
                if (sx >= 0 && sy >= 0 && sx < w && sy < h)
                {
                    var j = (sy * w + sx) * 4;
                    r = px[j]; g = px[j + 1]; b = px[j + 2]; a = px[j + 3];
                }
                // Premultiplied "over": picture on top of the white ring.
                var inv = 255 - a;
                // With colour 100, alpha 128 and ring 255 this gives 100 + 127 = 227. Since colour
                // is at most alpha, the sum stays within a byte.
                o[i] = (byte)(r + ring * inv / 255);
                o[i + 1] = (byte)(g + ring * inv / 255);
                o[i + 2] = (byte)(b + ring * inv / 255);
                o[i + 3] = (byte)(a + ring * inv / 255);
            }
        return o;
    }
}
