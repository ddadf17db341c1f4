using System.Reflection;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;
using Furnish.Game.Core;
using Furnish.Game.Ui;
using Vantor.Sdk.Analytics;
using Vantor.Sdk.Threading;

namespace Furnish.Game.Boot;

/// <summary>
/// The code a stage's win runs for the first time, compiled on a worker thread while the first stage gets ready:
/// the win's own frame would otherwise compile about ninety methods in a run that has no start-up JIT profile
/// yet (the first after an install or an update), 10 to 15 ms of that frame.
/// </summary>
internal static class WinPathWarmup
{
    private static Task<int>? _started;

    private static readonly Type[] Types =
    [
        // The win's road through play and the screens.
        typeof(StageEntity), typeof(GameStageWindow), typeof(ItemTimer), typeof(ItemTimerWithWarning),
        typeof(SpecialExtensionUI), typeof(UiViewManager), typeof(UIPopup), typeof(PopupEndGame), typeof(BasePanel),
        typeof(APanelEndGame), typeof(EndGamePanelVictory), typeof(UiClip), typeof(SpriteBurst), typeof(CanvasGroup),
        typeof(ScreensToServices.Tracking), typeof(ScreensToGameplay.Audio), typeof(ControllerAudio), typeof(AudioSource),
        // What it tracks and saves.
        typeof(UniversalTrackingService), typeof(PayloadLevelComplete), typeof(PayloadCheckpoint),
        typeof(PayloadEarnVirtualCurrency), typeof(TrackingNumbers), typeof(FirebaseTrackingService),
        typeof(AppsFlyerTrackingService), typeof(FirebaseService), typeof(AppsFlyerService), typeof(KeptEventLog),
        typeof(VantorSdkRecords), typeof(VSerialLane), typeof(TimeAdsSOData), typeof(GeneralConfigSOData),
        typeof(ModelStorageStageLevel), typeof(StorageStageLevel), typeof(StageLevelJson), typeof(PreferencesStore),
        typeof(ExtensionString),
        // What it draws for the first time.
        typeof(Rect), typeof(SpriteRenderer), typeof(Transform),
    ];

    // The generic methods the win calls, with the arguments it calls them with.
    private static MethodInfo[] GenericMethods() =>
    [
        .. new[] { typeof(PayloadLevelComplete), typeof(PayloadCheckpoint), typeof(PayloadEarnVirtualCurrency) }
            .Select(payload => Generic(typeof(UniversalTrackingService), nameof(UniversalTrackingService.Track), payload)),
        Generic(typeof(UniversalTrackingService), "SendVantor", typeof((int, int, LevelStatus))),
        Generic(typeof(SpecialExtensionUI), nameof(SpecialExtensionUI.ShowPopup), typeof(PopupEndGame), typeof(string)),
    ];

    // The one generic method of that name (or of those whose last parameter is of that type).
    private static MethodInfo Generic(Type type, string name, Type argument, Type? lastParameter = null) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Single(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1
                && (lastParameter is null || m.GetParameters()[^1].ParameterType == lastParameter))
            .MakeGenericMethod(argument);

    /// <summary>Starts once a run; later calls answer the same work.</summary>
    public static Task<int> StartOnce() => _started ??= CodeWarmup.Start(Types, GenericMethods());
}
