namespace Furnish.Game.Services;

/// <summary>
/// Boxes of the small whole numbers events carry (levels, seconds played, stars, failures), made once: event
/// parameters are objects, and a box made per event would be made on the frame of a win.
/// </summary>
internal static class TrackingNumbers
{
    private const int Kept = 1024;

    // Made at once (about 32 KB) when tracking starts, not value by value in play.
    private static readonly object[] Boxes = MakeBoxes();

    /// <summary>Makes the boxes now; the dispatcher calls it as it is made.</summary>
    public static void Warm() => _ = Boxes.Length;

    public static object Box(int value) => (uint)value < Kept ? Boxes[value] : value;

    private static object[] MakeBoxes()
    {
        var boxes = new object[Kept];
        for (var i = 0; i < Kept; i++) boxes[i] = i;
        return boxes;
    }
}
