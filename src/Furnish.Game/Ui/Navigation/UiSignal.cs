namespace Furnish.Game.Ui;

/// <summary>A (category, name) pair the UI flow reacts to; the payload text is always empty in this game.</summary>
public readonly record struct UiSignal(string Category, string Name)
{
    public const string CategoryGame = "Game";
    public const string CategoryUi = "UI";

    public static readonly UiSignal GameInit = new(CategoryGame, "Init");
    public static readonly UiSignal GameLoad = new(CategoryGame, "Load");
    public static readonly UiSignal GameLoaded = new(CategoryGame, "Loaded");
    public static readonly UiSignal GameLoginSuccess = new(CategoryGame, "LoginSuccess");
    public static readonly UiSignal UiBackToMain = new(CategoryUi, "BackToMain");
    public static readonly UiSignal UiStartStage = new(CategoryUi, "StartStage");

    /// <summary>"Category/Name", the form the flow graph file uses.</summary>
    public override string ToString() => Category + "/" + Name;

    public static bool TryParse(string? text, out UiSignal signal)
    {
        signal = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var slash = text.IndexOf('/');
        if (slash <= 0 || slash == text.Length - 1 || text.IndexOf('/', slash + 1) >= 0) return false;
        signal = new UiSignal(text[..slash].Trim(), text[(slash + 1)..].Trim());
        return signal.Category.Length > 0 && signal.Name.Length > 0;
    }
}

/// <summary>The view manager's window ids (category Window); the game has screens for Main and GameStage only.</summary>
public enum UIWindowId
{
    Init = 0,
    Login = 1,
    Loading = 2,
    SelectStage = 3,
    Shop = 4,
    Quest = 5,
    Friend = 6,
    FriendDetail = 7,
    FriendLeaderboard = 8,
    Main = 9,
    UserProfile = 10,
    Club = 11,
    ClubDetail = 12,
    ClubRandom = 13,
    Setting = 14,
    GameStage = 15,
}
