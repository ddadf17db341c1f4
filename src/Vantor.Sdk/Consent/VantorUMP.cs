/*
 * Runs the consent flow as a chain of steps on the main thread. ShowConsentForm stores the
 * callbacks and starts WaitRemoteConfig, which picks a ConfigResult and passes it to
 * AfterGetRemoteConfig. That either calls back at once or asks the platform for an update, whose
 * completion leads through OnConsentInfoUpdated to the form and OnFormCompleted. The steps share
 * the callback fields and Result, which decides when the mediation callback learns of the consent.
 */
using System.Collections;
using Vantor.Sdk.Config;
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Consent;

/// <summary>
/// The numbers are the remote values of "v_ump_consent", so they must not be reordered.
/// </summary>
public enum ConfigResult
{
    None = 0,
    MediationWithoutCmp = 1,
    MediationWithCmp = 2,
}

/// <summary>
/// The consent flow: waits for the A/B configuration on the first open (at most the configured wait),
/// then, by "v_ump_consent", calls back at once or runs the consent platform's update and form.
/// Call from the main thread; completions run on the main thread.
/// </summary>
public sealed class VantorUMP
{
    public const string TCF_TL_CONSENT = "IABTCF_AddtlConsent";
    public const string IS_CONSENT_VALUE = "2878";
    public const string RESET_CMP = "v_reset_cmp";
    public const string IS_FIRST_OPEN = "v_is_first_open";

    private readonly VantorSdk sdk;
    private readonly IConsentPlatform platform;
    private Action<bool>? onSetIronSourceConsent;
    private Action? onInitializeAdmob;
    private Action? onShowPopupATT;
    private volatile bool onRemoteConfig;
    private bool subscribed;

    internal VantorUMP(VantorSdk sdk, IConsentPlatform platform)
    {
        this.sdk = sdk;
        this.platform = platform;
    }

    public IConsentPlatform Platform => platform;

    /// <summary>
    /// Keeps the value read at the start of the flow, so it stays 1 for a first open even after the
    /// preference is set to 0.
    /// </summary>
    public int IsFirstOpen { get; private set; }

    /// <summary>
    /// None is also the value before the flow has run; check Decided to tell the two apart.
    /// </summary>
    public ConfigResult Result { get; private set; }

    /// <summary>True once the flow has reached its decision (callbacks may still be pending on the platform).</summary>
    public bool Decided { get; private set; }

    public bool RequirePrivacyOptionsForm => platform.PrivacyOptionsRequired;

    public void ShowConsentForm(Action<bool>? onSetIronSourceConsent, Action? onInitializeAdmob, Action? onShowPopupATT)
    {
        this.onSetIronSourceConsent = onSetIronSourceConsent;
        this.onInitializeAdmob = onInitializeAdmob;
        this.onShowPopupATT = onShowPopupATT;
        // Subscribing comes before the state check below, so a fetch that ends between the two is
        // still noticed. The flag keeps repeated calls from adding another handler.
        if (!subscribed)
        {
            subscribed = true;
            sdk.Config.OnUpdateFromNet.Add(() => onRemoteConfig = true);
        }

        // A fetch that finished before this call must not make the first open wait.
        if (sdk.Config.UpdateFromNet == ExecState.Succeed)
            onRemoteConfig = true;
        Debug("Start CoWaitRemoteConfig");
        sdk.Routines.Start(WaitRemoteConfig());
    }

