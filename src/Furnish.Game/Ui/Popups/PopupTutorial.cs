using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The tutorial step's popup: a dimming overlay, a text box at one of seven heights, and a hand that points at
/// the highlighted object. A click anywhere on it is the overlay click the steps can wait for.
/// </summary>
public sealed class PopupTutorial : UIPopup, IPointerClickHandler
{
    public const int HandDelayMilliseconds = 500;

    /// <summary>Text box heights by alignment, Top to Bottom (up from the centre, as the content is authored).</summary>
    public static readonly float[] AlignmentHeights = [775, 525, 275, 25, -225, -425, -675];

    public RectTransform container = null!;
    public Image overlay = null!;
    public RectTransform hand = null!;
    public Text textDescription = null!;

    private sealed class OverlayClick
    {
        public Action? Callback;
    }

    /// <summary>Run when the tutorial popup is clicked (per world; the tutorial's overlay trigger sets it).</summary>
    public static Action? OnOverlayClick
    {
        get => World.Current.State<OverlayClick>().Callback;
        set => World.Current.State<OverlayClick>().Callback = value;
    }

    private CancellationTokenSource? _handPlacement;

    /// <summary>The lesson popup lets the highlighted object through; the game's own drags stay blocked by the overlay.</summary>
    public override bool TakesBackButton => false;

    public void SetData(ModelTutorialStep step, TutorialData? data)
    {
        container.AnchoredPosition = new Vector2(0, -AlignmentHeights[Math.Clamp((int)step.Alignment, 0, AlignmentHeights.Length - 1)]);
        _handPlacement?.Cancel();
        if (step.Interactable && data is not null)
        {
            _handPlacement = new CancellationTokenSource();
            PlaceHand(data, _handPlacement.Token).Forget("tutorial hand");
        }
        hand.GameObject.SetActive(step.Interactable);
        hand.AnchoredPosition = new Vector2(100, 100);
        var hasText = step.TextId != TextId.None;
        container.GameObject.SetActive(hasText);
        if (hasText) textDescription.Value = Localization.Get(step.TextId);
        overlay.GameObject.SetActive(step.HasOverlay);
        overlay.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    private async Task PlaceHand(TutorialData data, CancellationToken ct)
    {
        await Wait.Delay(HandDelayMilliseconds, ignoreTimeScale: true, ct);
        if (IsDestroyed || data.IsDestroyed) return;
        hand.CanvasPosition = data.GetComponent<RectTransform>() is { } target
            ? target.CanvasPosition
            : Canvas.WorldToCanvas(data.Transform.Position);
    }

    public void SetOverlayVisible(bool visible) => overlay.GameObject.SetActive(visible);

    /// <summary>Puts the overlay in front of (true) or behind (false) a 3D object; kept for content that asks.</summary>
    public void SetOverlay3dObject(bool inFront)
    {
        var p = overlay.Transform.LocalPosition;
        overlay.Transform.LocalPosition = p with { Z = inFront ? 0 : 300 };
    }

    public void OnPointerClick(PointerEventData e) => OnOverlayClick?.Invoke();

    protected override void OnHidden() => _handPlacement?.Cancel();

    public static PopupTutorial Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupTutorial>(layer, PopupNames.PopupTutorial);
        p.overlay = UiBuild.Fill(p.Transform, "Overlay", UiPalette.Backdrop, catchesPointer: true);
        p.container = UiBuild.Image(p.Transform, "Container", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 220), UiPalette.Paper, UiArt.Panel).RectTransform;
        p.textDescription = UiBuild.Label(p.container.Transform, "Description", "", 54, UiPalette.Ink, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 180));
        p.hand = UiBuild.Image(p.Transform, "Hand", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150), Color.White, UiArt.Hand).RectTransform;
        p.Content = p.container.Transform;
        return p;
    }
}
