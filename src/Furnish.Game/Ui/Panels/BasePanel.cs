using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>Base of the panels inside a popup: <see cref="Fetch"/> hides the panel, starts its data and shows it again.</summary>
public abstract class BasePanel : Component
{
    private CanvasGroup? _group;

    // Named with the panel: the type's name is the runtime's to make again once a collection dropped its cache,
    // and a fetch runs on the frame of a win.
    private readonly string _name;

    protected BasePanel() => _name = GetType().Name;

    public CanvasGroup CanvasGroup => _group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public virtual void Fetch()
    {
        CanvasGroup.Alpha = 0;
        OnFetchData().Forget(_name);
        CanvasGroup.Alpha = 1;
    }

    public virtual void Initialize() { }

    protected abstract Task OnFetchData();
}

/// <summary>Base of the end-of-stage panels; <see cref="OnClose"/> closes the end popup.</summary>
public abstract class APanelEndGame : BasePanel
{
    /// <summary>The end popup listens while it is enabled; the panels run it to close the popup.</summary>
    // Game state of the current world: a new world starts from these values.
    private sealed class PanelHooks
    {
        public Action? OnClose;
    }

    public static Action? OnClose { get => PerWorld<PanelHooks>.Current.OnClose; set => PerWorld<PanelHooks>.Current.OnClose = value; }

    protected static void Close() => OnClose?.Invoke();

    protected override Task OnFetchData() => Task.CompletedTask;
}
