/*
 * Sends resource icons flying across the canvas and works out the points they start from and land
 * on. The public spawn methods all end in Fly, which borrows an image from the pool, moves it in
 * two legs and, on completion, switches it off and runs the caller's callback. An inactive image
 * is a free one, so that switch-off is what hands it back to Take. The pool, the random source and
 * the Flying count are shared by all spawns.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// Flying resource icons (from a point to the Gold or Zorv counter of the current screen), world-to-UI point
/// conversion and canvas measures. Points are canvas points (canvas units, y down); icons are pooled images on
/// the overlay canvas.
/// </summary>
public sealed class ControllerUI : Singleton<ControllerUI>
{
    public Canvas? CanvasUI;
    public RectTransform? DefaultZorv, DefaultPoint, MainZorv, MainGold;

    private readonly List<Image> _pool = new();
    private readonly Random _random = new();

    /// <summary>Icons in flight.</summary>
    public int Flying { get; private set; }

    public void Spawn(TypeResource type, Vector3 from, Vector3 to, float offsetX, float offsetY, float scale, Action? callBack) =>
        Fly(IconOf(type), from, to, offsetX, offsetY, scale, callBack);

    public void SpawnDynamicItem(Sprite? sprite, Vector3 from, Vector3 to, float offsetX, float offsetY, float scale, Action? callBack) =>
        Fly(sprite, from, to, offsetX, offsetY, scale, callBack);

    /// <summary><paramref name="count"/> icons from one point to the counter of their type, each spread a little.</summary>
    public void Spawn(TypeResource type, Vector3 from, int count, float scale, Action? callBack) =>
        SpawnCustomPos(type, from, GetPosition(type), count, scale, callBack);

    public void SpawnCustomPos(TypeResource type, Vector3 from, Vector3 to, int count, float scale, Action? callBack)
    {
        // The callback goes to each icon, so a count of 5 runs it five times, and a count of zero
        // never runs it.
        for (var i = 0; i < count; i++) Spawn(type, from, to, Spread(), Spread(), scale, callBack);
    }

    public void SpawnScDynamic(Sprite? sprite, bool isSpecial, Vector3 from, int count, float scale, Action? callBack)
    {
        // The target is the Gold counter whatever the sprite shows.
        var to = GetPosition(TypeResource.Gold);
        for (var i = 0; i < count; i++) SpawnDynamicItem(sprite, from, to, Spread(), Spread(), scale, callBack);
    }

    /// <summary>Where icons of a type land: the main window's counters on the main window, the default points elsewhere.</summary>
    public Vector3 GetPosition(TypeResource type)
    {
        var main = SpecialExtensionUI.GetCurrentNode() == ViewNames.Main;
        var target = type switch
        {
            TypeResource.Zorv => main ? MainZorv : DefaultZorv,
            TypeResource.Gold => main ? MainGold : DefaultPoint,
            _ => null,
        };
        // Other resource types, an unset target and a destroyed one give the canvas origin, and
        // icons then fly there.
        if (target is null || target.IsDestroyed) return Vector3.Zero;
        var b = target.CanvasBounds;
        return new Vector3(b.X + b.Width / 2, b.Y + b.Height / 2, 0);
    }

    /// <summary>The canvas point over a world point seen by the main camera.</summary>
    public Vector3 WorldPointToUIWorldPoint(Vector3 point)
    {
        var cam = Camera.Main;
        if (cam is null) return Vector3.Zero;
        var canvas = Canvas.ScreenToCanvas(cam.WorldToScreenPoint(point));
        return new Vector3(canvas, 0);
    }

    public float GetCanvasScaleFactor() => Canvas.CurrentScaleFactor;
    /// <summary>
    /// Screen pixels over canvas scale: 1920 pixels at a scale of 1.5 give 1280 canvas units.
    /// </summary>
    public float GetWidth() => Screen.Width / GetCanvasScaleFactor();
    public float GetHeight() => Screen.Height / GetCanvasScaleFactor();

    public void SpawnFloatText(Vector3 from, Vector3 to, float offsetX, float offsetY) { }

    /// <summary>
    /// Maps 0..1 to -60..60 canvas units: a draw of 0.75 gives 30.
    /// </summary>
    private float Spread() => (float)(_random.NextDouble() * 2 - 1) * 60f;

    private static Sprite? IconOf(TypeResource type) => UiArt.Get(type == TypeResource.Gold ? UiArt.Star : UiArt.Sparkle);

    private void Fly(Sprite? sprite, Vector3 from, Vector3 to, float offsetX, float offsetY, float scale, Action? callBack)
    {
        var icon = Take();
        // A reused image still holds its last flight's sprite, position and scale, so all three
        // are set anew.
        icon.Sprite = sprite;
        var rt = icon.RectTransform;
        rt.AnchoredPosition = new Vector2(from.X, from.Y);
        icon.Transform.LocalScale = new Vector3(scale, scale, 1);
        Flying++;
        var seq = Tweens.Sequence(icon);
        // The offset bends only this first leg: from (100, 200) with offsets 30 and -40 the icon
        // drifts to (130, 160), then heads for the target. Durations are random per icon, so icons
        // spawned together can land in a different order.
        seq.Append(Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, new Vector2(from.X + offsetX, from.Y + offsetY),
            Between(0.25f, 0.5f)).SetEase(Ease.OutQuad));
        seq.Append(Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, new Vector2(to.X, to.Y),
            Between(0.5f, 1f)).SetEase(Ease.InQuad));
        seq.SetUpdate(true);
        seq.OnComplete(() =>
        {
            // The icon is freed and uncounted before the callback, which may therefore spawn again
            // and reuse this same image.
            icon.GameObject.SetActive(false);
            Flying--;
            callBack?.Invoke();
        });
    }

    private float Between(float a, float b) => a + (float)_random.NextDouble() * (b - a);

    private Image Take()
    {
        // Activating the image here claims it; otherwise the next call would return it again while
        // it flies.
        foreach (var img in _pool)
            if (!img.GameObject.ActiveSelf) { img.GameObject.SetActive(true); return img; }
        // The parent is chosen only on creation; reused icons keep theirs.
        var parent = CanvasUI != null ? CanvasUI.Transform : (UiViewManager.Current?.OverlayLayer ?? Transform);
        var icon = UiBuild.Image(parent, "ResourceIcon", Vector2.Zero, Vector2.Zero, new Vector2(90, 90), UiPalette.Mustard);
        _pool.Add(icon);
        return icon;
    }
}
