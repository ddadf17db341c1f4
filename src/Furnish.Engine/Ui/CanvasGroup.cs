namespace Furnish.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: <see cref="Alpha"/> multiplies every widget below; without
/// <see cref="Interactable"/> the buttons below do not react (but still catch the pointer); without
/// <see cref="BlocksRaycasts"/> the pointer passes through the subtree to whatever is below it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake() => RectTransform.PartsChanged();

    /// <summary>False when this object or an ancestor has an enabled group that is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>Clips the widgets below this one to its rectangle (the viewport of a scroll view).</summary>
public sealed class Mask : Component
{
    /// <summary>Whether this object's own graphic is drawn (the clip applies either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake() => RectTransform.PartsChanged();
}
