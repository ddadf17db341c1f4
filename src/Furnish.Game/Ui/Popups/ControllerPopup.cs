using Furnish.Engine;

namespace Furnish.Game.Ui;

/// <summary>
/// Toasts, the server-call loading indicator, confirmation, warning and information popups, and the visible-popup
/// test that keeps drags away from the room while a popup is open.
/// </summary>
public static class ControllerPopup
{
    public const string ComingSoon = "Coming soon";

    // Game state of the current world: a new world starts from these values.
    private sealed class PopupState
    {
        public PopupToast? _toast;
        public PopupApiLoading? _apiLoading;
        public PopupTutorial? _tutorial;
    }

    private static PopupToast? _toast { get => PerWorld<PopupState>.Current._toast; set => PerWorld<PopupState>.Current._toast = value; }
    private static PopupApiLoading? _apiLoading { get => PerWorld<PopupState>.Current._apiLoading; set => PerWorld<PopupState>.Current._apiLoading = value; }
    private static PopupTutorial? _tutorial { get => PerWorld<PopupState>.Current._tutorial; set => PerWorld<PopupState>.Current._tutorial = value; }

    private static UiViewManager? Manager => UiViewManager.Current;

    private sealed class ToastListeners { public Action<string>? Shown; }

    /// <summary>Raised with every toast's text in the current world (tests, and anything that mirrors toasts elsewhere).</summary>
    public static event Action<string>? ToastShown
    {
        add { var l = PerWorld<ToastListeners>.Current; lock (l) l.Shown += value; }
        remove { var l = PerWorld<ToastListeners>.Current; lock (l) l.Shown -= value; }
    }

    public static void ShowToast(string message)
    {
        PerWorld<ToastListeners>.Current.Shown?.Invoke(message);
        if (_toast == null || _toast.Manager != Manager) _toast = Manager?.GetPopup<PopupToast>(PopupNames.PopupToast);
        if (_toast == null)
        {
            Log.Info($"[toast] {message}");
            return;
        }
        _toast.SetData(message);
        _toast.Show();
    }

    /// <summary>The localised text of <paramref name="id"/> as a toast.</summary>
    public static void ShowToast(Data.TextId id) => ShowToast(Data.Localization.Get(id));

    public static void ShowToastComingSoon() => ShowToast(ComingSoon);

    /// <summary>Shows or hides the loading indicator at once (no transition).</summary>
    public static void SetApiLoading(bool isShow)
    {
        if (_apiLoading == null || _apiLoading.Manager != Manager) _apiLoading = Manager?.GetPopup<PopupApiLoading>(PopupNames.PopupApiLoading);
        if (_apiLoading == null) return;
        if (isShow)
        {
            Log.Error("SetApiLoading: ");
            _apiLoading.ShowInstant();
        }
        else _apiLoading.Hide();
    }

    /// <summary>The confirmation popup; null labels read "Yes" and "No".</summary>
    public static PopupConfirm? ShowConfirm(string message, string? ok = null, string? cancel = null,
        Action<PopupConfirm>? onOk = null, Action<PopupConfirm>? onCancel = null, bool hideCancel = false) =>
        ShowConfirmOn(PopupNames.PopupConfirm, message, ok, cancel, onOk, onCancel, hideCancel);

    /// <summary>The warning popup: a confirmation whose cancel button is always shown.</summary>
    public static PopupConfirm? ShowWarning(string message, string? ok = null, string? cancel = null,
        Action<PopupConfirm>? onOk = null, Action<PopupConfirm>? onCancel = null) =>
        ShowConfirmOn(PopupNames.PopupWarning, message, ok, cancel, onOk, onCancel, false);

    public static void ShowInformation(string description)
    {
        var p = Manager?.GetPopup<PopupInformation>(PopupNames.PopupInformation);
        if (p == null) return;
        p.SetData(description);
        p.Show();
    }

    /// <summary>The tutorial popup for a step, pointing at <paramref name="data"/> when there is one.</summary>
    public static PopupTutorial? ShowTutorial(Data.ModelTutorialStep step, Data.TutorialData? data)
    {
        if (_tutorial == null || _tutorial.Manager != Manager) _tutorial = Manager?.GetPopup<PopupTutorial>(PopupNames.PopupTutorial);
        if (_tutorial == null) return null;
        _tutorial.SetData(step, data);
        _tutorial.Show();
        return _tutorial;
    }

    /// <summary>Hides the tutorial popup; before any was shown it does nothing.</summary>
    public static void HideTutorial()
    {
        if (_tutorial != null) _tutorial.Hide();
    }

    /// <summary>Nothing in the game confirms purchases.</summary>
    public static void ShowConfirmPurchase(string description, object? resource, Action<object?>? onConfirm) { }

    /// <summary>True while any visible popup but the toast is open; the room ignores drags meanwhile.</summary>
    public static bool IsAnyPopupVisible() => Manager?.IsAnyPopupVisible() ?? false;

    private static PopupConfirm? ShowConfirmOn(string name, string message, string? ok, string? cancel,
        Action<PopupConfirm>? onOk, Action<PopupConfirm>? onCancel, bool hideCancel)
    {
        var p = Manager?.GetPopup<PopupConfirm>(name);
        if (p == null)
        {
            Log.Warning($"UI: '{name}' cannot open before the screens exist.");
            return null;
        }
        p.SetData(message, ok, cancel, onOk, onCancel, hideCancel);
        p.Show();
        return p;
    }
}

/// <summary>Popup names (the member texts of the popup-name ids).</summary>
public static class PopupNames
{
    public const string PopupApiLoading = "PopupApiLoading";
    public const string PopupBuyTime = "PopupBuyTime";
    public const string PopupConfirm = "PopupConfirm";
    public const string PopupConfirmPurchase = "PopupConfirmPurchase";
    public const string PopupEndGame = "PopupEndGame";
    public const string PopupHint = "PopupHint";
    public const string PopupInformation = "PopupInformation";
    public const string PopupPauseGame = "PopupPauseGame";
    public const string PopupSetting = "PopupSetting";
    public const string PopupToast = "PopupToast";
    public const string PopupTutorial = "PopupTutorial";
    public const string PopupWarning = "PopupWarning";
    public const string PopupAppRating = "PopupAppRating";
}
