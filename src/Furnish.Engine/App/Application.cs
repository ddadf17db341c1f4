using System.Diagnostics;

namespace Furnish.Engine;

/// <summary>Application facts and services the game asks the platform for.</summary>
public static class Application
{
    private static EngineSettings S => World.Current.Settings;

    public static string Version => S.Version;
    public static string Identifier => S.PackageIdentifier;
    public static string SystemLanguage => S.Language;
    public static string PersistentDataPath => S.DataDirectory;
    public static string ContentPath => S.ContentDirectory;
    public static string Platform => "Desktop";
    public static bool IsFocused => World.Current.IsFocused;

    /// <summary>Frames per second the host aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the engine log also writes informational lines.</summary>
    public static bool LogEnabled { get => Log.InfoEnabled; set => Log.InfoEnabled = value; }

    /// <summary>Raised when the game asks to open a URL and opening is allowed.</summary>
    public static Action<string>? UrlOpener { get; set; } = DefaultOpen;

    public static void Quit() => World.Current.Quit();

    public static void OpenUrl(string url)
    {
        if (!S.AllowOpenUrl)
        {
            Log.Info($"Opening web pages is off; would open {url}");
            return;
        }
        UrlOpener?.Invoke(url);
    }

    private static void DefaultOpen(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Refused to open a URL that is not http(s).");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception ex) { Log.Warning($"Could not open the browser: {ex.Message}"); }
    }
}
