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

/// <summary>Marks the data of a progress bar's elements.</summary>
public class DataItemProgress;

/// <summary>One element of an <see cref="ItemProgressBar{T}"/> (a step, a reward ...).</summary>
public abstract class ItemProgressElement<T> : Component
{
    public void SetData(T item) => OnSetData(item);

    protected abstract void OnSetData(T item);
}

/// <summary>
/// A bar of elements with a fill that reaches element <c>progress</c> (from 1): with n elements the fill is
/// (progress − 1) / (n − 1). A bar of one element (or none) is full once progress is above 0.
/// </summary>
public sealed class ItemProgressBar<T> : Component
{
    public Image sliderProgress = null!;
    public RectTransform posContainItem = null!;

    /// <summary>Builds a further element under <see cref="posContainItem"/> when there are more items than elements.</summary>
    public Func<Transform, ItemProgressElement<T>>? createElement;

    public void LoadData(IReadOnlyList<T> items, int progress)
    {
        sliderProgress.FillAmount = Fill(items.Count, progress);
        posContainItem.FillData<T, ItemProgressElement<T>>(items, static (item, element, _) => element.SetData(item),
            createElement ?? (_ => throw new InvalidOperationException("The progress bar has no builder for more elements.")));
    }

    public static float Fill(int count, int progress)
    {
        if (progress <= 0) return 0;
        // One element (or none) would divide by zero: the bar is then simply full.
        if (count <= 1) return 1;
        return (progress - 1) / (float)(count - 1);
    }
}
