/*
 * Divides the camera's orthographic size once, in Awake, by a ratio worked out from the screen's
 * aspect.
 */
using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>Fits the authored 9:16 orthographic size to screens of another aspect.</summary>
public sealed class CamMultiSize : Component
{
    private float _ratio;

    /// <summary>
    /// Aspect 0.45 gives 0.8, so size 10 grows to 12.5; aspect 0.75 gives 1.333 / 1.2 = 1.11, so
    /// size 10 shrinks to 9.
    /// </summary>
    public static float RatioFor(float aspect)
    {
        if (aspect >= 1) return 1;
        var ratio = aspect / 0.5625f;
        return aspect > 0.5625f ? ratio / 1.2f : ratio;
    }

    protected override void Awake()
    {
        if (_ratio == 0) _ratio = RatioFor(Screen.Height == 0 ? 0.5625f : (float)Screen.Width / Screen.Height);
        if (GetComponent<Camera>() is { } cam && _ratio > 0) cam.OrthographicSize /= _ratio;
    }
}
