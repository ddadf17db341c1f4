using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// A short burst of sparkles flying out from the centre of its rectangle and fading, in real time; the stand-in
/// for the win particles. The sparkles are made once and reused.
/// </summary>
public sealed class SpriteBurst : Component
{
    public const int Count = 14;
    public const float Seconds = 1.2f;

    private readonly List<Image> _sparks = new();
    private static readonly Color[] Colours = [UiPalette.Mustard, UiPalette.Coral, UiPalette.Leaf, UiPalette.Sky, UiPalette.Lilac];

    public bool IsPlaying { get; private set; }

    /// <summary>The picture of every spark; the sparkle when not set.</summary>
    public Sprite? SparkSprite
    {
        get => _sparkSprite;
        set
        {
            _sparkSprite = value;
            foreach (var s in _sparks) s.Sprite = value ?? UiArt.Get(UiArt.Sparkle);
        }
    }

    private Sprite? _sparkSprite;

    public void Play()
    {
        EnsureSparks();
        Stop();
        GameObject.SetActive(true);
        IsPlaying = true;
        var rnd = new Random(7);
        for (var i = 0; i < _sparks.Count; i++)
        {
            var s = _sparks[i];
            var rt = s.RectTransform;
            var angle = i * MathF.Tau / _sparks.Count + (float)rnd.NextDouble() * 0.3f;
            var distance = 260f + (float)rnd.NextDouble() * 200f;
            rt.AnchoredPosition = Vector2.Zero;
            s.Color = Colours[i % Colours.Length];
            s.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
            var end = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
            Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, end, Seconds, s).SetEase(Ease.OutQuad).SetUpdate(true);
            Tweens.To(() => s.Color.A, a => s.Color = s.Color.WithAlpha(a), 0f, Seconds, s).SetEase(Ease.InQuad).SetUpdate(true);
            s.Transform.DoScale(new Vector3(1.1f, 1.1f, 1), Seconds * 0.5f).SetUpdate(true);
        }
        Tweens.DelayedCall(Seconds, () => IsPlaying = false, ignoreTimeScale: true).SetTarget(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Tweens.Kill(this);
        foreach (var s in _sparks)
        {
            Tweens.Kill(s);
            Tweens.Kill(s.Transform);
            s.Color = s.Color.WithAlpha(0);
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>Makes the sparks ahead of the first <see cref="Play"/>.</summary>
    public void EnsureSparks()
    {
        if (_sparks.Count > 0) return;
        for (var i = 0; i < Count; i++)
        {
            var img = UiBuild.Image(Transform, "Spark" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Color.Clear, UiArt.Sparkle);
            if (_sparkSprite is not null) img.Sprite = _sparkSprite;
            _sparks.Add(img);
        }
    }
}
