using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>A popup with tabs: switching a tab on fetches its panel. No popup of the game has tabs yet.</summary>
public abstract class BaseTabPopup : UIPopup
{
    public ToggleGroup toggleTabs = null!;
    public List<BasePanel> panels = new();
    private Action<Toggle>? _onTab;

    protected override void Start()
    {
        _onTab = OnTabClick;
        toggleTabs.OnToggleOn.AddListener(_onTab);
        if (toggleTabs.Toggles.Count > 0) toggleTabs.Toggles[0].IsOn = true;
    }

    protected override void OnDestroy()
    {
        if (_onTab is not null) toggleTabs?.OnToggleOn.RemoveListener(_onTab);
    }

    /// <summary>Fetches the panel of the tab switched on; a failing fetch is reported and the popup stays open.</summary>
    public virtual void OnTabClick(Toggle toggle)
    {
        var index = -1;
        var toggles = toggleTabs.Toggles;
        for (var i = 0; i < toggles.Count; i++) if (ReferenceEquals(toggles[i], toggle)) index = i;
        if (index < 0 || index >= panels.Count) return;
        try { panels[index].Fetch(); }
        catch (Exception ex) { ex.ShowException(); }
    }
}

/// <summary>A panel of a window that shows itself for one value of <typeparamref name="T"/> and loads its list then.</summary>
public abstract class BaseWindowPanel<T, TData> : Component where T : struct, Enum
{
    public List<TData> ListData = new();

    protected override void Awake() => GameObject.SetActive(false);

    public async Task Show(T type)
    {
        if (!IsThisPanel(type))
        {
            Hide();
            return;
        }
        GameObject.SetActive(true);
        ListData = new List<TData>();
        await OnLoadData();
        SetData();
    }

    public void Hide() => GameObject.SetActive(false);

    public abstract bool IsThisPanel(T type);
    protected abstract Task OnLoadData();
    public abstract void SetData();
}
