using System.Globalization;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>Where one baked picture in one material is: on a page (its pixel rectangle, apron outside it) or in a file of its own.</summary>
internal readonly record struct ArtPlace(int Page, int X, int Y, int Width, int Height, string? File)
{
    public bool OnPage => File is null;
}

/// <summary>
/// The table of a bake: the hash of the sources it was made from, the page size and count, and where every
/// picture's materials went. Stored as tab-separated lines (<c>index.txt</c>): cheap to read on the way to
/// the first frame, and easy to look at.
/// </summary>
internal sealed class ArtIndex
{
    public const int FormatVersion = 3;

    /// <summary>Pages are stored as strips of this many rows, so they decode in parallel.</summary>
    public const int StripHeight = 512;
    public const string FileName = "index.txt";
    private const long MaxBytes = 4 << 20;
    private const string Magic = "furnish-art";

    private readonly Dictionary<(string Path, SpriteMaterial Material), ArtPlace> _places = new();

    public ArtIndex(string hash, int pageWidth, int pageHeight, int pageCount)
    {
        Hash = hash;
        PageWidth = pageWidth;
        PageHeight = pageHeight;
        PageCount = pageCount;
    }

    public string Hash { get; }
    public int PageWidth { get; }
    public int PageHeight { get; }
    public int PageCount { get; }
    public int Strips => PageHeight / StripHeight;
    public int Count => _places.Count;

    public static string PageFile(int page, int strip) => $"page-{page}-{strip}.png";

    /// <summary>A strip of a picture that has files of its own (large pictures are stored in strips too, to decode in parallel).</summary>
    public static string OwnFile(string name, int strip) => $"{name}-{strip}.png";

    public static int StripsOf(int height) => (height + StripHeight - 1) / StripHeight;

    public static int StripRows(int height, int strip) => Math.Min(StripHeight, height - strip * StripHeight);

    public void Add(string path, SpriteMaterial material, ArtPlace place) => _places[(path, material)] = place;

    /// <summary>Where a picture (its path relative to the content folder) is in a material, if it was baked so.</summary>
    public bool TryFind(string path, SpriteMaterial material, out ArtPlace place) => _places.TryGetValue((path, material), out place);

    /// <summary>Every file of the pictures stored on their own.</summary>
    public IEnumerable<string> OwnFiles() =>
        _places.Values.Where(p => !p.OnPage).SelectMany(p => Enumerable.Range(0, StripsOf(p.Height)).Select(s => OwnFile(p.File!, s)));

    public bool Contains(string path) => _places.ContainsKey((path, SpriteMaterial.Normal));

    /// <summary>The first row of a page below every picture on it and its apron (0 for an empty page).</summary>
    public int UsedHeight(int page)
    {
        var used = 0;
        foreach (var p in _places.Values)
            if (p.OnPage && p.Page == page) used = Math.Max(used, p.Y + p.Height + 1);
        return used;
    }

    public void Write(string file)
    {
        using var w = new StreamWriter(file, false, new System.Text.UTF8Encoding(false));
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Magic}\t{FormatVersion}\t{Hash}\t{PageWidth}\t{PageHeight}\t{PageCount}"));
        foreach (var ((path, material), p) in _places.OrderBy(e => e.Key.Path, StringComparer.Ordinal).ThenBy(e => e.Key.Material))
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}\t{material}\t{p.Page}\t{p.X}\t{p.Y}\t{p.Width}\t{p.Height}\t{p.File}"));
    }

    /// <summary>Reads an index; a damaged, foreign or oversized file is an <see cref="InvalidDataException"/>.</summary>
    public static ArtIndex Read(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists) throw new InvalidDataException($"{file} is missing");
        if (info.Length > MaxBytes) throw new InvalidDataException($"{file} is larger than {MaxBytes} bytes");
        using var r = new StreamReader(file);
        var head = (r.ReadLine() ?? "").Split('\t');
        if (head.Length != 6 || head[0] != Magic || Int(head[1]) != FormatVersion)
            throw new InvalidDataException($"{file} is not a bake of this version");
        var index = new ArtIndex(head[2], Int(head[3]), Int(head[4]), Int(head[5]));
        if (index.PageWidth is < 64 or > 8192 || index.PageHeight is < StripHeight or > 8192 || index.PageHeight % StripHeight != 0 || index.PageCount is < 0 or > 64)
            throw new InvalidDataException($"{file} has a bad page table");
        while (r.ReadLine() is { } line)
        {
            var f = line.Split('\t');
            if (f.Length != 8 || !Enum.TryParse<SpriteMaterial>(f[1], out var material))
                throw new InvalidDataException($"{file} has a damaged line");
            var place = new ArtPlace(Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5]), Int(f[6]), f[7].Length == 0 ? null : f[7]);
            index.Check(place, file);
            index.Add(f[0], material, place);
        }
        return index;
    }

    private void Check(in ArtPlace p, string file)
    {
        var fits = p.OnPage
            ? p.Page >= 0 && p.Page < PageCount && p.X >= 1 && p.Y >= 1 && p.Width > 0 && p.Height > 0 &&
              p.X + p.Width < PageWidth && p.Y + p.Height < PageHeight
            : p.Width is > 0 and <= 16384 && p.Height is > 0 and <= 16384 && p.File == Path.GetFileName(p.File);
        if (!fits) throw new InvalidDataException($"{file} places a picture outside its page");
    }

    private static int Int(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw new InvalidDataException($"'{s}' is not a number");
}
