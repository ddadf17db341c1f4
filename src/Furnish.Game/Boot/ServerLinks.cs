/*
 * Connects the SDK's update prompt, the readers of server models and the login flow to the game's
 * screens and REST services. The update prompt is posted to the world's main thread, while model
 * reads go straight to what the API objects hold at that moment. Login calls await the game
 * service and pass its answer through one converter, so the screens receive storage models instead
 * of the server's own type.
 */
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Gameplay;
using Furnish.Game.Net;
using Furnish.Game.Services;
using Furnish.Game.Ui;

namespace Furnish.Game.Boot;

/// <summary>The maker's SDK's update request, shown by the screens' popup on the main thread.</summary>
internal sealed class ForceUpdateOnScreens(World world) : Vantor.Sdk.Consent.IVForceUpdatePopup
{
    public void Show(Vantor.Sdk.Consent.ForceUpdateRequest request) =>
        world.MainThread.Post(_ =>
        {
            // Looked up inside the posted callback, so the view manager is the one current when
            // the callback runs; with no screens or no such popup, the request ends without being
            // shown.
            var popup = UiViewManager.Current?.GetPopup<VantorPopupForceUpdate>(VantorPopupForceUpdate.PopupId);
            if (popup is null) return;
            var t = request.Texts;
            popup.SetData(request.CanCancel, request.Update, t is null ? null : (t.Title, t.Update, t.Cancel));
            popup.Show();
        }, null);
}

/// <summary>The server client's latest models.</summary>
internal sealed class ServerModelsFromClient : NoServerModels
{
    /// <summary>
    /// Null until the service exists and holds data, so callers must handle null.
    /// </summary>
    public override ModelApiUser? User => FactoryApi.Get<ApiUser>()?.Data;
    public override ModelApiGameInfo? GameInfo => FactoryApi.Get<ApiGame>()?.Data?.Info;
}

/// <summary>The login screens' and the post-login road's game server: the REST services of <see cref="FactoryApi"/>.</summary>
public sealed class ServerAccount : IUiAccount, IGameplayServer
{
    /// <summary>
    /// Changing this key orphans ids already kept: the next read without an SDK id would make a new
    /// one.
    /// </summary>
    public const string DeviceIdKey = "furnish_device_id";

    /// <summary>The SDK's device id; without the SDK an id made once and kept in the preferences.</summary>
    public string DeviceId
    {
        get
        {
            if (SdkDependencies.Sdk?.DeviceId is { Length: > 0 } id) return id;
            var prefs = World.Current.Preferences;
            // A stored empty string counts as no id and is overwritten below.
            if (prefs.HasKey(DeviceIdKey) && prefs.GetString(DeviceIdKey) is { Length: > 0 } kept) return kept;
            var made = Guid.NewGuid().ToString("N");
            prefs.SetString(DeviceIdKey, made);
            return made;
        }
    }

    public async Task<ModelStorageLogin?> LoginAsGuest(string deviceId) => Pair(await FactoryApi.Service<ApiGame>().LoginAsGuest(deviceId));

    public async Task<ModelStorageLogin?> LoginAccount(string email, string password) => Pair(await FactoryApi.Service<ApiGame>().LoginAccount(email, password));

    public async Task<ModelStorageLogin?> RefreshToken(string refreshToken) => Pair(await FactoryApi.Service<ApiGame>().RefreshToken(refreshToken));

    public Task GoToMainWindow() => SpecialExtensionGame.GoToMainWindow();

    public void GetUser() => FactoryApi.Service<ApiUser>().Get();

    public int GetInfo() => FactoryApi.Service<ApiGame>().GetInfo().CurrentStageId;

    public Task GetGameConfig() => FactoryApi.Service<ApiConfig>().Get();

    public Task GetStageConfigs() => FactoryApi.Service<ApiStage>().GetConfigs();

    /// <summary>
    /// A null login stays null, distinct from a login lacking a token: access "abc" without a
    /// refresh token gives "abc" and "".
    /// </summary>
    private static ModelStorageLogin? Pair(ModelApiGameLogin? login) =>
        login is null ? null : new ModelStorageLogin { AccessToken = login.access_token ?? "", RefreshToken = login.refresh_token ?? "" };
}
