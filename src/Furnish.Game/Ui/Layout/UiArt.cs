using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>The UI's own pictures (white shapes tinted by the widgets), by content key.</summary>
public static class UiArt
{
    public const string Button = "ui/art/button";
    public const string Panel = "ui/art/panel";
    public const string Round = "ui/art/round";
    public const string Star = "ui/art/star";
    public const string IconPause = "ui/art/icon_pause";
    public const string IconHint = "ui/art/icon_hint";
    public const string IconSkip = "ui/art/icon_skip";
    public const string IconTime = "ui/art/icon_time";
    public const string IconZoomIn = "ui/art/icon_zoom_in";
    public const string IconZoomOut = "ui/art/icon_zoom_out";
    public const string IconSettings = "ui/art/icon_settings";
    public const string IconHome = "ui/art/icon_home";
    public const string IconRetry = "ui/art/icon_retry";
    public const string IconPlay = "ui/art/icon_play";
    public const string IconAd = "ui/art/icon_ad";
    public const string IconClose = "ui/art/icon_close";
    public const string Sparkle = "ui/art/sparkle";
    public const string Logo = "ui/art/logo";
    public const string Hand = "ui/art/hand";

    /// <summary>The picture of a key, or null (a plain rectangle is drawn) when the content lacks it.</summary>
    public static Sprite? Get(string key)
    {
        if (!World.HasCurrent) return null;
        try { return World.Current.Assets.TryLoad<Sprite>(key); }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            Log.Warning($"UI art '{key}' is unreadable: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Localised labels of the screens, with the layout's own text when the term table lacks one.</summary>
public static class UiText
{
    public static string Of(Data.TextId id, string fallback)
    {
        var text = Data.Localization.Get(id);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }
}
