/*
 * Checks the client side of the network code: query building, JSON selection, address rules, the
 * bearer header, the TON calls, picture loading and values derived in the models. Tests that need
 * HTTP start a local server, point the static settings at it and step a headless game host,
 * because replies resume on the world's main thread. Result and Failure wrap that stepping through
 * Pump, and Stop shuts the server down. The settings are shared by the whole process, so the class
 * runs in the process-wide collection.
 */
using Furnish.DevServer;
using Furnish.DevServer.Game;
using Furnish.Engine;
using Furnish.Game.Net;
using Furnish.Game.Tests.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Furnish.Game.Tests.StartUp;

/// <summary>The REST client, the TON client and their helpers against the local server on 127.0.0.1.</summary>
[Collection(ProcessWide.Name)]
public class NetClientTests
{
    /// <summary>
    /// The order of these fields is under test: a must come before b in the query text.
    /// </summary>
    public sealed class QueryData
    {
        public string? a;
        public int b;
    }

    public sealed class Empty { }

    /// <summary>
    /// Null gives only the t parameter, while an object without fields still adds the joining
    /// ampersand, hence "&amp;t=". In the unsafe case a space becomes %20, not a plus, and the
    /// unset b is still sent as 0.
    /// </summary>
    [Theory]
    [InlineData(null, "^t=\\d+$")]
    [InlineData("empty", "^&t=\\d+$")]
    [InlineData("plain", "^a=x-y_z.~9&b=42&t=\\d+$")]
    [InlineData("unsafe", "^a=1%262%3D3%20%2B%2F&b=0&t=\\d+$")]
    public void Query_text_keeps_declaration_order_and_escapes_values(string? kind, string pattern)
    {
        object? data = kind switch
        {
            "empty" => new Empty(),
            "plain" => new QueryData { a = "x-y_z.~9", b = 42 },
            "unsafe" => new QueryData { a = "1&2=3 +/" },
            _ => null,
        };
        Assert.Matches(pattern, ExtensionApi.ToParams(data));
    }

    [Fact]
    public void Payload_selection_gives_the_default_for_a_missing_path_and_fails_for_a_top_level_array()
    {
        // A path that leads nowhere is an ordinary answer and gives null; an array, at the top or
        // at the selected place, is a wrong shape and throws.
        Assert.Null(ExtensionApi.Parse<ModelApiGameLogin>("{\"data\":{\"x\":1}}", "data.token"));
        Assert.Equal("a", ExtensionApi.Parse<ModelApiGameLogin>("{\"data\":{\"token\":{\"access_token\":\"a\"}}}", "data.token")!.access_token);
        Assert.Throws<FormatException>(() => ExtensionApi.Parse<ModelApiGameLogin>("[1,2]", ""));
        Assert.Throws<FormatException>(() => ExtensionApi.Parse<ModelApiGameLogin>("{\"data\":{\"token\":[1]}}", "data.token"));
    }

