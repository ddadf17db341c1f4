/*
 * Shows the network's house advertisements and gives the network its per-frame tick. Create makes
 * a persistent object and, if asked, Build lays out three hidden panels: full-screen card, banner
 * strip and MREC box. The network then switches the panels on and off and calls Refresh while a
 * full-screen advertisement runs. Input goes the other way: the close button and the back button
 * ask the network, which decides whether closing is allowed.
 */
using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Color = Furnish.Engine.Color;
using UiKit = Furnish.Engine.UI.Ui;

namespace Furnish.Game.Services;

/// <summary>
/// Draws the stand-in network's house advertisements over everything (top sorting layer, highest order) and
/// drives the advertisement on screen from the frame loop.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SortOrder = 30000;
    /// <summary>
    /// In density-independent pixels; MaxManager uses the same size to work out its default anchor.
    /// </summary>
    public const float MRecWidthDp = 300, MRecHeightDp = 250;

    private static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.92f);
    private static readonly Color CardColor = new(0.99f, 0.96f, 0.9f);
    private static readonly Color Accent = new(0.93f, 0.48f, 0.2f);
    private static readonly Color Ink = new(0.18f, 0.16f, 0.2f);
    private static readonly Color StripColor = new(0.2f, 0.36f, 0.52f);

    /// <summary>
    /// Assigned by Create straight after the component is added, since Update needs it from its
    /// first run.
    /// </summary>
    private SimulatedAdNetwork _network = null!;
    /// <summary>
    /// The UI references stay null when Create is called without UI, and the show, refresh and hide
    /// methods then do nothing.
    /// </summary>
    private Canvas? _canvas;
    private RectTransform? _fullScreen, _banner, _mrec;
    private Text? _title, _body, _countdown, _source;
    private Button? _close;
    private Image? _progress;
    /// <summary>
    /// Last countdown state written to the card, compared in Refresh. The value -1 means nothing is
    /// written yet, as SecondsLeft is never below zero.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _shownReward;

    public Button? CloseButton => _close;
    public RectTransform? FullScreenCard => _fullScreen;
    public RectTransform? BannerStrip => _banner;
    public RectTransform? MRecBox => _mrec;
    public string CountdownText => _countdown?.Value ?? "";

    /// <summary>
    /// Without UI the component still ticks the network, so countdowns, rewards and automatic
    /// closing work with nothing drawn.
    /// </summary>
    internal static HouseAdOverlay Create(SimulatedAdNetwork network, bool withUi)
    {
        var go = new GameObject("HouseAds");
        // Keeps the object through scene changes, so an advertisement on screen does not lose its
        // ticker.
        EngineObject.DontDestroyOnLoad(go);
        var overlay = go.AddComponent<HouseAdOverlay>();
        overlay._network = network;
        if (withUi) overlay.Build();
        return overlay;
    }

    protected override void Update()
    {
        // The back button over a full-screen advertisement closes it once it may be closed (never the game under it).
        if (Input.BackPressed && _network.Showing is { } ad) _network.Close(ad);
        // Unscaled time keeps the countdown running when the game's time scale is zero. If the
        // back button has just closed the advertisement, the tick finds none and returns.
        _network.Tick(Time.UnscaledDeltaTime);
    }

    private void Build()
    {
        // Placed under this object, so destroying the overlay removes the canvas too.
        var canvasGo = new GameObject("HouseAdsCanvas", Transform);
        canvasGo.AddComponent<RectTransform>();
        _canvas = canvasGo.AddComponent<Canvas>();
        _canvas.SortOrder = SortOrder;
        var layers = SortingLayers.All;
        // Takes the last entry of the sorting layers, which puts the canvas above the other layers
        // whatever their names are.
        _canvas.SortingLayerName = layers[^1];

        // Full-screen card: a blocker over the game with the card in the middle.
        var blocker = UiKit.Image(_canvas, "FullScreenAd", null, Dim).Fill();
        _fullScreen = blocker.RectTransform;
        var card = UiKit.Image(blocker, "Card", null, CardColor).At(UiAnchor.Center).Sized(900, 1300);
        UiKit.Image(card, "Header", null, Accent).At(UiAnchor.Top).Sized(900, 170);
        UiKit.Text(card, "AdLabel", "Advertisement", 44, TextAnchor.MiddleLeft, Color.White).At(UiAnchor.TopLeft, 50, 0).Sized(600, 170);
        _title = UiKit.Text(card, "Title", "", 72, TextAnchor.MiddleCenter, Ink).At(UiAnchor.Top, 0, 260).Sized(800, 200);
        _body = UiKit.Text(card, "Body", "", 46, TextAnchor.UpperCenter, Ink).At(UiAnchor.Top, 0, 500).Sized(780, 400);
        _body.WordWrap = true;
        var bar = UiKit.Image(card, "ProgressBack", null, new Color(0.85f, 0.82f, 0.78f)).At(UiAnchor.Bottom, 0, -300).Sized(760, 40);
        _progress = UiKit.Image(bar, "Progress", null, Accent).Fill();
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _countdown = UiKit.Text(card, "Countdown", "", 52, TextAnchor.MiddleCenter, Ink).At(UiAnchor.Bottom, 0, -180).Sized(800, 100);
        _source = UiKit.Text(card, "Source", "", 30, TextAnchor.MiddleCenter, Ink.WithAlpha(0.6f)).At(UiAnchor.Bottom, 0, -60).Sized(800, 60);
        _close = UiKit.Button(card, "Close", "Close", OnClosePressed, null, new Color(0.3f, 0.3f, 0.34f)).At(UiAnchor.TopRight, -30, 35).Sized(200, 100);
        _close.GetComponentInChildren<Text>()!.Color = Color.White;
        // Each panel is built once and starts hidden; later shows only fill in values and switch
        // it on.
        blocker.GameObject.SetActive(false);

        var strip = UiKit.Image(_canvas, "BannerAd", null, StripColor);
        // Anchored to both sides, so the strip follows the canvas width and ShowBanner sets only
        // its height.
        strip.Anchors(new Vector2(0, 1), new Vector2(1, 1)).PivotAt(0.5f, 1);
        _banner = strip.RectTransform;
        // Its glyphs are made now, not on the frame of play the first banner shows.
        UiKit.Text(strip, "Label", "Ad · Furnish house advertisement", 36, TextAnchor.MiddleCenter, Color.White).Fill().WarmGlyphs();
        strip.GameObject.SetActive(false);

        var box = UiKit.Image(_canvas, "MRecAd", null, StripColor).At(UiAnchor.TopLeft);
        _mrec = box.RectTransform;
        UiKit.Image(box, "Inner", null, CardColor).Fill(8, 8, 8, 8);
        var mrecText = UiKit.Text(box, "Label", "Advertisement\nNew rooms every week", 34, TextAnchor.MiddleCenter, Ink).Fill(16, 16, 16, 16);
        mrecText.WordWrap = true;
        box.GameObject.SetActive(false);
    }

    private void OnClosePressed() => _network.CloseFullScreenAd();

    /// <summary>
    /// Divides out the canvas scale: 100 pixels at scale 2 become 50 canvas units, which are drawn
    /// as 100 pixels again.
    /// </summary>
    private static float ToCanvas(float pixels) => pixels / Canvas.CurrentScaleFactor;

    internal void ShowBanner(bool visible, float heightPixels)
    {
        if (_banner == null) return;
        if (visible)
        {
            // A width of 0 means no difference from the anchored span, so the strip stays as wide
            // as the canvas.
            _banner.SizeDelta = new Vector2(0, ToCanvas(heightPixels));
            _banner.AnchoredPosition = Vector2.Zero;
        }
        _banner.GameObject.SetActive(visible);
    }

    internal void ShowMRec(bool visible, Vector2 topLeftPixels, float density)
    {
        if (_mrec == null) return;
        if (visible)
        {
            // At density 2 and canvas scale 1.5, a corner at (240, 1260) pixels becomes (160,
            // 840), and the 600 by 500 pixel box becomes 400 by about 333 units.
            _mrec.AnchoredPosition = new Vector2(ToCanvas(topLeftPixels.X), ToCanvas(topLeftPixels.Y));
            _mrec.SizeDelta = new Vector2(ToCanvas(MRecWidthDp * density), ToCanvas(MRecHeightDp * density));
        }
        _mrec.GameObject.SetActive(visible);
    }

    internal void ShowFullScreen(ShownFullScreenAd ad)
    {
        if (_fullScreen == null) return;
        // Resetting both values makes the Refresh below write the texts even if the last
        // advertisement ended on the same second.
        _shownSeconds = -1;
        _shownReward = false;
        _title!.Value = ad.Kind switch
        {
            FullScreenKind.Rewarded => "Watch to earn your reward",
            FullScreenKind.AppOpen => "Welcome back!",
            _ => "Furnish House Ads",
        };
        _body!.Value = ad.Kind switch
        {
            FullScreenKind.Rewarded => "Rooms are waiting for you. Keep watching until the countdown ends to get your reward.",
            FullScreenKind.AppOpen => "Your rooms are waiting for you. New rooms to furnish every week.",
            _ => "New rooms to furnish every week. Thanks for playing!",
        };
        _source!.Value = ad.Info.NetworkName + " · " + ad.Info.AdFormat;
        _fullScreen.GameObject.SetActive(true);
        // The banner and MREC share this canvas, so the card has to come last to be drawn over
        // them.
        _fullScreen.Transform.SetAsLastSibling();
        Refresh(ad);
    }

    internal void Refresh(ShownFullScreenAd ad)
    {
        if (_fullScreen == null) return;
        // A length of zero gives a full bar and avoids the division. Otherwise 2 of 5 seconds
        // gives 0.4, capped at 1.
        _progress!.FillAmount = ad.Length <= 0 ? 1 : (float)Math.Min(1, ad.Elapsed / ad.Length);
        var seconds = ad.SecondsLeft;
        // Texts change only with the whole second or the reward. SecondsLeft rounds up, so 4.2 of
        // 5 seconds still shows 1, and it reaches 0 just when an interstitial may be closed; the
        // close button is therefore not late.
        if (seconds == _shownSeconds && ad.RewardGranted == _shownReward) return;
        _shownSeconds = seconds;
        _shownReward = ad.RewardGranted;
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        // The guarded cases stand before the general ones of the same kind, because the first
        // match wins.
        _countdown!.Value = ad.Kind switch
        {
            FullScreenKind.Rewarded when ad.RewardGranted => "Reward earned! Close to continue",
            FullScreenKind.Rewarded => "Reward in " + s + " s (closing now gives no reward)",
            FullScreenKind.AppOpen => "Back to the game in " + s + " s",
            _ when ad.CanClose => "You can close this ad",
            _ => "Close in " + s + " s",
        };
        // Hidden for an interstitial until its time is up; rewarded and app-open cards show it
        // from the start.
        _close!.GameObject.SetActive(ad.CanClose);
    }

    internal void HideFullScreen() => _fullScreen?.GameObject.SetActive(false);
}
