using System.Buffers.Binary;
using System.Numerics;
using System.Xml;

namespace Furnish.Engine;

/// <summary>
/// A picture from the content folder. Its size is read from the file header so the headless host knows
/// sizes (for bounds and colliders) without decoding pixels; the backend decodes textures on first draw.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string key, string? path, int pixelWidth, int pixelHeight, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Key = key;
        SourcePath = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit;
        Size = new Vector2(pixelWidth / pixelsPerUnit, pixelHeight / pixelsPerUnit);
    }

    public string Key { get; }
    public string? SourcePath { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Pivot in 0..1 of the picture (centre by default).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; }

    /// <summary>Backend texture, created on first draw.</summary>
    public object? Texture { get; set; }

    /// <summary>Backend-made pixels for sprites drawn from code (solid colours, generated shapes).</summary>
    public Func<int, int, byte[]>? PixelSource { get; init; }

    /// <summary>A plain white square, tinted by renderers (panels, gradients, fills).</summary>
    public static Sprite White { get; } = new("builtin/white", null, 4, 4) { PixelSource = static (w, h) => Enumerable.Repeat((byte)255, w * h * 4).ToArray() };

    /// <summary>The largest picture side a file may declare.</summary>
    public const int MaxPixelSide = 8192;

    public static Sprite FromFile(string key, string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var (w, h) = ext switch
        {
            ".png" => ReadPngSize(path),
            ".svg" => ReadSvgSize(path),
            _ => throw new InvalidDataException($"'{path}' is not a PNG or SVG picture."),
        };
        // Decoding or rasterising a canvas past this would take gigabytes: refused by name instead.
        if (w > MaxPixelSide || h > MaxPixelSide)
            throw new InvalidDataException($"'{path}' declares a {w}x{h} picture; at most {MaxPixelSide} pixels a side are drawn.");
        return new Sprite(key, path, w, h);
    }

    private static (int, int) ReadPngSize(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using var fs = File.OpenRead(path);
        if (fs.Read(header) < 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new InvalidDataException($"'{path}' is not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    private static (int, int) ReadSvgSize(string path)
    {
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg") continue;
            var w = ParseLength(reader.GetAttribute("width"));
            var h = ParseLength(reader.GetAttribute("height"));
            if ((w <= 0 || h <= 0) && reader.GetAttribute("viewBox") is { } vb)
            {
                var parts = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4) { w = ParseLength(parts[2]); h = ParseLength(parts[3]); }
            }
            if (w <= 0 || h <= 0) throw new InvalidDataException($"'{path}' has no width/height or viewBox.");
            return ((int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
        throw new InvalidDataException($"'{path}' has no <svg> element.");
    }

    private static float ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public override string ToString() => Key;
}
