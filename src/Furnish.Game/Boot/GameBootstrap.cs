using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Boot;

/// <summary>The three moments at which start-up hooks run.</summary>
public enum StartupWave
{
    BeforeSplash = 0,
    BeforeFirstScene = 1,
    AfterFirstScene = 2,
}

/// <summary>
/// Explicit start-up: hooks run wave by wave in the order they were added (the game's own first, then those
/// other parts add with <see cref="AddHook"/>). A failing hook is logged and the others still run.
/// </summary>
public static class GameBootstrap
{
    private sealed record Hook(StartupWave Wave, string Name, Action Run);

    // The hooks of the current world's start-up (a new world starts with the game's own again).
    private sealed class Table { public readonly List<Hook> Hooks = new(); public bool DefaultsAdded; }

    private static List<Hook> Hooks => PerWorld<Table>.Current.Hooks;

    /// <summary>Adds a start-up hook; a second hook with the same name in the same wave is ignored.</summary>
    public static void AddHook(StartupWave wave, string name, Action run)
    {
        EnsureDefaults();
        lock (Hooks)
        {
            foreach (var h in Hooks)
                if (h.Wave == wave && h.Name == name) return;
            Hooks.Add(new Hook(wave, name, run));
        }
    }

    /// <summary>The names of a wave's hooks in running order.</summary>
    public static IReadOnlyList<string> HookNames(StartupWave wave)
    {
        EnsureDefaults();
        lock (Hooks) return Hooks.Where(h => h.Wave == wave).Select(h => h.Name).ToList();
    }

    public static void RunWave(StartupWave wave)
    {
        EnsureDefaults();
        Hook[] list;
        lock (Hooks) list = Hooks.Where(h => h.Wave == wave).ToArray();
        foreach (var h in list)
        {
            try { h.Run(); }
            catch (Exception ex) { Log.Exception(ex, $"start-up hook {h.Name}"); }
        }
    }

    /// <summary>
    /// Runs the whole start-up on the current world: the first two waves, the first scene, the last wave.
    /// The desktop calls this once its world exists; the first scene is whatever <paramref name="loadFirstScene"/> loads.
    /// </summary>
    public static void Start(Action? loadFirstScene = null)
    {
        RunWave(StartupWave.BeforeSplash);
        RunWave(StartupWave.BeforeFirstScene);
        try { loadFirstScene?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "loading the first scene"); }
        RunWave(StartupWave.AfterFirstScene);
    }

    private static void EnsureDefaults()
    {
        var table = PerWorld<Table>.Current;
        lock (table.Hooks)
        {
            if (table.DefaultsAdded) return;
            table.DefaultsAdded = true;
            table.Hooks.Add(new Hook(StartupWave.BeforeFirstScene, "GameSecrets", GameSecrets.LoadFromEnvironment));
            table.Hooks.Add(new Hook(StartupWave.BeforeFirstScene, "CoreHooks", CompositionRoot.ConnectCore));
            table.Hooks.Add(new Hook(StartupWave.BeforeFirstScene, nameof(FactoryGameManager), FactoryGameManager.InitAfterSceneLoad));
            table.Hooks.Add(new Hook(StartupWave.AfterFirstScene, nameof(GameData), GameData.Init));
        }
    }
}
