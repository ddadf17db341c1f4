using Furnish.Engine;
using Vantor.Sdk;

namespace Furnish.Game.Services;

/// <summary>
/// Runs the maker's consent flow once when it starts; when the flow is through, the attribution SDK starts.
/// Kept across scene loads.
/// </summary>
public sealed class PopupConsent : Component
{
    public VantorSdk? Sdk { get; set; }

    public event Action? OnMediationInitialized;

    protected override void Awake() => EngineObject.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        var sdk = Sdk;
        sdk?.Consent.ShowConsentForm(null, null, () => sdk.Attribution.StartSDK());
    }

    public void InitMediation() { }

    internal void RaiseMediationInitialized() => OnMediationInitialized?.Invoke();
}
