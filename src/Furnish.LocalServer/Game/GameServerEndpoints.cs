/*
 * Registers the local game server's HTTP routes: login, configuration, cheats, account deletion
 * and, through GameShopEndpoints, the shop. The login, registration and refresh routes read their
 * own body with ReadBody and Text and end in a token pair from GameServerState.IssuePair. The
 * routes that need a login go through MapAuthorised, which checks the bearer token and the account
 * before it calls the handler. Those handlers return plain JSON, and MapAuthorised picks the HTTP
 * status from its shape. Accounts, tokens and configuration live in the GameServerState passed to
 * Map.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.Game;

/// <summary>
/// The game server's REST API. Answers are {"data": ...}; failures carry {"code", "message"} with the same HTTP
/// status, and code 401 only where the bearer token is missing, invalid or expired.
/// </summary>
public static class GameServerEndpoints
{
    public const string LoginGuest = "/auth/login-guest";
    public const string LoginEmail = "/auth/login-email-password";
    public const string RefreshToken = "/auth/refresh-token";
    public const string Register = "/auth/register";
    public const string GameConfig = "/game-config";
    public const string StageConfig = "/stage/config";

    private const int BodyLimit = 64 * 1024;
    private const int MaxTextLength = 256;

    public static void Map(WebApplication app, GameServerState state)
    {
        app.MapGet("/", () => Json(Data(new JObject { ["utc_time"] = state.Options.Clock.GetUtcNow().ToUnixTimeSeconds() }), 200));

        app.MapPost(LoginGuest, async (HttpContext c) =>
        {
            var body = await ReadBody(c);
            var deviceId = Text(body, "device_id");
            if (deviceId is null) return Fail(400, "device_id is required");
            return Token(state.IssuePair(state.Accounts.GuestFor(deviceId).id));
        });

        app.MapPost(LoginEmail, async (HttpContext c) =>
        {
            var body = await ReadBody(c);
            var email = Text(body, "email");
            var password = Text(body, "password");
            if (email is null || password is null) return Fail(400, "email and password are required");
            var account = state.Accounts.CheckPassword(email, password);
            return account is null ? Fail(400, "Wrong email or password") : Token(state.IssuePair(account.id));
        });

        app.MapPost(Register, async (HttpContext c) =>
        {
            var body = await ReadBody(c);
            var email = Text(body, "email");
            var password = Text(body, "password");
            if (email is null || password is null || password.Length < 8) return Fail(400, "email and a password of at least 8 characters are required");
            // Creation comes first because its result decides between 409 and success.
            // CheckPassword then fetches the account just made, which is why its result is taken
            // as non-null.
            if (!state.Accounts.CreateEmailAccount(email, password)) return Fail(409, "This email is already registered");
            var account = state.Accounts.CheckPassword(email, password)!;
            return Token(state.IssuePair(account.id));
        });

        app.MapPost(RefreshToken, async (HttpContext c) =>
        {
            var body = await ReadBody(c);
            var token = Text(body, "refresh_token");
            // The old token is consumed before a new pair is issued, so a client must keep the
            // refresh token from the answer. A missing token and a refused one both give 400,
            // since 401 is kept for the bearer check.
            var account = token is null ? null : state.Accounts.ConsumeRefreshToken(token, state.Options.Clock.GetUtcNow());
            return account is { } id ? Token(state.IssuePair(id)) : Fail(400, "Refresh token is invalid or expired, please log in again");
        });

        MapAuthorised(app, state, "GET", GameConfig, (_, _) => Data(state.GeneralConfig));
        MapAuthorised(app, state, "GET", StageConfig, (_, _) => Data(state.StageConfigs));
        MapAuthorised(app, state, "POST", "/v1/game/cheat", (_, _) => Data(GameInfo(1000)));
        MapAuthorised(app, state, "POST", "/v1/game/cheat-pet", (_, _) => Data(GameInfo(100)));
        // This answer has no "code", so it goes out with status 200 whatever Delete returns.
        MapAuthorised(app, state, "POST", "/users/delete-my-account", (id, _) => new JObject { ["status"] = state.Accounts.Delete(id) });
        GameShopEndpoints.Map(app, state);
    }

    /// <summary>Maps an endpoint that needs a valid bearer token; the handler gets the account id and the body.</summary>
    internal static void MapAuthorised(WebApplication app, GameServerState state, string method, string path, Func<int, JObject?, JToken> handle) =>
        app.MapMethods(path, [method], async (HttpContext c) =>
        {
            var header = c.Request.Headers.Authorization.ToString();
            // A missing header becomes an empty string, fails the prefix test and ends in 401. The
            // prefix is matched with exact case, and header[7..] drops its 7 characters.
            var account = header.StartsWith("Bearer ", StringComparison.Ordinal) ? await state.Tokens.ValidateAsync(header[7..]) : null;
            if (account is not { } id || state.Accounts.Find(id) is null) return Fail(401, "Unauthorized");
            var body = method == "POST" ? await ReadBody(c) : null;
            var answer = handle(id, body);
            // A handler reports failure by returning Error: {"code":404,"message":"No such
            // bundle"} has a code and no data, so it is sent with HTTP status 404. A payload with
            // a top-level "code" of its own must be wrapped in Data, or it would be taken for a
            // failure.
            return answer is JObject { } o && o["code"] is not null && o["data"] is null ? Fail((int)o["code"]!, (string?)o["message"] ?? "") : Json(answer, 200);
        });

    /// <summary>
    /// Gold goes out as text (1000 becomes "1000") while the other amounts are numbers. The answer
    /// is fixed and no account is changed.
    /// </summary>
    internal static JObject GameInfo(int gold) => new()
    {
        ["sc_currency"] = gold.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["hc_currency"] = 0,
        ["mana"] = 100,
        ["stage_level"] = 0,
    };

    internal static JObject Data(JToken payload) => new() { ["data"] = payload };

    internal static JObject Error(int code, string message) => new() { ["code"] = code, ["message"] = message };

    private static IResult Token(JObject pair) => Json(Data(new JObject { ["token"] = pair }), 200);

    internal static IResult Fail(int status, string message) => Json(Error(status, message), status);

    internal static IResult Json(JToken body, int status) =>
        Results.Text(body.ToString(Formatting.None), "application/json", Encoding.UTF8, status);

    /// <summary>The request body as a JSON object; null when it is missing, too large or not an object.</summary>
    internal static async Task<JObject?> ReadBody(HttpContext c)
    {
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // read below has to find the limit.
        if (c.Request.ContentLength > BodyLimit) return null;
        // The extra byte tells a body of exactly 65536 bytes, which is accepted, from a longer
        // one, which fills all 65537 and is refused.
        var buffer = new byte[BodyLimit + 1];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = await c.Request.Body.ReadAsync(buffer.AsMemory(read))) > 0) read += n;
        if (read > BodyLimit) return null;
        // Valid JSON that is not an object, such as [1], turns into null through the cast, and an
        // empty body makes Parse throw. Text accepts the null, so callers see missing fields.
        try { return JToken.Parse(Encoding.UTF8.GetString(buffer, 0, read)) as JObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>A non-empty text field of at most 256 characters, else null.</summary>
    internal static string? Text(JObject? body, string key) =>
        body?[key] is JValue { Type: JTokenType.String } v && v.Value<string>() is { Length: > 0 and <= MaxTextLength } s ? s : null;

    /// <summary>Refuses every caller that is not on this machine, whatever address the server was bound to.</summary>
    public static void UseLoopbackOnly(WebApplication app) =>
        app.Use(async (context, next) =>
        {
            // IPv4 and IPv6 loopback both pass. A refused request gets a bare 403 without the JSON
            // error body, and next is not called.
            if (context.Connection.RemoteIpAddress is { } ip && !IPAddress.IsLoopback(ip))
            {
                context.Response.StatusCode = 403;
                return;
            }
            await next();
        });
}