    public void ShowPrivacyOptionsForm()
    {
        Debug("VantorUMP > ShowPrivacyOptionsForm");
        platform.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
                sdk.Log.Error("VantorUMP > ShowPrivacyOptionsForm === Error: " + error.Message);
        });
    }

    private IEnumerator WaitRemoteConfig()
    {
        var preferences = sdk.Settings.Preferences;
        // A missing key reads as 1, which marks the first open.
        IsFirstOpen = preferences.GetInt(IS_FIRST_OPEN, 1);
        if (IsFirstOpen == 1)
        {
            // Uses the monotonic clock, so a change of the system time cannot stretch or cut the
            // wait. At 5000 ms with a 3 s wait, the deadline is 8000.
            var deadline = sdk.Clock.MonotonicMilliseconds + (long)sdk.Settings.FirstOpenConfigWait.TotalMilliseconds;
            // Yielding frees the main thread, which is where the handler that sets onRemoteConfig
            // is raised.
            while (!onRemoteConfig && sdk.Clock.MonotonicMilliseconds < deadline)
                yield return null;
            // Written after the wait, even one that timed out; an app closed during the wait still
            // counts as a first open next time.
            preferences.SetInt(IS_FIRST_OPEN, 0);
        }

        // Must follow the wait: read earlier, it would give the stored or default values instead
        // of the fetched ones.
        var config = sdk.Config.Instance<VantorUMPConfig>();
        Result = (ConfigResult)config.v_ump_consent;
        // The presence of the key, not its value, records that the reset was done, so a switch
        // left on remotely resets the consent only once per set of preferences.
        if (config.v_reset_cmp && !preferences.HasKey(RESET_CMP))
        {
            Debug("VantorUMP > Reset CMP");
            preferences.SetInt(RESET_CMP, 1);
            platform.Reset();
        }

        AfterGetRemoteConfig();
    }

    private void AfterGetRemoteConfig()
    {
        // Set before any callback runs, so a callback that reads it sees true.
        Decided = true;
        Debug("VantorUMP > AfterGetRemoteConfig: " + Result);
        switch (Result)
        {
            // Needs no platform call: consent is reported as true before the ads start.
            case ConfigResult.None:
                onSetIronSourceConsent?.Invoke(true);
                onInitializeAdmob?.Invoke();
                onShowPopupATT?.Invoke();
                return;
            // Reports consent up front, then breaks rather than returns, so the platform's update
            // and form still follow.
            case ConfigResult.MediationWithoutCmp:
                onSetIronSourceConsent?.Invoke(true);
                break;
        }

        Debug("VantorUMP > AfterGetRemoteConfig === ConsentStatus: " + platform.ConsentStatus);
        platform.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        Debug("VantorUMP > OnConsentInfoUpdated === " + Result);
        if (error is not null)
        {
            sdk.Log.Error("VantorUMP > OnConsentInfoUpdated === Error Code: " + error.Code + ", Message: " +
                          error.Message);
            // With a failed update the answer comes from the consent text already in the
            // preferences. The ATT callback still runs, but onInitializeAdmob does not.
            if (Result == ConfigResult.MediationWithCmp)
                CallIronSourceSetConsentEvent();
            onShowPopupATT?.Invoke();
            return;
        }

        Debug("VantorUMP > OnConsentInfoUpdated === ConsentStatus: " + platform.ConsentStatus);
        platform.LoadAndShowConsentFormIfRequired(OnFormCompleted);
    }

    private void OnFormCompleted(ConsentError? error)
    {
        Debug("VantorUMP > LoadAndShowConsentFormIfRequired");
        // The consent is read only now because the form may just have written it. This callback
        // and the ATT one run even when the form failed; starting the ads needs both no error and
        // CanRequestAds.
        if (Result == ConfigResult.MediationWithCmp)
            CallIronSourceSetConsentEvent();
        onShowPopupATT?.Invoke();
        if (error is not null)
        {
            sdk.Log.Error("VantorUMP > LoadAndShowConsentFormIfRequired ===  Error Code: " + error.Code +
                          ", Message: " + error.Message);
        }
        else if (platform.CanRequestAds)
        {
            Debug("VantorUMP > LoadAndShowConsentFormIfRequired === CanRequestAds");
            onInitializeAdmob?.Invoke();
        }
    }

    private void CallIronSourceSetConsentEvent()
    {
        // Looks for the provider's number in the stored text: "2~2878~dv.1" gives true, "2~~dv.1"
        // gives false, and a missing text counts as no consent.
        var consented = (sdk.Settings.Preferences.GetString(TCF_TL_CONSENT) ?? "").Contains(IS_CONSENT_VALUE,
            StringComparison.Ordinal);
        Debug("VantorUMP > CallIronSourceSetConsentEvent: " + (consented ? "True" : "False"));
        onSetIronSourceConsent?.Invoke(consented);
    }

    private void Debug(string text) => sdk.Log.Info(text);
}
