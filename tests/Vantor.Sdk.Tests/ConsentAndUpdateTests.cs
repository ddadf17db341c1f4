/*
 * Tests the consent flow, the local consent platform, version comparison and the forced-update
 * popup, with the A/B testing server's reply set by each test that needs a configuration. Consent
 * tests build an SDK through Copy with a scripted platform, call ShowConsentForm and then tick the
 * host, because outcomes are checked only after a tick. Popup tests start the SDK and pump it
 * until start-up ends or the popup appears. The server, preferences, clock and logger come from
 * the base class; a reply must be in place before the SDK fetches, and a second SDK on the same
 * rig acts as a later run.
 */
using Furnish.DevServer.AbTesting;
using Vantor.Sdk.Consent;
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Tests;

public class ConsentAndUpdateTests : ServerTestBase
{
    /// <summary>
    /// Puts the three callbacks into one list, so an assertion covers their order as well as which
    /// of them ran; the consent result is part of its entry, as in "consent:True".
    /// </summary>
    private sealed class Callbacks
    {
        public List<string> Calls { get; } = [];
        public void Run(VantorUMP ump) => ump.ShowConsentForm(c => Calls.Add("consent:" + c),
            () => Calls.Add("admob"), () => Calls.Add("att"));
    }

    /// <summary>
    /// Returns an SDK that has already fetched its configuration. The reply is set and the script
    /// applied before the SDK exists, and the platform gets the rig's preferences, so what its form
    /// writes lands in the store the test set up.
    /// </summary>
    private (VantorSdk Sdk, ScriptedConsentPlatform Platform) CreateWithConsent(Dictionary<string, object?> configs,
        Action<ScriptedConsentPlatform>? script = null)
    {
        Server.AbTesting.Reply = AbTestingState.ReplyOf("", [], configs);
        var platform = new ScriptedConsentPlatform(Rig.Preferences);
        script?.Invoke(platform);
        var sdk = Rig.Create(s => Copy(s, consent: platform));
        Assert.True(sdk.Config.UpdateFromWeb());
        sdk.Host.Tick();
        return (sdk, platform);
    }

    /// <summary>
    /// Rebuilds the settings member by member. An omitted appVersion falls back to the source's,
    /// but an omitted consent platform, popup, openUrl or attribution platform becomes null and
    /// omitted texts become empty, whatever the source held. A setting that is not listed here
    /// falls back to its default, so a new one has to be added.
    /// </summary>
    internal static VantorSettings Copy(VantorSettings s, IConsentPlatform? consent = null,
        IVForceUpdatePopup? popup = null, string? appVersion = null, Action<string>? openUrl = null,
        IReadOnlyList<LocalizeInfo>? texts = null, Attribution.IAttributionPlatform? attribution = null) => new()
    {
        DataDirectory = s.DataDirectory, WarehouseBaseUrl = s.WarehouseBaseUrl, AbTestingBaseUrl = s.AbTestingBaseUrl,
        Clock = s.Clock, Logger = s.Logger, Preferences = s.Preferences, PlatformBridge = s.PlatformBridge,
        AppVersion = appVersion ?? s.AppVersion, ConsentPlatform = consent, ForceUpdatePopup = popup,
        OpenUrl = openUrl, ForceUpdateTexts = texts ?? [], AttributionPlatform = attribution,
        LogRequestTimeout = s.LogRequestTimeout, ConfigRequestTimeout = s.ConfigRequestTimeout,
    };

