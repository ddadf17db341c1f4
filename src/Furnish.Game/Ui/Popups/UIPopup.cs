using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// Base of every popup: shown and hidden by the view manager under its popup name. A popup that stops the game
/// holds a pause (<see cref="GamePause"/>) for as long as it is enabled.
/// </summary>
public abstract class UIPopup : Component
{
    private const float ShowSeconds = 0.18f;
    private const Ease ShowEase = Ease.OutBack;

    /// <summary>The content's scale as it starts to pop in.</summary>
    public const float PopInFrom = 0.85f;

    /// <summary>The most the content is scaled to while it pops in (the ease overshoots its rest).</summary>
    public static float PopInPeak { get; } = PeakOf(ShowEase, PopInFrom);

    private static float PeakOf(Ease ease, float from)
    {
        var peak = 1f;
        for (var i = 0; i <= 256; i++) peak = MathF.Max(peak, Easing.Evaluate(ease, i / 256f));
        return from + (1 - from) * peak;
    }

    /// <summary>The popup-name text it is registered under ("PopupConfirm" ...).</summary>
    public string PopupName { get; internal set; } = "";

    internal UiViewManager? Manager { get; set; }

    /// <summary>The part that pops in when shown (the panel); the backdrop does not scale.</summary>
    public Transform? Content { get; set; }

    public bool IsVisible => !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Stops game time while the popup is open.</summary>
    protected virtual bool PausesGame => false;

    /// <summary>Taken into account by the visible-popup test that blocks dragging.</summary>
    public virtual bool BlocksGameInput => true;

    /// <summary>Shows with its transition (a short pop of the content, in real time).</summary>
    public void Show()
    {
        ShowAs(Data.UIContainerExecute.Show);
        if (Content is { } c && !c.IsDestroyed)
        {
            c.LocalScale = new Vector3(PopInFrom, PopInFrom, 1f);
            _popSeconds = 0;
        }
    }

    // Real seconds into the pop of the content; negative when it is not popping. Counted in this popup's own
    // update rather than a tween, so showing a popup (the frame a stage ends on) makes nothing.
    private float _popSeconds = NotPopping;
    private const float NotPopping = -1f;

    protected override void Update()
    {
        if (_popSeconds < 0) return;
        if (Content is not { } c || c.IsDestroyed) { _popSeconds = NotPopping; return; }
        _popSeconds += Time.UnscaledDeltaTime;
        var t = MathF.Min(_popSeconds / ShowSeconds, 1f);
        var scale = PopInFrom + (1 - PopInFrom) * Easing.Evaluate(ShowEase, t);
        c.LocalScale = new Vector3(scale, scale, 1f);
        if (t >= 1f) _popSeconds = NotPopping;
    }

    /// <summary>Shows at once, without transition.</summary>
    public void ShowInstant() => ShowAs(Data.UIContainerExecute.InstantShow);

    private void ShowAs(Data.UIContainerExecute how)
    {
        if (IsDestroyed) return;
        Manager?.PopupShowing(this, how);
        GameObject.SetActive(true);
    }

    /// <summary>Hides at once; hiding a hidden popup does nothing.</summary>
    public void Hide()
    {
        if (IsDestroyed || !GameObject.ActiveSelf) return;
        _popSeconds = NotPopping;
        if (Content is { } c && !c.IsDestroyed) c.LocalScale = Vector3.One;
        GameObject.SetActive(false);
        Manager?.PopupHidden(this);
    }

    /// <summary>The back button while this popup is on top: closes it.</summary>
    public virtual void OnBackPressed() => Hide();

    /// <summary>Whether the back button goes to this popup (the toast and the loading indicator let it pass).</summary>
    public virtual bool TakesBackButton => true;

    protected override void OnEnable()
    {
        if (PausesGame) GamePause.Hold(this);
        OnShown();
    }

    protected override void OnDisable()
    {
        // Turned off while popping: the content rests at its size, as the finished pop would leave it.
        if (_popSeconds >= 0 && Content is { } c && !c.IsDestroyed) c.LocalScale = Vector3.One;
        _popSeconds = NotPopping;
        OnHidden();
        GamePause.Release(this);
        Manager?.PopupHidden(this);
    }

    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }
}
