namespace Furnish.Engine;

/// <summary>Settings of the engine and the application, filled by the host from its command line.</summary>
public sealed class EngineSettings
{
    /// <summary>Where preferences, logs and SDK files live.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>Where things made from the content are kept between runs (the baked pictures).</summary>
    public string CacheDirectory { get; set; } = DefaultCacheDirectory();

    /// <summary>Root folder of the game's content (rooms, art, configuration).</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public string PackageIdentifier { get; set; } = "com.furnish.game";
    public string Version { get; set; } = "1.0.0";
    public string Language { get; set; } = "English";

    /// <summary>Opening web pages from the game is off unless this is set; otherwise the URL is only logged.</summary>
    public bool AllowOpenUrl { get; set; }

    /// <summary>Reference resolution of the UI canvas (portrait).</summary>
    public int ReferenceWidth { get; set; } = 1080;
    public int ReferenceHeight { get; set; } = 1920;

    public static string DefaultCacheDirectory() => Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), "Furnish");

    public static string DefaultDataDirectory() => Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), "Furnish");

    private static string XdgFolder(string variable, string fallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
    }
}
