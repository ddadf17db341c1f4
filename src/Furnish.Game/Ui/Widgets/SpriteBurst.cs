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
        for (var i = 0; i < _sparks.Count; i++)
        {
            var s = _sparks[i];
            s.RectTransform.AnchoredPosition = Vector2.Zero;
            s.Color = Colours[i % Colours.Length];
            s.Transform.LocalScale = new Vector3(StartScale, StartScale, 1);
        }
        _elapsed = 0;
        IsPlaying = true;
    }

    private const float StartScale = 0.4f, EndScale = 1.1f;
    private readonly Vector2[] _ends = new Vector2[Count];
    private float _elapsed;

    // The sparks move themselves in real time: a burst makes no tweens, so the frame that starts it (a win) allocates nothing.
    protected override void Update()
    {
        if (!IsPlaying) return;
        _elapsed += Time.UnscaledDeltaTime;
        var t = MathF.Min(1, _elapsed / Seconds);
        var moved = Easing.Evaluate(Ease.OutQuad, t);
        var alpha = 1 - Easing.Evaluate(Ease.InQuad, t);
        var scale = MathUtil.Lerp(StartScale, EndScale, Easing.Evaluate(Easing.Default, MathF.Min(1, _elapsed / (Seconds * 0.5f))));
        for (var i = 0; i < _sparks.Count; i++)
        {
            var s = _sparks[i];
            s.RectTransform.AnchoredPosition = _ends[i] * moved;
            s.Color = Colours[i % Colours.Length].WithAlpha(Colours[i % Colours.Length].A * alpha);
            s.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
        if (t >= 1) IsPlaying = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        foreach (var s in _sparks) s.Color = s.Color.WithAlpha(0);
    }

    protected override void OnDisable() => Stop();

    /// <summary>Makes the sparks ahead of the first <see cref="Play"/>.</summary>
    public void EnsureSparks()
    {
        if (_sparks.Count > 0) return;
        for (var i = 0; i < Count; i++)
        {
            // Made in its colour, unseen: the colours are then ready before the first burst's frame.
            var img = UiBuild.Image(Transform, "Spark" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Colours[i % Colours.Length].WithAlpha(0), UiArt.Sparkle);
            if (_sparkSprite is not null) img.Sprite = _sparkSprite;
            _sparks.Add(img);
        }
        // Every burst flies the same way: where each spark ends is worked out once.
        var rnd = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var angle = i * MathF.Tau / Count + (float)rnd.NextDouble() * 0.3f;
            var distance = 260f + (float)rnd.NextDouble() * 200f;
            _ends[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
        }
    }
}
