using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// The game's time scale as a set of holders: every popup that stops the game holds a pause while it is open, and
/// the game runs again only when the last holder lets go. So a confirmation over the pause popup, or a rewarded
/// offer that stays open, cannot restart the countdown behind a popup that is still showing.
/// </summary>
public static class GamePause
{
    // Game state of the current world: a new world starts from these values.
    private sealed class PauseState
    {
        public List<object> Holders = new();
        public World? _world;
    }

    private static List<object> Holders { get => PerWorld<PauseState>.Current.Holders; set => PerWorld<PauseState>.Current.Holders = value; }
    private static World? _world { get => PerWorld<PauseState>.Current._world; set => PerWorld<PauseState>.Current._world = value; }

    public static bool IsPaused { get { Sync(); return Holders.Count > 0; } }
    public static int HolderCount { get { Sync(); return Holders.Count; } }

    /// <summary>Adds a holder (a second hold by the same holder counts once) and stops game time.</summary>
    public static void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        Sync();
        if (!Contains(holder)) Holders.Add(holder);
        Apply();
    }

    /// <summary>Removes a holder (releasing one that holds nothing is harmless); game time runs when none is left.</summary>
    public static void Release(object holder)
    {
        Sync();
        for (var i = Holders.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Holders[i], holder)) Holders.RemoveAt(i);
        Apply();
    }

    public static bool IsHeldBy(object holder) { Sync(); return Contains(holder); }

    /// <summary>Forgets every holder and runs time again (a new scene or a data reset).</summary>
    public static void Reset()
    {
        Holders.Clear();
        _world = World.HasCurrent ? World.Current : null;
        if (_world is not null) _world.Time.TimeScale = 1f;
    }

    private static bool Contains(object holder)
    {
        foreach (var h in Holders) if (ReferenceEquals(h, holder)) return true;
        return false;
    }

    private static void Apply()
    {
        if (!World.HasCurrent) return;
        World.Current.Time.TimeScale = Holders.Count > 0 ? 0f : 1f;
    }

    // Holders belong to one world; a new world (a new test, a restarted host) starts unpaused.
    private static void Sync()
    {
        var w = World.HasCurrent ? World.Current : null;
        if (ReferenceEquals(w, _world)) return;
        Holders.Clear();
        _world = w;
    }
}
