/*
 * Connects the screens and the gameplay in both directions by filling static slots: adapters go
 * into UiPorts, delegates into GameplayLinks and LoadingWindow. The adapters hold no state and
 * look up their controller or service on each call, so they keep no reference to an instance that
 * is later replaced. UiPorts.ResetToDefaults puts the logging ports back and clears the time hint,
 * so Install has to run after it.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Gameplay;
using Furnish.Game.Services;

namespace Furnish.Game.Ui;

/// <summary>The screens' ports over the gameplay controllers and the tracking service.</summary>
public static class GameplayPorts
{
    /// <summary>Points the screens at the gameplay, and the gameplay's popup and pointer questions at the screens.</summary>
    public static void Install()
    {
        UiPorts.Stage = new StagePort();
        UiPorts.Pacing = new PacingPort();
        UiPorts.Audio = new AudioPort();
        UiPorts.Tracking = new TrackingPort();
        GameplayLinks.IsAnyPopupVisible = ControllerPopup.IsAnyPopupVisible;
        GameplayLinks.IsPointerOverInteractableUi = static () => EventSystem.Current.BlocksWorld;
        GameplayLinks.ShowInformation = ControllerPopup.ShowInformation;
        // Looked up on each call, so configuration that arrives after Install is still seen. A
        // missing entry, or one of another model type, gives null.
        LoadingWindow.TimeHintSeconds = static () =>
            FirebaseServiceRemoteConfig.Data.TryGetValue(TypeRemoteConfig.GameConfig, out var m) && m is RemoteConfigGameConfigModel g ? g.time_hint : null;
    }

    private sealed class StagePort : IUiStage
    {
        /// <summary>
        /// Unlike the other stage members, this one has no guard: the stage controller must exist
        /// before a load is asked for.
        /// </summary>
        public Task LoadStage(int stageId) => ControllerStage.Instance.LoadStage(stageId);
        public void QuitStage() { if (!ControllerStage.IsNull) ControllerStage.Instance.QuitStage(); }
        /// <summary>
        /// Without a controller the answer is phase index 0 of 1, so the number of phases is not
        /// zero.
        /// </summary>
        public Vector2 GetPhaseData() => ControllerStage.IsNull ? new Vector2(0, 1) : ControllerStage.Instance.GetPhaseData();
        /// <summary>
        /// Gives 0 in two cases: no controller, or a controller with no current stage.
        /// </summary>
        public int CurrentPhaseKey => ControllerStage.IsNull ? 0 : ControllerStage.Instance.CurrentStage?.PhaseId ?? 0;
        public void SetZoom(bool zoom) { if (!ControllerDragCamera.IsNull) ControllerDragCamera.Instance.SetZoom(zoom); }
    }

    private sealed class PacingPort : IUiPacing
    {
        public void ShowInterstitialAds() => ControllerGame.Instance.ShowInterstitialAds();
        public void CheckOutLevelBeginShowInters() => ControllerGame.Instance.CheckOutLevelBeginShowInters();
    }

    private sealed class AudioPort : IUiAudio
    {
        public void SetMuted(UiAudioGroup group, bool muted)
        {
            // Any group other than Bgm is treated as Sfx.
            var type = group == UiAudioGroup.Bgm ? AudioMixerType.Bgm : AudioMixerType.Sfx;
            if (muted) ControllerAudio.Instance.Mute(type);
            else ControllerAudio.Instance.Unmute(type);
        }

        public void PlaySound(string sound)
        {
            // The text must match a key's name including its case; a name that matches none is
            // logged and plays nothing, rather than throwing at the screen.
            if (Enum.TryParse<Data.AnR.AudioKey>(sound, out var key)) ControllerAudio.Instance.PlaySfx(key);
            else Log.Warning($"No sound '{sound}'.");
        }
    }

    private sealed class TrackingPort : IUiTracking
    {
        /// <summary>
        /// Read again for each event; while there is no current service, events are dropped
        /// silently.
        /// </summary>
        private static UniversalTrackingService? T => UniversalTrackingService.Current;
        public void TrackLevelStart(int stageLevel) => T?.TrackLevelStart(stageLevel);
        public void TrackLevelComplete(int stageLevel, int timeUsed) => T?.TrackLevelComplete(stageLevel, timeUsed);
        public void TrackLevelFail(int stageLevel, int failCount, int timeUsed) => T?.TrackLevelFail(stageLevel, failCount, timeUsed);
        public void TrackCheckPointLevel(int stageLevel, int timeUsed, int phaseNumber) => T?.TrackCheckPointLevel(stageLevel, timeUsed, phaseNumber);
        public void TrackEarnStarAtLevel(int stageLevel, int stars) => T?.TrackEarnStarAtLevel(stageLevel, stars);
        // The game's only free-form event carries a "content" parameter.
        public void TrackEvent(string name, string parameter, string value) => T?.Track(name, new PayloadContent(value));
    }
}
