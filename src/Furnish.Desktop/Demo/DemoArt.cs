/*
 * Supplies sprites by asset key, and generates a plain disc when the picture is missing or
 * unreadable. Generated sprites have no pixels of their own at first: they carry a PixelSource
 * callback that fills a byte array for a given width and height. Both shapes get their alpha from
 * the distance to the edge.
 */
using Furnish.Engine;

namespace Furnish.Desktop.Demo;

/// <summary>Pictures for the demonstration room: content art when present, otherwise shapes made in code.</summary>
internal static class DemoArt
{
    public static Sprite Load(World world, string key, int fallbackSize, Color fallbackColor)
    {
        try
        {
            // A missing key only logs and falls through to the disc, as does a read failure caught
            // below; other exception types reach the caller.
            if (world.Assets.Exists(key)) return world.Assets.Load<Sprite>(key);
            Log.Warning($"Demo picture '{key}' is missing; drawing a plain shape instead.");
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Warning($"Demo picture '{key}' cannot be read ({ex.Message}); drawing a plain shape instead.");
        }
        return Disc(key, fallbackSize, fallbackColor);
    }

    /// <summary>A soft-edged disc of one colour (straight alpha; the backend premultiplies).</summary>
    public static Sprite Disc(string key, int size, Color color) => new($"generated/{key}", null, size, size)
    {
        PixelSource = (w, h) =>
        {
            // Four bytes per pixel in the order R, G, B, A, row by row.
            var px = new byte[w * h * 4];
            // Half the width serves as radius and as centre on both axes, so the disc fits only a
            // square, which Disc requests.
            var r = w / 2f;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                    // Alpha falls from 1 to 0 over the last pixel: with r = 60, a distance of 59.4
                    // gives 0.6.
                    var a = Math.Clamp(r - d, 0f, 1f);
                    var i = (y * w + x) * 4;
                    px[i] = (byte)(color.R * 255); px[i + 1] = (byte)(color.G * 255); px[i + 2] = (byte)(color.B * 255);
                    px[i + 3] = (byte)(a * color.A * 255);
                }
            return px;
        },
    };

    /// <summary>A rounded rectangle (buttons).</summary>
    public static Sprite RoundedRect(string key, int width, int height, int radius, Color color) => new($"generated/{key}", null, width, height)
    {
        PixelSource = (w, h) =>
        {
            var px = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Finds the nearest point of the rectangle inset by the radius; with radius
                    // 20, x = 3 gives cx = 20. Math.Clamp throws if the radius exceeds half of
                    // either side.
                    var cx = Math.Clamp(x + 0.5f, radius, w - radius);
                    var cy = Math.Clamp(y + 0.5f, radius, h - radius);
                    var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    // In the middle d is 0, so a radius of at least 1 is needed for full alpha
                    // there.
                    var a = Math.Clamp(radius - d, 0f, 1f);
                    var i = (y * w + x) * 4;
                    px[i] = (byte)(color.R * 255); px[i + 1] = (byte)(color.G * 255); px[i + 2] = (byte)(color.B * 255);
                    px[i + 3] = (byte)(a * color.A * 255);
                }
            return px;
        },
    };
}
