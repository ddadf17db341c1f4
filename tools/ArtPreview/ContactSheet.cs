/*
 * Draws the SVG files of the items and common art folders into one PNG, each on a white card over
 * grey. Write loads them all, then places them in rows to learn the page height, and only then
 * creates the surface and draws. The first picture that does not render ends it with 1 before any
 * file is written; otherwise it returns 0.
 */
using Furnish.Game.Data.Rooms;
using SkiaSharp;
using Svg.Skia;

/// <summary>All item pictures on one page, in rows, at the size they have in the game.</summary>
static class ContactSheet
{
    const int Width = 2200, Gap = 24;

    public static int Write(RoomLibrary library, string file)
    {
        var paths = new[] { "items", "common" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(library.ArtFolder, folder), "*.svg").Order())
            .ToList();
        var pictures = new List<SKSvg>();
        foreach (var path in paths)
        {
            var svg = new SKSvg();
            svg.Load(path);
            if (svg.Picture is null)
            {
                Console.Error.WriteLine($"{path}: did not render");
                return 1;
            }
            pictures.Add(svg);
        }

        // Lay out in rows first to know the page height.
        var places = new List<(float X, float Y)>();
        float x = Gap, y = Gap, rowHeight = 0;
        foreach (var svg in pictures)
        {
            var size = svg.Picture!.CullRect;
            // With pictures 1000 wide, the first two sit at x 24 and 1048; the third would start
            // at 2072 and pass 2200, so it opens a new row at 24.
            if (x + size.Width + Gap > Width)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            places.Add((x, y));
            x += size.Width + Gap;
            rowHeight = Math.Max(rowHeight, size.Height);
        }

        // The last row's height was never added to y, so it is added here with the bottom gap.
        using var surface = SKSurface.Create(new SKImageInfo(Width, (int)(y + rowHeight + Gap)));
        surface.Canvas.Clear(new SKColor(0xDD, 0xDD, 0xDD));
        using var card = new SKPaint { Color = SKColors.White };
        for (int i = 0; i < pictures.Count; i++)
        {
            var size = pictures[i].Picture!.CullRect;
            surface.Canvas.DrawRect(places[i].X, places[i].Y, size.Width, size.Height, card);
            // Save and Restore undo the shift; otherwise each picture's offset would add to the
            // one before.
            surface.Canvas.Save();
            surface.Canvas.Translate(places[i].X, places[i].Y);
            surface.Canvas.DrawPicture(pictures[i].Picture);
            surface.Canvas.Restore();
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        using (var stream = File.Create(file)) data.SaveTo(stream);
        Console.WriteLine(file);
        return 0;
    }
}
