using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;

namespace Furnish.DevServer.Game;

/// <summary>The game server's accounts, tokens, configuration and orders.</summary>
public sealed class GameServerState
{
    public GameServerState(GameServerOptions options)
    {
        Options = options;
        Accounts = new GameAccounts(options.DataDirectory);
        Tokens = new GameTokens(options.DataDirectory, options.Clock);
        if (!string.IsNullOrEmpty(options.DemoPassword)) Accounts.CreateEmailAccount(options.DemoEmail, options.DemoPassword);
        (GeneralConfig, StageConfigs) = GameConfigFile.Read(options.ConfigFile);
    }

    public GameServerOptions Options { get; }
    public GameAccounts Accounts { get; }
    public GameTokens Tokens { get; }

    /// <summary>The "/game-config" payload: start_hint, time_3_star, time_2_star.</summary>
    public JObject GeneralConfig { get; set; }

    /// <summary>The "/stage/config" payload: [{stage_id, time}].</summary>
    public JArray StageConfigs { get; set; }

    /// <summary>Orders by account, newest last (memory only: the shop is a demonstration).</summary>
    public ConcurrentDictionary<int, List<JObject>> Orders { get; } = new();

    /// <summary>A token pair for the account: a fresh access JWT and a new single-use refresh token.</summary>
    public JObject IssuePair(int accountId)
    {
        var now = Options.Clock.GetUtcNow();
        return new JObject
        {
            ["access_token"] = Tokens.CreateAccessToken(accountId, Options.AccessTokenLifetime),
            ["refresh_token"] = Accounts.IssueRefreshToken(accountId, now + Options.RefreshTokenLifetime),
        };
    }
}

/// <summary>Reads the served configuration from the game's DBM.json, or falls back to a small fixture.</summary>
internal static class GameConfigFile
{
    private const long MaxBytes = 4 * 1024 * 1024;

    public static (JObject General, JArray Stages) Read(string? path)
    {
        var general = new JObject { ["start_hint"] = 10, ["time_3_star"] = 0.5, ["time_2_star"] = 0.75 };
        var stages = new JArray();
        for (var level = 1; level <= 12; level++) stages.Add(new JObject { ["stage_id"] = 20000 + level, ["time"] = 60 });
        if (path is null || !File.Exists(path) || new FileInfo(path).Length > MaxBytes) return (general, stages);
        try
        {
            var config = JObject.Parse(File.ReadAllText(path))["config"];
            if (config?["generalConfig"] is JObject g)
                general = new JObject { ["start_hint"] = g["start_hint"], ["time_3_star"] = g["time_3_star"], ["time_2_star"] = g["time_2_star"] };
            if (config?["stages"] is JArray list)
                stages = new JArray(list.OfType<JObject>().Select(s => new JObject { ["stage_id"] = s["stage_id"], ["time"] = s["time"] }));
        }
        catch (Newtonsoft.Json.JsonException) { }
        return (general, stages);
    }
}
