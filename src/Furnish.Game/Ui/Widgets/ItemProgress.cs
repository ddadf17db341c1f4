using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>A progress bar: a filled image (fill amount) or a slid one (moved left by the part still missing).</summary>
public class ItemProgress : Component
{
    public Image imageFill = null!;
    private float _width;

    public float Process { get; private set; }

    protected override void Awake() => _width = imageFill?.GetComponent<RectTransform>()?.SizeDelta.X ?? 0;

    /// <summary>Moves the bar to <paramref name="progress"/> (0..1) over <paramref name="time"/> seconds; 0 sets it at once.</summary>
    public void SetProgress(float progress, float time = 0, bool isOverHeat = false)
    {
        Process = progress;
        if (imageFill.Type == ImageType.Filled)
        {
            if (time <= 0) imageFill.FillAmount = progress;
            else imageFill.DoFillAmount(progress, time);
            return;
        }
        var rt = imageFill.GetComponent<RectTransform>()!;
        var offset = Math.Clamp(progress - 1, -1, 0) * _width;
        if (time <= 0) rt.AnchoredPosition = rt.AnchoredPosition with { X = offset };
        else if (!isOverHeat) rt.DoAnchorPosX(offset, time);
        else Tweens.Sequence(rt).Append(rt.DoAnchorPosX(0, time * 0.5f)).Append(rt.DoAnchorPosX(offset, time * 0.5f));
    }
}

/// <summary>The boot screen's bar with its caption.</summary>
public sealed class InitLoadingBar : ItemProgress
{
    public Text txtDes = null!;

    public void SetText(string text) => txtDes.Value = text;
}
