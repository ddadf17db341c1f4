using SkiaSharp;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Baked pictures as PNG files holding premultiplied RGBA bytes as they are (no conversion either way, so
/// nothing is lost at soft edges); a viewer shows their soft edges a little dark.
/// </summary>
internal static class RawPng
{
    private const long MaxFileBytes = 96L << 20;

    public static void Write(string file, byte[] rgba, int width, int height) => Write(file, rgba, 0, width, height);

    /// <summary>Writes <paramref name="height"/> rows of <paramref name="width"/> pixels starting at byte <paramref name="offset"/>.</summary>
    public static void Write(string file, byte[] rgba, int offset, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, pin.AddrOfPinnedObject() + offset, width * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 3))
                ?? throw new IOException($"Cannot encode {file}");
            using var fs = File.Create(file);
            data.SaveTo(fs);
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>Reads a PNG of the expected size; anything else (damaged, other size, oversized file) is an <see cref="InvalidDataException"/>.</summary>
    public static byte[] Read(string file, int width, int height)
    {
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        ReadInto(file, width, height, pixels, 0);
        return pixels;
    }

    /// <summary>Decodes a PNG of the expected size into <paramref name="destination"/> from byte <paramref name="offset"/> on.</summary>
    public static void ReadInto(string file, int width, int height, byte[] destination, int offset)
    {
        var length = new FileInfo(file).Length;
        if (length > MaxFileBytes) throw new InvalidDataException($"{file} is larger than {MaxFileBytes} bytes");
        using var codec = SKCodec.Create(file) ?? throw new InvalidDataException($"{file} is not a readable PNG");
        if (codec.Info.Width != width || codec.Info.Height != height)
            throw new InvalidDataException($"{file} is {codec.Info.Width}x{codec.Info.Height}, not {width}x{height}");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (offset < 0 || (long)offset + (long)width * height * 4 > destination.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(destination, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, pin.AddrOfPinnedObject() + offset);
            if (result is not SKCodecResult.Success) throw new InvalidDataException($"{file} cannot be decoded: {result}");
        }
        finally
        {
            pin.Free();
        }
    }
}
