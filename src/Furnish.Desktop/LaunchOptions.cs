/*
 * Turns the command-line arguments into one options object that the launcher, the boots and the
 * runners read. Parse walks the arguments once, and each option that takes a value checks it on
 * the spot; the server address may then come from the environment, and combinations are checked
 * last, so the order of options does not matter. The first problem ends parsing with null and an
 * error text, so a caller holding an object knows its values passed these checks. Setters are
 * private, which leaves Parse as the place where values are set.
 */
using System.Globalization;

namespace Furnish.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null makes Launcher use the engine's default folder; a given folder is stored as a full
    /// path.
    /// </summary>
    public string? DataDirectory { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero means no limit, which HeadlessRunner turns into long.MaxValue; a number from the
    /// command line is at least 1.
    /// </summary>
    public long Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool Bench { get; private set; }
    public int? Stage { get; private set; }

    /// <summary>With --bench: the stage-list scroll bench; the number of stages (null: the shipped ones).</summary>
    public int? ScrollStages { get; private set; }
    /// <summary>
    /// Kept apart from ScrollStages because --scroll without a number is valid and leaves the count
    /// null.
    /// </summary>
    public bool Scroll { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// When null, autoplay uses Stage for both ends, or stage 1 if that is null too.
    /// </summary>
    public (int First, int Last)? Stages { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The game server's address (--server or FURNISH_SERVER_URL); null: the game's own local server.</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>With --bench: how many item sprites the scene has (cost against work).</summary>
    public int? Sprites { get; private set; }

    /// <summary>Open the engine's demonstration room instead of the game.</summary>
    public bool Demo { get; private set; }

    /// <summary>
    /// Written by hand beside the switch in Parse, so a new or changed option has to be edited in
    /// both.
    /// </summary>
    public const string Usage = """
        Usage: Furnish [options]
          --data-dir DIR     where preferences, logs and SDK files live (default: ~/.local/share/Furnish)
          --headless         no window and no GPU: the frame loop on a fixed 60 Hz clock, as fast as the CPU allows
          --frames N         stop after N frames
          --screenshot PATH  write a PNG of the last frame (windowed only)
          --bench            run the scripted benchmark and print frame times, allocations and GC counts
          --sprites N        with --bench: the number of item sprites in the scene (default 300)
          --stage LEVEL      open straight into a stage
          --scroll [N]       with --bench: fling the home screen's stage list (N stages; default the shipped ones)
          --autoplay         a bot plays the stage through the pointer
          --stages A-B       with --autoplay: play stages A to B
          --demo             open the engine's demonstration room instead of the game
          --server URL       the game server (https, or http on this machine); default: FURNISH_SERVER_URL,
                             else the game's own local server on 127.0.0.1
          --help             this text
        """;

    /// <summary>Parses the arguments; on a bad one answers null and a one-line error naming it.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves i onto it, so the loop's own step then passes it.
            // An argument starting with "--" is left alone: "--frames --bench" reports a missing
            // number instead of swallowing the second option.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--bench": o.Bench = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--demo": o.Demo = true; break;
                // Parsing goes on after this, so a bad argument later in the line still yields an
                // error rather than the help text.
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = $"option '{arg}' needs a folder"; return null; }
                    o.DataDirectory = Path.GetFullPath(dir);
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } png) { error = $"option '{arg}' needs a file path"; return null; }
                    o.ScreenshotPath = Path.GetFullPath(png);
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail
                    // whatever the machine's culture. A missing value is null, which TryParse also
                    // refuses, so it gets the same message.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"option '{arg}' needs a positive whole number of frames"; return null; }
                    o.Frames = n;
                    break;
                case "--scroll":
                    o.Scroll = true;
                    // Looks ahead because the number is optional: "--scroll --bench" keeps the
                    // default count, "--scroll 50" consumes the 50, and "--scroll x" is an error.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
                        { error = $"option '{arg}' needs a positive number of stages"; return null; }
                        o.ScrollStages = count;
                    }
                    break;
                case "--stage":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level <= 0)
                    { error = $"option '{arg}' needs a stage number"; return null; }
                    o.Stage = level;
                    break;
                case "--server":
                    if (Value() is not { Length: > 0 } server) { error = $"option '{arg}' needs an address"; return null; }
                    if (CheckServer(server, arg, out error) is not { } checkedUrl) return null;
                    o.ServerUrl = checkedUrl;
                    break;
                case "--sprites":
                    // Both limits are allowed: 1 and 100000 pass, 0 and 100001 do not.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var sprites) || sprites is <= 0 or > 100_000)
                    { error = $"option '{arg}' needs a number of sprites from 1 to 100000"; return null; }
                    o.Sprites = sprites;
                    break;
                case "--stages":
                    if (ParseRange(Value()) is not { } range) { error = $"option '{arg}' needs a range like 1-10"; return null; }
                    o.Stages = range;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Read after the loop so that --server wins over the variable. An empty variable counts as
        // unset, but one that fails the check ends parsing just as a bad argument does.
        if (o.ServerUrl is null && Environment.GetEnvironmentVariable(Furnish.Game.Net.GameServerSettings.EnvironmentVariable) is { Length: > 0 } fromEnvironment)
        {
            if (CheckServer(fromEnvironment, Furnish.Game.Net.GameServerSettings.EnvironmentVariable, out error) is not { } checkedUrl) return null;
            o.ServerUrl = checkedUrl;
        }
        // With --bench, --stage selects PlayBench, which takes a stage and no sprite count.
        if (o.Sprites is not null && (!o.Bench || o.Stage is not null)) { error = "option '--sprites' needs '--bench' (without '--stage')"; return null; }
        if (o.Scroll && !o.Bench) { error = "option '--scroll' is a benchmark; use it with '--bench'"; return null; }
        if (o.ScreenshotPath is not null && o.Headless) { error = "option '--screenshot' needs a window; it cannot be used with '--headless'"; return null; }
        return o;
    }

    /// <summary>
    /// Turns an ArgumentException from the settings check into an error naming the source, either
    /// the option or the variable; other exceptions pass through. On success it returns what Check
    /// returned and clears the error.
    /// </summary>
    private static string? CheckServer(string url, string source, out string? error)
    {
        try
        {
            error = null;
            return Furnish.Game.Net.GameServerSettings.Check(url);
        }
        catch (ArgumentException ex)
        {
            error = $"'{source}': {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// "3-7" has its dash at index 1 and gives (3, 7), and "3-3" is a range of one stage. Null
    /// comes back for "5" (no dash), "-5" (dash at 0), "7-3" (descending) and "1-2-3" (the rest,
    /// "2-3", is no number).
    /// </summary>
    private static (int, int)? ParseRange(string? s)
    {
        if (s is null) return null;
        var dash = s.IndexOf('-');
        if (dash <= 0) return null;
        if (!int.TryParse(s.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var a) ||
            !int.TryParse(s.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var b) || a <= 0 || b < a)
            return null;
        return (a, b);
    }
}
