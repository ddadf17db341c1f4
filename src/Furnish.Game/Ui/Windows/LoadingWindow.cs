using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The transition screen: reads the loading request from the event bus, waits the configured time, reports
/// Game/Loaded and leads on to a stage (StartStage event, then UI/StartStage) or home (UI/BackToMain).
/// </summary>
public sealed class LoadingWindow : UIWindow
{
    public const int DefaultDelayMs = 1000;

    /// <summary>Seconds the loading window waits (the remote "time_hint"); null when no remote tuning is known.</summary>
    public static float? TimeHintSeconds() => RemoteConfigValues.Get<RemoteConfigGameConfigModel>(TypeRemoteConfig.GameConfig)?.time_hint;

    private Image _bar = null!;
    private Transform _spinner = null!;
    private CancellationTokenSource? _cts;

    protected override void OnEnabled()
    {
        _cts?.Cancel();
        _cts = new CancellationTokenSource();
        _spinner.DoRotateZ(_spinner.LocalRotationZ - 360f, 1.2f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        Load(_cts.Token).Forget("loading window");
    }

    protected override void OnDisabled()
    {
        _cts?.Cancel();
        _cts = null;
        Tweens.Kill(_spinner);
        Tweens.Kill(_bar);
    }

    public async Task Load(CancellationToken ct = default)
    {
        var data = this.GetEventData<TypeGameEvent, DataEventLoading>(TypeGameEvent.Load);
        var seconds = TimeHintSeconds();
        var delayMs = seconds is { } s ? (int)(s * 1000) : DefaultDelayMs;
        _bar.FillAmount = 0;
        if (delayMs > 0)
            _ = Tweens.To(() => _bar.FillAmount, v => _bar.FillAmount = v, 1f, delayMs / 1000f, _bar).SetEase(Ease.Linear);
        // The wait is the room's time to get ready: built hidden, so the stage window only has to start it.
        var config = data is { type: GameEventLoadType.LoadToGame } ? UiStageData.GetStageConfig(data.stageLevel) : null;
        var preparing = config is null ? Task.CompletedTask : GameStageWindow.PrepareStage(config);
        await Wait.Delay(Math.Max(0, delayMs), false, ct);
        await Ready(preparing, ct);
        _bar.FillAmount = 1;
        this.SendSignal(UiSignal.GameLoaded);
        if (data is null)
        {
            // Shown without a request: the only safe way on is home.
            Log.Error("Loading window opened without a loading request; going home.");
            this.SendSignal(UiSignal.UiBackToMain);
            return;
        }
        if (data.type == GameEventLoadType.LoadToGame)
        {
            this.PostEvent(TypeGameEvent.StartStage, data.stageLevel);
            this.SendSignal(UiSignal.UiStartStage);
        }
        else this.SendSignal(UiSignal.UiBackToMain);
    }

    // A room that is not ready when the wait ends is waited for a few more frames at most, then opened as it is.
    private const int MaxExtraFrames = 30;

    private static async Task Ready(Task preparing, CancellationToken ct)
    {
        for (var i = 0; i < MaxExtraFrames && !preparing.IsCompleted; i++) await Wait.NextFrame(ct);
        if (preparing.IsFaulted) Log.Warning($"The room could not be made ready ahead: {preparing.Exception?.GetBaseException().Message}");
    }

    public static LoadingWindow Build(Transform layer)
    {
        var root = UiBuild.Panel(layer, "LoadingWindow", active: false);
        var w = root.GameObject.AddComponent<LoadingWindow>();
        var bg = UiBuild.Fill(root.Transform, "Background", UiPalette.Sage, catchesPointer: true);
        bg.GradientBottom = UiPalette.Cream;
        UiBuild.Label(root.Transform, "Title", "Furnish", 150, UiPalette.Ink, new Vector2(0.5f, 0.35f), Vector2.Zero, new Vector2(900, 220));
        w._spinner = UiBuild.Image(root.Transform, "Spinner", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(150, 150), UiPalette.Mustard, UiArt.Sparkle).Transform;
        UiBuild.Label(root.Transform, "Text", "Loading...", 60, UiPalette.Ink, new Vector2(0.5f, 0.65f), Vector2.Zero, new Vector2(800, 100));
        UiBuild.Image(root.Transform, "BarBack", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(700, 40), UiPalette.Paper, UiArt.Button);
        w._bar = UiBuild.Image(root.Transform, "Bar", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(700, 40), UiPalette.Leaf, UiArt.Button);
        w._bar.Type = ImageType.Filled;
        return w;
    }
}
