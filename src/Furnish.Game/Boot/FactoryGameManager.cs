using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Boot;

/// <summary>
/// The boot object: made from "Managers/FactoryGameManager" before the first scene and kept across scene loads.
/// Its creation fills the factories and loads the storages; pausing (focus loss, minimise) and quitting save
/// every storage and flush the preferences store.
/// </summary>
public sealed class FactoryGameManager : SingletonMono<FactoryGameManager>
{
    public const string TemplateKey = "Managers/FactoryGameManager";

    // The boot object of the current world.
    private sealed class Slot { public FactoryGameManager? Instance; }

    public static new FactoryGameManager Instance
    {
        get
        {
            var slot = PerWorld<Slot>.Current;
            if (slot.Instance == null)
            {
                var go = World.Current.Templates.Instantiate(TemplateKey);
                slot.Instance = go.GetComponent<FactoryGameManager>()
                            ?? throw new InvalidOperationException($"Template '{TemplateKey}' has no FactoryGameManager.");
                DontDestroyOnLoad(go);
                FactoryHelper.Setup();
            }
            return slot.Instance;
        }
    }

    /// <summary>True once the manager of the current world exists.</summary>
    public static bool Exists => PerWorld<Slot>.Current.Instance != null;

    public static void InitAfterSceneLoad() => Log.Info($"Boot manager ready: {Instance.GameObject.Name}");

    public void Init() => FactoryHelper.Setup();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus) return;
        SaveEverything("pause");
    }

    protected override void OnApplicationQuit()
    {
        SaveEverything("quit");
        GameUtils.QuitGame();
    }

    private static void SaveEverything(string moment)
    {
        try { FactoryStorage.SaveAll(); }
        catch (Exception ex) { Log.Exception(ex, $"saving the storages on {moment}"); }
    }
}
