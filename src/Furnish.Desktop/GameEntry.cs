using Furnish.Desktop.Demo;
using Furnish.Engine;

namespace Furnish.Desktop;

/// <summary>Development paths of the command line that a game build may or may not offer.</summary>
public enum DevelopmentPath { Stage, Autoplay, Stages }

/// <summary>
/// What starts the game in a fresh world. The game's wiring implements this; until its screens exist the
/// desktop boots the demonstration room.
/// </summary>
public interface IGameBoot
{
    bool Supports(DevelopmentPath path);

    /// <summary>Builds the first scene (the boot screen, or the stage asked for).</summary>
    void Start(World world, LaunchOptions options);

    /// <summary>The exit code the game asks for when it quits by itself (e.g. autoplay: 0 won, 1 not); null for 0.</summary>
    int? ExitCode { get; }

    /// <summary>A line to print on exit (e.g. why autoplay failed).</summary>
    string? ExitMessage { get; }

    /// <summary>While true the game drives the pointer itself (a bot) and the window does not feed the real mouse in.</summary>
    bool OwnsPointer => false;
}

/// <summary>The one place that chooses what the executable boots.</summary>
public static class GameEntry
{
    public static IGameBoot Create() => new FurnishBoot();
}
