/*
 * Animates widget properties by handing Tweens.To a getter, a setter, an end value and a duration.
 * The setters write straight to the live widget, so two tweens on one property compete. Each call
 * passes the widget itself as the last argument, which ties the tween to it.
 */
using System.Numerics;

namespace Furnish.Engine.UI;

/// <summary>Tweens of widgets, targeted at the widget so killing its tweens (or destroying it) stops them.</summary>
public static class UiTweens
{
    public static Tween DoFade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration, g);

    /// <summary>
    /// The setter takes the colour afresh and replaces only its alpha, so a red, green or blue
    /// changed meanwhile survives; DoColor writes alpha too and would clash.
    /// </summary>
    public static Tween DoFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration, g);

    public static Tween DoColor(this Graphic g, Color color, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, color, duration, g);

    public static Tween DoFillAmount(this Image image, float fill, float duration) =>
        Tweens.To(() => image.FillAmount, f => image.FillAmount = f, fill, duration, image);

    public static Tween DoAnchorPos(this RectTransform rt, Vector2 position, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, position, duration, rt);

    /// <summary>
    /// Only X is replaced in the position read at that moment: with (10, 50) and v = 30 it writes
    /// (30, 50). DoAnchorPosY can therefore run alongside, while DoAnchorPos writes both axes.
    /// </summary>
    public static Tween DoAnchorPosX(this RectTransform rt, float x, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, x, duration, rt);

    public static Tween DoAnchorPosY(this RectTransform rt, float y, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, y, duration, rt);

    /// <summary>Moves the widget's pivot to a canvas point (flying icons, pointers that follow other widgets).</summary>
    public static Tween DoCanvasMove(this RectTransform rt, Vector2 canvasPoint, float duration) =>
        Tweens.To(() => rt.CanvasPosition, p => rt.CanvasPosition = p, canvasPoint, duration, rt);

    public static Tween DoSizeDelta(this RectTransform rt, Vector2 size, float duration) =>
        Tweens.To(() => rt.SizeDelta, s => rt.SizeDelta = s, size, duration, rt);

    public static Tween DoNormalizedPosition(this ScrollRect s, Vector2 position, float duration) =>
        Tweens.To(() => s.NormalizedPosition, p => s.NormalizedPosition = p, position, duration, s);
}
