/*
 * Renders each phase of the chosen rooms to a PNG, or hands over to ContactSheet for the sheet.
 * Stage ids come from the arguments, or from the numeric file names in the rooms folder. A
 * blueprint that raises RoomFileException is reported and skipped and turns the exit code to 1,
 * while art that does not render ends the run with an exception.
 */
using Furnish.Game.Data.Rooms;
using SkiaSharp;
using Svg.Skia;

// ArtPreview CONTENT_DIR OUT_DIR [STAGE_ID...|--sheet]
// Writes, per room and phase, <stage>_p<phase>.png: the view of that phase at half size with every item of
// that phase and the earlier ones in place (parts shown instead of their targets) and the box at its anchor.
// With --sheet it writes sheet.png instead: every picture below art/items and art/common at full size.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ArtPreview CONTENT_DIR OUT_DIR [STAGE_ID...|--sheet]");
    return 2;
}
var library = new RoomLibrary(args[0]);
Directory.CreateDirectory(args[1]);
if (args.Length > 2 && args[2] == "--sheet") return ContactSheet.Write(library, Path.Combine(args[1], "sheet.png"));
var stages = args.Length > 2
    ? args.Skip(2).Select(int.Parse).ToList()
    : Directory.GetFiles(library.RoomsFolder, "*.json")
        .Select(Path.GetFileNameWithoutExtension)
        .Where(n => int.TryParse(n, out _))
        .Select(n => int.Parse(n!)).Order().ToList();

// Shared by all stages and phases, so an SVG used many times is loaded once per key.
var pictures = new Dictionary<string, SKSvg>();
SKPicture Art(string key)
{
    if (!pictures.TryGetValue(key, out var svg))
    {
        svg = new SKSvg();
        svg.Load(library.ArtPath(key));
        pictures[key] = svg;
    }
    return svg.Picture ?? throw new InvalidOperationException($"art {key} did not render");
}

const float Ppu = 100f, Scale = 0.5f;
int failures = 0;
foreach (int stage in stages)
{
    RoomBlueprint room;
    try
    {
        room = library.LoadBlueprint(stage);
    }
    catch (RoomFileException e)
    {
        Console.Error.WriteLine(e.Message);
        failures++;
        continue;
    }
    // Keyed by the text after the last '~', or the whole name when there is none. A part "a~sofa"
    // goes under "sofa", which is what the target "sofa~part" looks up below.
    var partsOf = room.Parts.GroupBy(p => p.Name[(p.Name.LastIndexOf('~') + 1)..]).ToDictionary(g => g.Key, g => g.ToList());
    for (int phase = 0; phase < room.PhaseCount; phase++)
    {
        var cam = room.CameraPoints[phase].Position;
        using var surface = SKSurface.Create(new SKImageInfo((int)(1080 * Scale), (int)(1920 * Scale)));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);

        void Draw(string art, RoomVector at, float rotation, float alpha = 1f)
        {
            var pic = Art(art);
            float w = pic.CullRect.Width, h = pic.CullRect.Height;
            // The camera point lands at the image centre, (270, 480). Room y grows upwards and
            // canvas y downwards, hence the minus: one unit right and two up gives (320, 380).
            float sx = (540 + (at.X - cam.X) * Ppu) * Scale, sy = (960 - (at.Y - cam.Y) * Ppu) * Scale;
            canvas.Save();
            canvas.Translate(sx, sy);
            // The sign flips with the y axis, as positive canvas angles turn clockwise.
            canvas.RotateDegrees(-rotation);
            canvas.Scale(Scale);
            // Being the last transform, it acts on the picture first, so scaling and rotation go
            // about its centre, not its corner.
            canvas.Translate(-w / 2, -h / 2);
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
            canvas.DrawPicture(pic, paint);
            canvas.Restore();
        }

        int currentPhase = phase;
        // Foreground names count phases from 1 and the loop from 0, hence the + 1 below.
        // Backgrounds sort first whatever their SortingOrder, and a "~part" target with no parts
        // adds nothing.
        var nodes = room.Content.Children
            .Where(n => n.Role switch
            {
                RoomNodeRole.Target => n.PhaseIndex <= currentPhase && !n.Name.Contains("~part", StringComparison.Ordinal),
                RoomNodeRole.Background => true,
                RoomNodeRole.Foreground => ForegroundPhase(n.Name) <= currentPhase + 1,
                _ => false,
            })
            .Concat(room.Targets
                .Where(t => t.PhaseIndex <= currentPhase && t.Name.EndsWith("~part", StringComparison.Ordinal))
                .SelectMany(t => partsOf.GetValueOrDefault(t.Name[..t.Name.IndexOf('~')]) ?? []))
            .OrderBy(n => n.Role == RoomNodeRole.Background ? 0 : 1).ThenBy(n => n.SortingOrder);
        foreach (var node in nodes) Draw(node.Art!, node.Position, node.Rotation);

        var anchor = room.BoxAnchors[phase].Position;
        Draw("common/box", anchor, 0);
        // Where popped items land, for judging the free space above the box.
        using var mark = new SKPaint { Color = new SKColor(255, 255, 255, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        // The frame is 2.4 units wide, centred on the anchor, and spans 3.5 to 4.5 units above it:
        // 120 by 50 pixels here.
        canvas.DrawRect(((540 + (anchor.X - 1.2f - cam.X) * Ppu) * Scale), (960 - (anchor.Y + 4 + 0.5f - cam.Y) * Ppu) * Scale, 2.4f * Ppu * Scale, 1f * Ppu * Scale, mark);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        string file = Path.Combine(args[1], $"{stage}_p{phase + 1}.png");
        using (var stream = File.Create(file)) data.SaveTo(stream);
        Console.WriteLine(file);
    }
}
return failures == 0 ? 0 : 1;

// "phase_2 door" splits into "phase", "2" and "door" and gives 2. Names without the prefix give 1,
// so they show from the first phase.
static int ForegroundPhase(string name) =>
    name.StartsWith("phase_", StringComparison.Ordinal) ? int.Parse(name.Split('_', ' ')[1]) : 1;
