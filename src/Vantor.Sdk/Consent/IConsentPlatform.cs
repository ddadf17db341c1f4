using Vantor.Sdk.Data;

namespace Vantor.Sdk.Consent;

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public sealed record ConsentError(int Code, string Message);

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>The consent-management platform as the consent flow calls it. Completions arrive on the main thread.</summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    bool CanRequestAds { get; }

    bool PrivacyOptionsRequired { get; }

    void Update(ConsentRequestParameters parameters, Action<ConsentError?> completed);

    void LoadAndShowConsentFormIfRequired(Action<ConsentError?> completed);

    void ShowPrivacyOptionsForm(Action<ConsentError?> completed);

    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}

/// <summary>The consent form the game draws with its UI; reports whether the player agreed.</summary>
public interface IVConsentForm
{
    void Show(Action<bool> completed);
}

/// <summary>
/// Desktop consent platform: the choice lives in the preferences; a form is required until the player chose,
/// and only when the game supplied one. The additional-consent text names the ad provider when the player agreed.
/// </summary>
public sealed class LocalConsentPlatform : IConsentPlatform
{
    public const string ChoiceKey = "vantor_consent_choice";
    public const string ProviderConsent = "2~2878~dv.1";

    private readonly IVPreferences preferences;
    private readonly IVConsentForm? form;

    public LocalConsentPlatform(IVPreferences preferences, IVConsentForm? form)
    {
        this.preferences = preferences;
        this.form = form;
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public bool PrivacyOptionsRequired => form is not null;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> completed)
    {
        ConsentStatus = !string.IsNullOrEmpty(preferences.GetString(ChoiceKey))
            ? ConsentStatus.Obtained
            : form is null ? ConsentStatus.NotRequired : ConsentStatus.Required;
        completed(null);
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> completed)
    {
        if (ConsentStatus != ConsentStatus.Required || form is null)
        {
            completed(null);
            return;
        }

        ShowForm(completed);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> completed)
    {
        if (form is null)
        {
            completed(new ConsentError(1, "No consent form"));
            return;
        }

        ShowForm(completed);
    }

    public void Reset()
    {
        preferences.SetString(ChoiceKey, "");
        preferences.SetString(VantorUMP.TCF_TL_CONSENT, "");
        ConsentStatus = ConsentStatus.Unknown;
    }

    private void ShowForm(Action<ConsentError?> completed) => form!.Show(agreed =>
    {
        preferences.SetString(ChoiceKey, agreed ? "1" : "0");
        preferences.SetString(VantorUMP.TCF_TL_CONSENT, agreed ? ProviderConsent : "2~~dv.1");
        ConsentStatus = ConsentStatus.Obtained;
        completed(null);
    });
}

/// <summary>A consent platform that answers as scripted and records the calls made to it.</summary>
public sealed class ScriptedConsentPlatform : IConsentPlatform
{
    private readonly IVPreferences? preferences;

    public ScriptedConsentPlatform(IVPreferences? preferences = null) => this.preferences = preferences;

    public List<string> Calls { get; } = [];

    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Required;

    public bool CanRequestAds { get; set; } = true;

    public bool PrivacyOptionsRequired { get; set; }

    public ConsentError? UpdateError { get; set; }

    public ConsentError? FormError { get; set; }

    /// <summary>Additional-consent text the form writes to the preferences, when set.</summary>
    public string? AdditionalConsentAfterForm { get; set; }

    public ConsentRequestParameters? LastParameters { get; private set; }

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> completed)
    {
        Calls.Add("Update");
        LastParameters = parameters;
        completed(UpdateError);
    }

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> completed)
    {
        Calls.Add("LoadAndShow");
        if (AdditionalConsentAfterForm is not null)
            preferences?.SetString(VantorUMP.TCF_TL_CONSENT, AdditionalConsentAfterForm);
        completed(FormError);
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> completed)
    {
        Calls.Add("ShowPrivacy");
        completed(FormError);
    }

    public void Reset() => Calls.Add("Reset");
}

/// <summary>A consent form that answers at once as scripted; counts how often it was shown.</summary>
public sealed class ScriptedConsentForm : IVConsentForm
{
    public ScriptedConsentForm(bool agree) => Agree = agree;

    public bool Agree { get; set; }

    public int Shown { get; private set; }

    public void Show(Action<bool> completed)
    {
        Shown++;
        completed(Agree);
    }
}