    /// <summary>
    /// Mode 0 never touches the platform and runs admob before att; modes 1 and 2 update, show the
    /// form and run att before admob. In mode 2 the additional consent string decides the result:
    /// the row with 2878 gives True, the one with 1301 gives False, and admob is called in both.
    /// </summary>
    public static TheoryData<int, string?, string[], string[]> Modes => new()
    {
        // mode, additional consent written by the form, callbacks, platform calls
        { 0, null, ["consent:True", "admob", "att"], [] },
        { 1, null, ["consent:True", "att", "admob"], ["Update", "LoadAndShow"] },
        { 2, "2~2878~dv.1", ["consent:True", "att", "admob"], ["Update", "LoadAndShow"] },
        { 2, "2~1301~dv.1", ["consent:False", "att", "admob"], ["Update", "LoadAndShow"] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Consent_modes_call_back_in_their_order(int mode, string? additional, string[] callbacks,
        string[] platformCalls)
    {
        // "0" is what a finished first open leaves in this preference, so the flow under test does
        // not start with the first-open wait.
        Rig.Preferences.SetString(VantorUMP.IS_FIRST_OPEN, "0");
        var (sdk, platform) = CreateWithConsent(new() { ["v_ump_consent"] = mode },
            p => p.AdditionalConsentAfterForm = additional);
        var callbacksSeen = new Callbacks();
        callbacksSeen.Run(sdk.Consent);
        sdk.Host.Tick();
        Assert.Equal(callbacks, callbacksSeen.Calls);
        Assert.Equal(platformCalls, platform.Calls);
        // Mode 0 makes no Update call that could hand over parameters, so they are examined only
        // where platform calls are expected.
        if (platformCalls.Length > 0)
            Assert.False(platform.LastParameters!.TagForUnderAgeOfConsent);
        Assert.Contains(Rig.Logger.Lines, l => l.Line.Contains("VantorUMP > AfterGetRemoteConfig: "));
    }

    /// <summary>
    /// A failure in either step reports consent False and skips admob, unlike a mode 2 refusal,
    /// where admob is still called. att runs in both cases, so an offline player is not left
    /// waiting for it.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Consent_errors_are_logged_ads_are_not_initialised_and_att_still_runs(bool updateFails, bool formFails)
    {
        Rig.Preferences.SetString(VantorUMP.IS_FIRST_OPEN, "0");
        var (sdk, _) = CreateWithConsent(new() { ["v_ump_consent"] = 2 }, p =>
        {
            if (updateFails)
                p.UpdateError = new ConsentError(3, "offline");
            if (formFails)
                p.FormError = new ConsentError(4, "form broke");
        });
        var seen = new Callbacks();
        seen.Run(sdk.Consent);
        sdk.Host.Tick();
        Assert.Equal(["consent:False", "att"], seen.Calls);
        // The code and message come from the scripted error, and the prefix tells which step
        // failed. The match is on exact text, including the two spaces after the equals signs in
        // the form's line.
        var expected = updateFails
            ? "VantorUMP > OnConsentInfoUpdated === Error Code: 3, Message: offline"
            : "VantorUMP > LoadAndShowConsentFormIfRequired ===  Error Code: 4, Message: form broke";
        Assert.Contains(Rig.Logger.Errors, l => l.Contains(expected));
    }

    /// <summary>
    /// No configuration is ever fetched here, so only the clock can end the wait: at 4.9 s the
    /// consent is undecided, at 5.1 s it is decided.
    /// </summary>
    [Fact]
    public void First_open_waits_for_the_configuration_at_most_the_wait_then_later_opens_do_not()
    {
        var sdk = Rig.Create(s => Copy(s, consent: new ScriptedConsentPlatform()));
        var seen = new Callbacks();
        seen.Run(sdk.Consent);
        // Many ticks with the clock standing still must not use up the wait, which is measured in
        // time and not in ticks.
        for (var i = 0; i < 20; i++)
            sdk.Host.Tick();
        Rig.Clock.Advance(TimeSpan.FromSeconds(4.9));
        sdk.Host.Tick();
        Assert.False(sdk.Consent.Decided);
        Rig.Clock.Advance(TimeSpan.FromSeconds(0.2));
        sdk.Host.Tick();
        Assert.True(sdk.Consent.Decided);
        Assert.Equal("0", Rig.Preferences.GetString(VantorUMP.IS_FIRST_OPEN));

        // The second SDK finds "0" in the shared preferences and decides on its first tick, with
        // neither a fetch nor a clock advance.
        var again = Rig.Create(s => Copy(s, consent: new ScriptedConsentPlatform()));
        again.Consent.ShowConsentForm(null, null, null);
        again.Host.Tick();
        Assert.True(again.Consent.Decided);
    }

    [Fact]
    public void First_open_goes_on_as_soon_as_the_configuration_arrives()
    {
        Server.AbTesting.Reply = AbTestingState.ReplyOf("", [], new Dictionary<string, object?> { ["v_ump_consent"] = 0 });
        var sdk = Rig.Create(s => Copy(s, consent: new ScriptedConsentPlatform()));
        var seen = new Callbacks();
        seen.Run(sdk.Consent);
        Rig.Clock.Advance(TimeSpan.FromSeconds(2));
        sdk.Host.Tick();
        Assert.False(sdk.Consent.Decided);
        // The fetch runs on another thread with a bounded wait, so a stuck request fails the test
        // instead of hanging it. The clock stays at 2 s from here on, so the arrival, and not the
        // end of the wait, must bring the decision.
        var fetch = Task.Run(sdk.Config.UpdateFromWeb);
        Assert.True(fetch.Wait(5000) && fetch.Result);
        sdk.Host.Tick();
        sdk.Host.Tick();
        Assert.True(sdk.Consent.Decided);
        Assert.Equal(ConfigResult.None, sdk.Consent.Result);
    }

    [Fact]
    public void Reset_of_the_stored_consent_happens_once_per_device()
    {
        Rig.Preferences.SetString(VantorUMP.IS_FIRST_OPEN, "0");
        // Mode 0 makes no platform calls of its own, which leaves Reset as the only entry the list
        // can hold.
        var (first, platform) = CreateWithConsent(new() { ["v_ump_consent"] = 0, ["v_reset_cmp"] = true });
        first.Consent.ShowConsentForm(null, null, null);
        first.Host.Tick();
        Assert.Equal(["Reset"], platform.Calls);
        Assert.True(Rig.Preferences.HasKey(VantorUMP.RESET_CMP));
        first.Host.Quit();

        // A fresh platform starts with an empty call list, while the RESET_CMP key is still in the
        // shared preferences; that key must hold back a second reset.
        var secondPlatform = new ScriptedConsentPlatform();
        var second = Rig.Create(s => Copy(s, consent: secondPlatform));
        second.Consent.ShowConsentForm(null, null, null);
        second.Host.Tick();
        Assert.Empty(secondPlatform.Calls);
    }

    [Fact]
    public void Local_consent_platform_shows_the_game_form_once_and_remembers_the_choice()
    {
        var prefs = new Data.VMemoryPreferences();
        var form = new ScriptedConsentForm(agree: true);
        var platform = new LocalConsentPlatform(prefs, form);
        // Starts as a non-null error, so the null check below passes only if Update really called
        // back with null.
        ConsentError? error = new(0, "not called");
        platform.Update(new ConsentRequestParameters(), e => error = e);
        Assert.Null(error);
        Assert.Equal(ConsentStatus.Required, platform.ConsentStatus);
        platform.LoadAndShowConsentFormIfRequired(_ => { });
        Assert.Equal(1, form.Shown);
        Assert.True(platform.CanRequestAds);
        Assert.Contains("2878", prefs.GetString(VantorUMP.TCF_TL_CONSENT));

        // A new platform over the same preferences stands for a later run. The form object is
        // shared, so its count staying at 1 shows that the stored choice was used.
        var later = new LocalConsentPlatform(prefs, form);
        later.Update(new ConsentRequestParameters(), _ => { });
        later.LoadAndShowConsentFormIfRequired(_ => { });
        Assert.Equal(1, form.Shown);
        Assert.Equal(ConsentStatus.Obtained, later.ConsentStatus);
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9 although text order says otherwise, and
    /// missing parts count as zero, so 1.0 equals 1.0.0. An empty or non-numeric first version
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0.4", 1)]
    [InlineData("1.0.4", "1.0.5", -1)]
    [InlineData("1.0.4", "1.0.4", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("1.0.1", "1.0", 1)]
    [InlineData("", "1.0.4", -1)]
    [InlineData("1.x", "1.0", -1)]
    [InlineData("-1.0", "1.0", -1)]
    public void Version_comparison(string v1, string v2, int expected) =>
        Assert.Equal(expected, CorePopupForceUpdate.CompareVersion(v1, v2));

    /// <summary>
    /// Below the minimum the popup cannot be cancelled; at or above it but below the target it can.
    /// Equality is enough on both bounds: app 1.0.5 meets minimum 1.0.5 and gets only the optional
    /// popup for 1.0.6, and meets target 1.0.5 with none. An unreadable minimum shows nothing.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "", "1.0.4", "required")]
    [InlineData("", "1.0.5", "1.0.4", "optional")]
    [InlineData("1.0.5", "1.0.6", "1.0.5", "optional")]
    [InlineData("", "1.0.5", "1.0.5", "none")]
    [InlineData("", "", "1.0.4", "none")]
    [InlineData("broken", "", "1.0.4", "none")]
    public void Forced_update_popup_after_start_up(string min, string target, string app, string expected)
    {
        Server.AbTesting.Reply = AbTestingState.ReplyOf("", [], new Dictionary<string, object?>
        {
            ["v_core_popupUpdate_minVersion_android"] = min,
            ["v_core_popupUpdate_targetVersion_android"] = target,
        });
        var popup = new RecordingPopup();
        var opened = new List<string>();
        var sdk = Rig.Create(s => Copy(s, popup: popup, appVersion: app, openUrl: opened.Add,
            texts: [new LocalizeInfo { Language = "Klingon", Title = "x" },
                new LocalizeInfo { Language = "English", Title = "Update!", Update = "Go", Cancel = "Later" }]));
        sdk.Start();
        // The "none" rows assert an absence, which means something only once start-up has
        // finished.
        Wait.Until(sdk, () => sdk.Main.InitComplete, "start-up");
        var shown = expected == "none" ? null : Assert.Single(popup.Shown);
        if (expected == "none")
        {
            Assert.Empty(popup.Shown);
            return;
        }

        Assert.Equal(expected == "optional", shown!.CanCancel);
        // With no store address configured, Update opens the market link built from the package
        // name.
        shown.Update();
        Assert.Equal(["market://details?id=com.furnish.game"], opened);
        // The title is compared only when the device reports English. The Klingon entry comes
        // first in the list, so taking the first text regardless of language would fail there.
        if (sdk.Device.Language == "English")
            Assert.Equal("Update!", shown.Texts!.Title);
    }

    [Fact]
    public void Store_url_from_the_configuration_wins()
    {
        Server.AbTesting.Reply = AbTestingState.ReplyOf("", [], new Dictionary<string, object?>
        {
            ["v_core_popupUpdate_minVersion_android"] = "9.0",
            ["v_core_popupUpdate_url_store_android"] = "https://store.example/furnish",
        });
        var popup = new RecordingPopup();
        var opened = new List<string>();
        var sdk = Rig.Create(s => Copy(s, popup: popup, openUrl: opened.Add));
        sdk.Start();
        // Waits for the popup itself, because the test needs its request and not the end of
        // start-up.
        Wait.Until(sdk, () => popup.Shown.Count == 1, "the popup");
        popup.Shown[0].Update();
        Assert.Equal(["https://store.example/furnish"], opened);
    }

    /// <summary>
    /// Only records the request and answers nothing, so the test decides when the player presses
    /// Update.
    /// </summary>
    private sealed class RecordingPopup : IVForceUpdatePopup
    {
        public List<ForceUpdateRequest> Shown { get; } = [];
        public void Show(ForceUpdateRequest request) => Shown.Add(request);
    }
}
