using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using CommonKey = Furnish.Game.Data.AnR.CommonKey;

namespace Furnish.Game.Gameplay;

/// <summary>The puzzle's feedback: hint sparkle, merge effect with its combo badge, vibration.</summary>
public static class SpecialExtensionVfx
{
    // Keys of the common templates, computed once.
    public static readonly string VfxHint = AnR.GetKey(CommonKey.VfxHint);
    public static readonly string VfxMergeNew = AnR.GetKey(CommonKey.VfxMergeNew);
    public static readonly string VfxCombo = AnR.GetKey(CommonKey.VfxCombo);
    private static readonly Action ResetCombo = static () => ControllerGame.Instance.ComboCount = 0;

    // Effects a room's play can show at once (a quick run of drops, each effect lasting under a second; the idle hint).
    private const int FreeMerges = 6;
    private const int FreeHints = 2;
    private const int IdleSounds = 4;

    /// <summary>
    /// Readies what a room's play shows and sounds before the play: free pooled effects with their pictures, every
    /// combo badge's picture and idle sound sources, so no drop or pop makes any of them mid-play.
    /// </summary>
    public static void WarmEffects()
    {
        var spawner = ControllerSpawner.Instance;
        spawner.EnsureFree(VfxMergeNew, FreeMerges);
        spawner.EnsureFree(VfxCombo, FreeMerges);
        spawner.EnsureFree(VfxHint, FreeHints);
        var rendering = World.Current.Rendering;
        for (var i = 1; i <= StageConsts.MAX_COMBO_MERGE; i++) rendering.Prepare(ControllerSprite.Instance.GetCombo(i));
        ControllerAudio.Instance.EnsureIdleSources(IdleSounds);
        // The combo's reset countdown is made now (it runs out at once harmlessly); the first merge then restarts it.
        if (ControllerRefreshTimer.Get(RefreshTimerType.ResetMergeCombo) is null)
            ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, ResetCombo, 0, false);
        // The pop-out tilt's random source is made on first use.
        _ = ItemDragDropEntity.PopRandom;
    }

    public static void ActiveVfxHint(Transform target)
    {
        var go = ControllerSpawner.Instance.Spawn(VfxHint, true, true, target);
        if (go is null) return;
        go.Transform.SetParent(target, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
    }

    public static void ActiveEffectMerge(Transform target)
    {
        var go = ControllerSpawner.Instance.Spawn(VfxMergeNew, true, true);
        if (go is not null)
        {
            go.Transform.Position = target.Position;
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(true);
        }
        ActiveEffectMergeCombo(target);
        ActiveEffectVibration();
    }

    public static void ActiveEffectMergeCombo(Transform target)
    {
        var game = ControllerGame.Instance;
        game.ComboCount += 1;
        if (game.ComboCount > StageConsts.MAX_COMBO_MERGE - 1) game.ComboCount = StageConsts.MAX_COMBO_MERGE;
        var go = ControllerSpawner.Instance.Spawn(VfxCombo, true, false);
        if (go is null) return;
        go.Transform.Position = target.Position;
        go.GetComponent<ItemComboIcon>()?.SetData(game.ComboCount);
        go.SetActive(true);
        ControllerRefreshTimer.Add(RefreshTimerType.ResetMergeCombo, ResetCombo, StageConsts.TIME_RESET_COMBO_MERGE, false);
    }

    public static void ActiveEffectVibration()
    {
        if (Links.Get<IGameplayProgress>().IsVibrationOn()) Links.Get<IGameplayServices>().Vibrate();
    }
}

/// <summary>A simple timed sprite effect: grows and fades while it plays.</summary>
public sealed class TimedSpriteEffect : Component
{
    public float duration = 0.6f;
    public float startScale = 0.4f;
    public float endScale = 1.6f;
    private float _elapsed;
    private SpriteRenderer? _renderer;
    private Color _baseColor;

    protected override void OnEnable()
    {
        _elapsed = 0;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer is not null) _baseColor = _baseColor.A == 0 ? _renderer.Color : _baseColor;
        Apply(0);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        Apply(MathF.Min(1, _elapsed / MathF.Max(0.01f, duration)));
    }

    private void Apply(float p)
    {
        if (_renderer is null) return;
        var s = startScale + (endScale - startScale) * p;
        _renderer.Transform.LocalScale = new Vector3(s, s, 1);
        _renderer.Color = _baseColor.WithAlpha(_baseColor.A * (1 - p));
    }
}
