using System.Globalization;

namespace Furnish.Game.Ui;

/// <summary>A version number major.minor.patch, compared part by part.</summary>
public readonly record struct AppVersionInfo(int major, int minor, int patch) : IComparable<AppVersionInfo>
{
    /// <summary>The first three parts of a dot-separated text; fails when a part is not an integer or there are fewer than three.</summary>
    public static AppVersionInfo GetAppVersionFromString(string? text)
    {
        var parts = (text ?? throw new FormatException("No version text.")).Split('.');
        if (parts.Length < 3) throw new FormatException($"'{text}' is not a major.minor.patch version.");
        return new AppVersionInfo(Part(parts[0], text), Part(parts[1], text), Part(parts[2], text));
    }

    private static int Part(string part, string text) =>
        int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"'{text}' is not a major.minor.patch version.");

    public int CompareTo(AppVersionInfo other) =>
        major != other.major ? major.CompareTo(other.major) : minor != other.minor ? minor.CompareTo(other.minor) : patch.CompareTo(other.patch);

    public static bool operator >(AppVersionInfo a, AppVersionInfo b) => a.CompareTo(b) > 0;
    public static bool operator <(AppVersionInfo a, AppVersionInfo b) => a.CompareTo(b) < 0;
    public static bool operator >=(AppVersionInfo a, AppVersionInfo b) => a.CompareTo(b) >= 0;
    public static bool operator <=(AppVersionInfo a, AppVersionInfo b) => a.CompareTo(b) <= 0;

    public override string ToString() => $"{major}.{minor}.{patch}";
}