    [Theory]
    [InlineData("https://game.example.com", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:9000", true)]
    [InlineData("http://game.example.com", false)]
    [InlineData("ftp://game.example.com", false)]
    [InlineData("not an address", false)]
    public void The_server_address_must_be_https_unless_it_is_loopback(string url, bool accepted)
    {
        if (accepted) Assert.False(GameServerSettings.Check(url).EndsWith('/'));
        else Assert.Contains(url, Assert.Throws<ArgumentException>(() => GameServerSettings.Check(url)).Message);
    }

    [Fact]
    public void The_bearer_goes_only_to_the_game_servers_host_and_replies_are_bounded()
    {
        // The 2 MiB reply is there to exceed the client's size limit.
        var server = BootTestHost.StartServer(mapMore: (app, _) =>
            app.MapGet("/big", () => Results.Text(new string('x', 2 * 1024 * 1024), "application/json")));
        // Declared before the game host, so it is disposed after it and the server outlives the
        // world that calls it.
        using var stop = new Stop(server);
        using var t = new GameTestHost();
        GameServerSettings.BaseUrl = server.BaseUrl;
        // The API services are dropped and set up again after the base address changes, so that
        // the calls below go to this server.
        FactoryApi.CleanUp();
        Furnish.Game.Boot.FactoryHelper.Setup();
        FactoryStorage.Get<StorageLogin>()!.Get().AccessToken = (string)server.Game.IssuePair(server.Game.Accounts.GuestFor("d").id)["access_token"]!;
        var api = FactoryApi.Service<ApiCommon>();
        // Same server and port under another host name: the request still arrives and is recorded,
        // which shows whether the token went along.
        var other = server.BaseUrl.Replace("127.0.0.1", "localhost");
        Result(t, api.GetServerInfo());
        Assert.IsType<WebRequestException>(Failure(t, api.ManualGet<object>(other + "/missing")));
        Result(t, api.ManualPost<object>(server.BaseUrl + "/v1/game/cheat"));
        Assert.Equal(GameServerUnreachableException.TooLarge, Failure(t, api.Get<object>("/big")).Message);
        var seen = server.Requests.ToList();
        Assert.True(seen.Single(r => r.Path == "/").HasAuthorization);
        Assert.False(seen.Single(r => r.Path == "/missing").HasAuthorization);
        Assert.True(seen.Single(r => r.Path == "/v1/game/cheat").HasAuthorization);
        Assert.Equal("application/json", seen.Single(r => r.Path == "/v1/game/cheat").ContentType);
        // A post without a body still sends the JSON text null with a JSON content type.
        Assert.Equal("null", seen.Single(r => r.Path == "/v1/game/cheat").Body);
        FactoryApi.CleanUp();
    }

    [Fact]
    public void The_TON_client_escapes_every_query_value_once_and_reads_the_fixtures()
    {
        var server = BootTestHost.StartServer();
        using var stop = new Stop(server);
        using var t = new GameTestHost();
        GameServerSettings.TonBaseUrl = server.BaseUrl + TonIndexerFixtures.Root;
        GameServerSettings.TonPreviewUrl = server.BaseUrl + TonIndexerFixtures.PreviewRoot;
        try
        {
            var found = Result(t, TonApi.GetTransactionByMsgHash(TonIndexerFixtures.KnownMessageHash));
            Assert.Single(found!.transactions!);
            // Plus, slash and equals appear as %2B, %2F and %3D; escaping twice would show %252B
            // instead.
            Assert.Contains("msg_hash=dGVzdA%2B%2Fhash%3D%3D", server.Requests.Last().Query);
            Assert.Equal(TonIndexerFixtures.JettonWallet, Result(t, TonApi.GetJettonWallet(TonIndexerFixtures.JettonMaster, TonIndexerFixtures.JettonOwner)));
            // An unknown jetton master gives null and does not fail.
            Assert.Null(Result(t, TonApi.GetJettonWallet("EQOther", TonIndexerFixtures.JettonOwner)));
            Assert.Single(Result(t, TonApi.GetMessageByAddress(TonIndexerFixtures.MessageSource, TonIndexerFixtures.MessageDestination))!.messages!);
            Assert.True(Result(t, TonApi.GetEventsByMsgHash(TonIndexerFixtures.KnownMessageHash))!.Single().trace_info!.IsCompleted());
            Assert.Equal(TonIndexerFixtures.PreviewRoot + "/events", server.Requests.Last().Path);
        }
        finally
        {
            // These statics outlive the test, so the public addresses are put back even when an
            // assertion fails.
            GameServerSettings.TonBaseUrl = "https://toncenter.com/api/v3";
            GameServerSettings.TonPreviewUrl = "https://preview.toncenter.com/api/v3";
        }
    }

    [Theory]
    [InlineData("/pic.png", true)]
    [InlineData("/not-modified", false)]
    [InlineData("/missing.png", false)]
    public void A_downloaded_picture_replaces_the_loading_one_only_on_a_200(string path, bool replaced)
    {
        var png = File.ReadAllBytes(Path.Combine(GameTestHost.ContentDir, "demo", "sparkle.png"));
        var server = BootTestHost.StartServer(mapMore: (app, _) =>
        {
            app.MapGet("/pic.png", () => Results.Bytes(png, "image/png"));
            app.MapGet("/not-modified", () => Results.StatusCode(304));
        });
        using var stop = new Stop(server);
        using var t = new GameTestHost();
        var image = new GameObject("Picture").AddComponent<Furnish.Engine.UI.Image>();
        var loading = new Sprite("loading", null, 4, 4);
        ExtensionNetwork.LoadFromUrl(image, server.BaseUrl + path, loading);
        // The loading picture is set during the call itself, before any frame has run.
        Assert.Same(loading, image.Sprite);
        // A status of 0 marks a request that has no answer yet, so this waits until the server has
        // replied.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!server.Requests.Any(r => r.Path == path && r.StatusCode != 0) && DateTime.UtcNow < deadline) t.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
        // These frames give a 304 or 404 the chance to replace the picture wrongly. The loop below
        // runs only when a replacement is expected, since decoding may take longer, and waits
        // about 2 seconds at most.
        t.Host.Step(30);
        for (var i = 0; i < 100 && replaced && ReferenceEquals(image.Sprite, loading); i++)
        {
            t.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            t.Host.Step();
        }
        Assert.Equal(replaced, !ReferenceEquals(loading, image.Sprite));
        if (replaced) Assert.Equal((0.5f, 0.5f), (image.Sprite!.Pivot.X, image.Sprite.Pivot.Y));
    }

    /// <summary>
    /// A time with an offset is converted first: 12:00 at +02:00 is 10:00 UTC, so the order ends at
    /// 10:10 UTC.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T12:00:00", "2026-03-01T12:10:00Z")]
    [InlineData("2026-03-01T12:00:00Z", "2026-03-01T12:10:00Z")]
    [InlineData("2026-03-01T12:00:00+02:00", "2026-03-01T10:10:00Z")]
    public void An_order_is_valid_for_ten_minutes_and_a_time_without_a_zone_is_utc(string created, string until) =>
        Assert.Equal(DateTimeOffset.Parse(until, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds(),
            new ModelApiShopBuy { created_at = created }.ValidUntilUnix);

    [Fact]
    public void Server_models_keep_their_derived_values()
    {
        Assert.Equal(20000, new ModelApiGameInfo().CurrentStageId);
        Assert.Equal("User 42", new ModelApiUserData { user_id = 42 }.Name);
        Assert.Equal(10, new ModelApiShopData { price = 10 }.GetPrice());
        // The discount is a fraction despite its name: 0.5 takes half off 10 and leaves 5.
        Assert.Equal(5, new ModelApiShopData { price = 10, sale_off_percent = 0.5f }.GetPrice());
        Assert.Equal(QuestType.DailyLogin, new ModelApiQuestData { event_data = "daily_login" }.GetQuestType());
        // Unknown event text falls back to Common and does not throw.
        Assert.Equal(QuestType.Common, new ModelApiQuestData { event_data = "nothing_like_it" }.GetQuestType());
        var general = new ModelApiConfigGeneral { time_3_star = 0.3f, time_2_star = 0.6f };
        // The limits are shares of the total time and inclusive: 30 of 100 still earns 3 stars, 31
        // drops to 2, and 61 passes the 0.6 limit and earns 1.
        Assert.Equal([3, 2, 1], new[] { general.CalculateStarBasedTime(30, 100), general.CalculateStarBasedTime(31, 100), general.CalculateStarBasedTime(61, 100) });
    }

    /// <summary>Steps the world until the call fails (bounded) and answers its failure.</summary>
    private static Exception Failure(GameTestHost t, Task task)
    {
        Pump(t, task);
        // Pump also returns when its time is up, so a call still running is caught here along with
        // one that succeeded.
        Assert.True(task.IsFaulted, "the call did not fail");
        return task.Exception!.GetBaseException();
    }

    private static T Result<T>(GameTestHost t, Task<T> task)
    {
        Pump(t, task);
        // Rethrows the call's own exception, not an AggregateException, so a failed request shows
        // its real cause.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Frames until the task ends; between frames it waits for the reply's posted continuation (20 s at most in all).</summary>
    private static void Pump(GameTestHost t, Task task)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            t.Host.Step();
            if (!task.IsCompleted) t.World.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
        }
    }

    private sealed class Stop(DevServerHost server) : IDisposable
    {
        /// <summary>
        /// Runs on a pool thread because this one blocks: a continuation posted back to the test
        /// thread would wait for frames that no longer run.
        /// </summary>
        public void Dispose() => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
