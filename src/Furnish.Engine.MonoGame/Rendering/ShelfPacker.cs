namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>
/// Places rectangles on square pages shelf by shelf (left to right, then a new shelf below, then a new page).
/// Each place keeps a 1 px apron around the picture for filtering and a 1 px gap to its neighbour.
/// </summary>
internal sealed class ShelfPacker(int pageSize)
{
    public const int Apron = 1;
    private const int Gap = 1;

    private int _x, _y, _shelfHeight;

    public int PageSize { get; } = pageSize;

    /// <summary>The lowest pixel row used on any page (pages can be cut to it).</summary>
    public int UsedHeight { get; private set; }

    /// <summary>Pages used so far (0 before the first place).</summary>
    public int PageCount { get; private set; }

    /// <summary>The largest picture side that is packed; larger ones get a texture of their own.</summary>
    public int MaxPicture => PageSize / 2;

    /// <summary>Where a picture of <paramref name="w"/>×<paramref name="h"/> goes: its page and the top-left of its apron.</summary>
    public (int Page, int X, int Y) Place(int w, int h)
    {
        if (w > MaxPicture || h > MaxPicture) throw new ArgumentOutOfRangeException(nameof(w), $"{w}x{h} is too large to pack");
        int pw = w + 2 * Apron, ph = h + 2 * Apron;
        if (PageCount == 0) NewPage();
        if (_x + pw > PageSize) { _y += _shelfHeight + Gap; _x = 0; _shelfHeight = 0; }
        if (_y + ph > PageSize) NewPage();
        _shelfHeight = Math.Max(_shelfHeight, ph);
        UsedHeight = Math.Max(UsedHeight, _y + ph);
        var at = (PageCount - 1, _x, _y);
        _x += pw + Gap;
        return at;
    }

    private void NewPage()
    {
        PageCount++;
        _x = _y = _shelfHeight = 0;
    }

    /// <summary>Copies RGBA pixels into a page at (x, y), repeating the border into the (1 px) apron.</summary>
    public static void Blit(byte[] page, int pageSize, int x, int y, byte[] src, int w, int h)
    {
        var ph = h + 2 * Apron;
        for (var row = 0; row < ph; row++)
        {
            var sy = Math.Clamp(row - Apron, 0, h - 1);
            var dst = ((y + row) * pageSize + x) * 4;
            // Left apron, the row, right apron.
            Buffer.BlockCopy(src, sy * w * 4, page, dst, 4);
            Buffer.BlockCopy(src, sy * w * 4, page, dst + Apron * 4, w * 4);
            Buffer.BlockCopy(src, (sy * w + w - 1) * 4, page, dst + (Apron + w) * 4, 4);
        }
    }
}
