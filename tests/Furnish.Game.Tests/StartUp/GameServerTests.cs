/*
 * Tests the development server from the inside and over HTTP. The first two tests work on the
 * server's state objects directly, using a manual clock and, for the restart case, a temporary
 * folder that is deleted afterwards. The others start the HTTP host: one expects it to reject an
 * address, the last walks from an anonymous 401 to a paid shop order with a token issued by the
 * server's own state.
 */
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The local game server's own guarantees: rotation, persistence, hashed secrets, loopback only.</summary>
public class GameServerTests
{
    [Fact]
    public void Accounts_and_the_signing_key_survive_a_restart_and_keep_no_secret_in_the_clear()
    {
        var dir = Path.Combine(Path.GetTempPath(), "furnish-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock(BootTestHost.StartTime);
            var first = new GameServerState(new GameServerOptions { DataDirectory = dir, Clock = clock });
            var pair = first.IssuePair(first.Accounts.GuestFor("device-1").id);
            // A second state over the same folder plays the restart: it shares no objects with the
            // first except the clock, so what it knows of the account and the key came from the
            // files.
            var again = new GameServerState(new GameServerOptions { DataDirectory = dir, Clock = clock });
            Assert.Equal(first.Accounts.GuestFor("device-1").id, again.Accounts.GuestFor("device-1").id);
            Assert.NotNull(again.Tokens.ValidateAsync((string)pair["access_token"]!).Result);
            // A refresh token is used up by its first exchange, so the identical second call must
            // give null.
            Assert.NotNull(again.Accounts.ConsumeRefreshToken((string)pair["refresh_token"]!, clock.Now));
            Assert.Null(again.Accounts.ConsumeRefreshToken((string)pair["refresh_token"]!, clock.Now));

            var file = File.ReadAllText(Path.Combine(dir, GameAccounts.FileName));
            Assert.DoesNotContain((string)pair["refresh_token"]!, file);
            Assert.DoesNotContain(again.Options.DemoPassword, file);
            // Unix file modes cannot be read on Windows, so the owner-only check on both files
            // runs elsewhere.
            if (!OperatingSystem.IsWindows())
                foreach (var name in new[] { GameAccounts.FileName, GameTokens.KeyFileName })
                    Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, name)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task An_access_token_expires_on_the_servers_clock_and_another_key_does_not_accept_it()
    {
        var clock = new ManualClock(BootTestHost.StartTime);
        var state = new GameServerState(new GameServerOptions { Clock = clock });
        var token = state.Tokens.CreateAccessToken(7, TimeSpan.FromMinutes(15));
        Assert.Equal(7, await state.Tokens.ValidateAsync(token));
        // Without a data folder this state makes its own signing key; the clock is shared, so only
        // the key can cause the refusal.
        Assert.Null(await new GameServerState(new GameServerOptions { Clock = clock }).Tokens.ValidateAsync(token));
        // Moves exactly to the end of the 15 minutes: the token is already invalid at that
        // instant, with no leeway.
        clock.Now += TimeSpan.FromMinutes(15);
        Assert.Null(await state.Tokens.ValidateAsync(token));
    }

    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:5080")]
    public async Task The_server_refuses_to_listen_beyond_loopback(string url) =>
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(url: url));

    [Fact]
    public async Task Authorised_endpoints_answer_401_without_a_valid_bearer_and_the_shop_sells_to_a_login()
    {
        await using var server = await DevServerHost.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        var config = await http.GetAsync(GameServerEndpoints.GameConfig);
        Assert.Equal(401, (int)config.StatusCode);
        Assert.Contains("\"code\":401", await config.Content.ReadAsStringAsync());

        var pair = server.Game.IssuePair(server.Game.Accounts.GuestFor("d").id);
        http.DefaultRequestHeaders.Authorization = new("Bearer", (string)pair["access_token"]!);
        var buy = await http.PostAsync("/v1/shop/buy", new StringContent("{\"bundle_id\":\"speed_up\"}"));
        Assert.Contains("\"status\":\"pending\"", await buy.Content.ReadAsStringAsync());
        // The plus sign is sent as a JSON escape, so the order is only found if the server decodes
        // the string before comparing the hash.
        var verify = await http.PostAsync("/v1/shop/verify-order-ton", new StringContent("{\"msg_hash\":\"" + TonIndexerFixtures.KnownMessageHash.Replace("+", "\\u002b") + "\"}"));
        Assert.Contains("\"status\":\"paid\"", await verify.Content.ReadAsStringAsync());
    }
}
