namespace Furnish.Game.Ui;

/// <summary>
/// A full-screen advertisement over the game. On a phone such an advertisement takes the foreground and the game
/// is paused behind it; here the game holds still the same way (every scaled wait, tween and the stage countdown
/// stand still) from the advertisement's open to its close, and the back button belongs to the advertisement.
/// </summary>
public static class FullScreenCover
{
    private static readonly object Holder = new();

    /// <summary>True while an advertisement covers the game.</summary>
    public static bool IsCovered => GamePause.IsHeldBy(Holder);

    public static void Cover() => GamePause.Hold(Holder);

    public static void Uncover() => GamePause.Release(Holder);
}
