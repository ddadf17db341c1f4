/*
 * Joins the screens and the advertisement code in both directions. FacadeAds forwards the screens'
 * calls to the static advertisement classes, while ConfirmPopups lets the advertisement side open
 * and close a confirmation through an untyped handle.
 */
using Furnish.Game.Services;

namespace Furnish.Game.Ui;

/// <summary>The screens' ports over the advertisement facade, and the facade's confirmation over the screens.</summary>
public static class ServicesPorts
{
    public static void Install()
    {
        // Replaces the default set in UiPorts, which ResetToDefaults would bring back.
        UiPorts.Ads = new FacadeAds();
        AdsUi.Popups = new ConfirmPopups();
    }

    private sealed class FacadeAds : IUiAds
    {
        public void ProcessWatchAds(Action? onSuccess, string placement) => SpecialExtensionAds.ProcessWatchAds(onSuccess, placement);
        public void ProcessSkipStage(int stageLevel, Action? callBack, bool autoNextStage) => SpecialExtensionAds.ProcessSkipStage(stageLevel, callBack, autoNextStage);
        public void ProcessNextStage(int stageLevel) => SpecialExtensionAds.ProcessNextStage(stageLevel);
        public bool MRecIsShowing() => AdvertiseManager.MRecIsShowing();
        public void HideMRec() => AdvertiseManager.HideMRec();
        public bool IsConfigured => AdvertiseManager.adConfig != null;
        public void CheckShowMRec() => AdvertiseManager.CheckShowMRec();
        public bool BannerIsShowing() => AdvertiseManager.BannerIsShowing();
        public void CheckShowBannerBottom() => AdvertiseManager.CheckShowBannerBottom();
    }

    private sealed class ConfirmPopups : IAdsPopups
    {
        /// <summary>
        /// The lambda drops the argument the popup passes to its callback, so callers can supply a
        /// plain Action.
        /// </summary>
        public object? ShowConfirm(string message, string okText, string cancelText, Action onOk) =>
            ControllerPopup.ShowConfirm(message, okText, cancelText, _ => onOk());

        /// <summary>
        /// Null, or a handle that is not a PopupConfirm, is ignored.
        /// </summary>
        public void HideConfirm(object? popup) => (popup as PopupConfirm)?.Hide();
    }
}
