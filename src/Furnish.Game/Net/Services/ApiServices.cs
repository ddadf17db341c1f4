/*
 * Each service turns one area of the game server into typed calls: a method passes a path and a
 * payload path to the inherited Get or Post, which sends, parses and throws on failure. Most loads
 * keep the parsed answer in the shared _model, exposed as Data, and return that same object.
 * Because the assignment follows the await, a failed call leaves the previous value in place,
 * while an answer without the payload stores null. GetInfo and ApiUser.Get build their records
 * locally and send nothing.
 */
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Net;

/// <summary>Login (guest, e-mail), token renewal and the game information.</summary>
[Factory(ApiType.Game, true)]
public sealed class ApiGame : Api<ModelApiGame>
{
    public const string PathLoginGuest = "/auth/login-guest";
    public const string PathLoginAccount = "/auth/login-email-password";
    public const string PathRefreshToken = "/auth/refresh-token";
    /// <summary>
    /// Selects the nested object: in {"data":{"token":{...}}} only the inner braces are parsed as
    /// the login.
    /// </summary>
    public const string TokenPath = "data.token";

    public async Task<ModelApiGameLogin?> LoginAsGuest(string guestId) =>
        _model.Login = await Post<ModelApiGameLogin>(PathLoginGuest, TokenPath, new { device_id = guestId });

    public async Task<ModelApiGameLogin?> LoginAccount(string email, string password) =>
        _model.Login = await Post<ModelApiGameLogin>(PathLoginAccount, TokenPath, new { email, password });

    /// <summary>
    /// The bearer header is read from StorageLogin, not from the _model.Login set here.
    /// </summary>
    public async Task<ModelApiGameLogin?> RefreshToken(string refresh_token) =>
        _model.Login = await Post<ModelApiGameLogin>(PathRefreshToken, TokenPath, new { refresh_token });

    /// <summary>The game information is made on the device: 100 gold, no Zorv, 100 energy, stage level 0.</summary>
    public ModelApiGameInfo GetInfo()
    {
        var info = new ModelApiGameInfo { sc_currency = "100", hc_currency = 0, mana = 100, stage_level = 0 };
        SyncGameInfo(info);
        return info;
    }

    public Task<ModelApiGameInfo?> CheatGold() => Post("/v1/game/cheat", new { });

    public Task<ModelApiGameInfo?> CheatPet(int level) => Post("/v1/game/cheat-pet", new { level });

    /// <summary>
    /// Runs a call whose "data" is a full game information record, then publishes it like a local
    /// one.
    /// </summary>
    public async Task<ModelApiGameInfo?> Post(string path, object data)
    {
        var info = await Post<ModelApiGameInfo>(path, "data", data);
        // Null means an empty reply, or "data" absent or null; Info is then cleared without a
        // notification.
        if (info is null)
        {
            _model.Info = null;
            return null;
        }
        SyncGameInfo(info);
        return info;
    }

    /// <summary>
    /// Info is replaced before Notification runs, so a handler reading Data.Info sees the new
    /// record.
    /// </summary>
    public void SyncGameInfo(ModelApiGameInfo info, bool notification = true)
    {
        _model.Info = info;
        if (notification) info.Notification();
    }
}

/// <summary>The user record (made on the device) and the account deletion.</summary>
[Factory(ApiType.User, true)]
public sealed class ApiUser : Api<ModelApiUser>
{
    public ModelApiUserData Get()
    {
        // Next excludes its upper bound, so both numbers lie in 1 to 999 and 1 to 99, drawn anew
        // on each call.
        var user = new ModelApiUserData { user_id = Random.Shared.Next(1, 1000), user_level = Random.Shared.Next(1, 100) };
        _model.User = user;
        _model.Notification();
        return user;
    }

    /// <summary>
    /// Without data the request body is the JSON text null.
    /// </summary>
    public async Task DeleteUser() => await Post<bool>("/users/delete-my-account", "status");
}

/// <summary>The server information.</summary>
[Factory(ApiType.Common, true)]
public sealed class ApiCommon : Api<ModelApiCommon>
{
    /// <summary>
    /// The empty path asks the server's root address, with only the ticks as query.
    /// </summary>
    public async Task<ModelApiCommonServerInfo?> GetServerInfo() => _model.ServerInfo = await Get<ModelApiCommonServerInfo>("", "data");
}

/// <summary>The general game configuration ("/game-config").</summary>
[Factory(ApiType.Config, true)]
public sealed class ApiConfig : Api<ModelApiConfig>
{
    public async Task<ModelApiConfigGeneral?> Get() => _model.GeneralConfig = await Get<ModelApiConfigGeneral>("/game-config", "data");
}

/// <summary>The per-stage time limits ("/stage/config").</summary>
[Factory(ApiType.Stage, true)]
public sealed class ApiStage : Api<ModelApiStage>
{
    public async Task<List<ModelApiStageConfig>?> GetConfigs()
    {
        _model.StageConfigs = await Get<List<ModelApiStageConfig>>("/stage/config", "data");
        // Notifies after the list is stored, also when it is null.
        _model.Notification();
        return _model.StageConfigs;
    }
}

/// <summary>The server-side shop (TON payments); no screen calls it.</summary>
[Factory(ApiType.Shop, true)]
public sealed class ApiShop : Api<ModelApiShop>
{
    public async Task<List<ModelApiShopData>?> Get()
    {
        _model.Shop = await Get<List<ModelApiShopData>>("/v1/shop/all", "data");
        _model.Notification();
        return _model.Shop;
    }

    public Task<List<ModelApiShopBuy>?> GetOrder() => Get<List<ModelApiShopBuy>>("/v1/shop/order-pending", "data", new { });

    /// <summary>
    /// The parameter name becomes the JSON key, so renaming it changes the request.
    /// </summary>
    public Task<ModelApiShopBuy?> Buy(string bundle_id) => Post<ModelApiShopBuy>("/v1/shop/buy", "data", new { bundle_id });

    /// <summary>
    /// The id sent derives from the enum member's name, so renaming a member changes it.
    /// </summary>
    public Task<ModelApiShopBuy?> Buy(TypeShopItem type) => Buy(type.ToString().PascalToSnake());

    public Task<ModelApiShopBuy?> VerifyTonOrder(string msg_hash) => Post<ModelApiShopBuy>("/v1/shop/verify-order-ton", "data", new { msg_hash });
}
