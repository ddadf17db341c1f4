/*
 * Checks how remote configuration turns JSON entries into typed models, from shipped defaults, an
 * override file or a broken mixture of both. A test resets the static FirebaseServiceRemoteConfig,
 * gives it a LocalRemoteConfigBackend on a path in the host's data directory, calls Init and steps
 * frames until the callback has come. The other tests compare the default tables and the entry
 * reader with independent ways of producing the same result. As the service is static, the tests
 * that set a backend reset it again in a finally block.
 */
using Furnish.Game.Core;
using Furnish.Game.Services;
using Furnish.Game.Tests.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Tests.Services;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the configuration service and the log settings are static and shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class RemoteConfigTests
{
    public enum Override { None, GameTimeHintOnly, AdsWithExtraField, BrokenGameEntry, BrokenFile, GameMemberOfWrongType }

    /// <summary>
    /// An entry replaces the shipped entry whole; the two are not merged by member. With only
    /// time_hint given, max_item_pop drops to the model's 0 and not to the shipped 5, and an ads
    /// entry without a begin level reads 0 instead of 3. An entry that is not JSON falls back to
    /// its shipped text without harming its neighbour: the game entry keeps 1 and 5 while the ads
    /// entry still takes 45. An unreadable file reports false, yet the defaults stay usable.
    /// </summary>
    [Theory]
    //                                  callback  time_hint  max_pop  inter_delay  begin
    [InlineData(Override.None,              true,  1, 5, 30, 3)]
    [InlineData(Override.GameTimeHintOnly,  true,  3, 0, 30, 3)]
    [InlineData(Override.AdsWithExtraField, true,  1, 5, 12, 0)]
    [InlineData(Override.BrokenGameEntry,   true,  1, 5, 45, 3)]
    [InlineData(Override.BrokenFile,        false, 1, 5, 30, 3)]
    [InlineData(Override.GameMemberOfWrongType, true, 0, 7, 30, 3)] // only the wrong member falls back, to its model default
    public void Models_come_from_the_shipped_defaults_and_the_remote_values(Override o, bool ok, int timeHint, int maxPop, int interDelay, int begin)
    {
        using var host = new GameTestHost(registerFactories: false);
        var file = Path.Combine(host.DataDir, LocalRemoteConfigBackend.OverrideFileName);
        // Entries may be written as a string holding JSON or, as in AdsWithExtraField, directly as
        // an object; both forms must be accepted.
        var text = o switch
        {
            Override.GameTimeHintOnly => """{"game_config":"{\"time_hint\":3}"}""",
            Override.AdsWithExtraField => """{"ads_config":{"delay_show_inter_ads":12,"surprise":true}}""",
            Override.BrokenGameEntry => """{"game_config":"{not json","ads_config":"{\"delay_show_inter_ads\":45,\"level_begin_show_inter\":3}"}""",
            Override.BrokenFile => "{ this is not json",
            Override.GameMemberOfWrongType => """{"game_config":"{\"time_hint\":\"soon\",\"max_item_pop\":7}"}""",
            _ => null,
        };
        // For None no override is written, and Init must still report success.
        if (text != null) File.WriteAllText(file, text);
        // Clears what an earlier test may have left in the static service before this test's
        // backend goes in.
        FirebaseServiceRemoteConfig.Reset();
        FirebaseServiceRemoteConfig.Backend = new LocalRemoteConfigBackend(file);
        try
        {
            bool? result = null;
            var calls = 0;
            FirebaseServiceRemoteConfig.Init(r => { result = r; calls++; });
            // The callback comes in a later frame than the Init call, so the result stays null
            // until frames are stepped.
            host.Host.Step(3);

            Assert.Equal(ok, result);
            // Init must answer once only; a second call would run whatever the caller hangs on the
            // answer twice.
            Assert.Equal(1, calls);
            var game = FirebaseServiceRemoteConfig.Get<RemoteConfigGameConfigModel>(TypeRemoteConfig.GameConfig)!;
            var ads = FirebaseServiceRemoteConfig.Get<RemoteConfigAdsConfigModel>(TypeRemoteConfig.AdsConfig)!;
            Assert.Equal((timeHint, maxPop), (game.time_hint, game.max_item_pop));
            Assert.Equal((interDelay, begin), (ads.delay_show_inter_ads, ads.level_begin_show_inter));
            // The key store has no shipped default, so without a remote value its model is null,
            // while the version entry has one and is present in each row.
            Assert.Null(FirebaseServiceRemoteConfig.Get<RemoteConfigKeystoreModel>(TypeRemoteConfig.KeyStoreConfig));
            Assert.NotNull(FirebaseServiceRemoteConfig.Get<RemoteConfigVersionModel>(TypeRemoteConfig.Version));
        }
        finally { FirebaseServiceRemoteConfig.Reset(); }
    }

    [Fact]
    public void The_ready_line_describes_the_tuning_but_never_the_key_store_value()
    {
        using var host = new GameTestHost(registerFactories: false);
        var file = Path.Combine(host.DataDir, LocalRemoteConfigBackend.OverrideFileName);
        File.WriteAllText(file, """{"key_store_config":"{\"keyCheck\":\"kc-5e1f-secret\"}","game_config":"{\"time_hint\":4}"}""");
        var lines = new List<string>();
        // The lock guards the list should a line be written from another thread while it is being
        // read.
        void OnLog(Furnish.Engine.LogLevel level, string line) { lock (lines) lines.Add(line); }
        var level = Furnish.Engine.Log.MinimumLevel;
        // The minimum level is lowered so that debug lines are captured too; otherwise a leak at
        // that level would go unnoticed. The old level is put back in the finally block because it
        // is static.
        Furnish.Engine.Log.MinimumLevel = Furnish.Engine.LogLevel.Debug;
        Furnish.Engine.Log.Written += OnLog;
        FirebaseServiceRemoteConfig.Reset();
        FirebaseServiceRemoteConfig.Backend = new LocalRemoteConfigBackend(file);
        try
        {
            bool? result = null;
            FirebaseServiceRemoteConfig.Init(r => result = r);
            host.Host.Step(3);

            Assert.True(result);
            // Shows that the value did arrive and can be read through Get, so its absence from the
            // log is due to hiding and not to a failed load.
            Assert.Equal("kc-5e1f-secret", FirebaseServiceRemoteConfig.Get<RemoteConfigKeystoreModel>(TypeRemoteConfig.KeyStoreConfig)!.keyCheck);
            string[] logged;
            lock (lines) logged = lines.ToArray();
            // Single fails on none as well as on several, so the ready line must be written
            // exactly once.
            var ready = Assert.Single(logged, l => l.Contains("RemoteConfig is ready!", StringComparison.Ordinal));
            Assert.Contains("KeyStoreConfig=(hidden)", ready);
            Assert.Contains("\"time_hint\":4", ready);
            // Looks through each captured line, not just the ready line, since the loading steps
            // before it could also print the raw entry.
            Assert.DoesNotContain(logged, l => l.Contains("kc-5e1f-secret", StringComparison.Ordinal));
        }
        finally
        {
            Furnish.Engine.Log.Written -= OnLog;
            Furnish.Engine.Log.MinimumLevel = level;
            FirebaseServiceRemoteConfig.Reset();
        }
    }

    [Fact]
    public void The_shipped_defaults_file_matches_the_built_in_copy()
    {
        using var host = new GameTestHost(registerFactories: false);
        // The defaults exist twice, as a shipped file and as a copy in code. Whoever changes a
        // value in one must change the other, or this comparison fails.
        Assert.Equal(FirebaseServiceRemoteConfig.BuiltInDefaults(), FirebaseServiceRemoteConfig.BuildDefaults());
        // Dictionary equality ignores order, so the key order is checked on its own.
        Assert.Equal(["environment", "version", "game_config", "ads_config"], FirebaseServiceRemoteConfig.BuildDefaults().Keys);
    }

    [Fact]
    public void The_built_in_defaults_are_the_json_of_the_pacing_models()
    {
        // The expected text is made by serializing models, so the built-in strings must match the
        // serializer's output to the character, including member order and number format such as
        // 2.0 for a floating-point 2. A member added to one of these models changes the expected
        // text and calls for a new built-in string.
        var expected = new Dictionary<string, string>
        {
            ["environment"] = JsonConvert.SerializeObject(new RemoteConfigEnvironmentModel()),
            ["version"] = JsonConvert.SerializeObject(new RemoteConfigVersionModel()),
            ["game_config"] = JsonConvert.SerializeObject(new RemoteConfigGameConfigModel
            {
                time_hint = 1, loading_time = 1, is_use_outline_item = false, max_item_pop = 5, delay_show_hint_to_start = 5, zoom_percent = 2,
            }),
            ["ads_config"] = JsonConvert.SerializeObject(new RemoteConfigAdsConfigModel
            {
                delay_show_inter_ads = 30, level_begin_show_inter = 3, delay_time_between_rewards_ads = 30, delay_show_app_open_ads = 60,
            }),
        };
        Assert.Equal(expected, FirebaseServiceRemoteConfig.BuiltInDefaults());
    }

    /// <summary>The entry reader gives the models the game's general member-by-member JSON reading gives.</summary>
    [Theory]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":1,"loading_time":1.0,"is_use_outline_item":false,"max_item_pop":5,"delay_show_hint_to_start":5,"zoom_percent":2.0}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":3}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":"soon","max_item_pop":7}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":"5","zoom_percent":"1.5","is_use_outline_item":"true","loading_time":3}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":2.0,"max_item_pop":2.5,"delay_show_hint_to_start":3.5,"is_use_outline_item":1}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":null,"max_item_pop":7,"zoom_percent":true}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"TIME_HINT":4,"Max_Item_Pop":6,"time_hint":1}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":{"a":1},"max_item_pop":[1],"delay_show_hint_to_start":1e12}""")]
    [InlineData(TypeRemoteConfig.GameConfig, """{"time_hint":1,"time_hint":2}""")]
    [InlineData(TypeRemoteConfig.AdsConfig, """{"delay_show_inter_ads":12,"surprise":true,"level_begin_show_inter":"x","delay_show_app_open_ads":false}""")]
    [InlineData(TypeRemoteConfig.Version, """{"dev":null,"production":null}""")]
    [InlineData(TypeRemoteConfig.Version, """{"production":{"android":{"version":"1.4.2","forceUpdate":true},"iOS":{"version":"2.0.0"}}}""")]
    [InlineData(TypeRemoteConfig.Version, """{"production":{"android":{"version":5,"forceUpdate":null}},"dev":{"android":{"forceUpdate":"yes"}}}""")]
    [InlineData(TypeRemoteConfig.Version, """{"production":"1.0","dev":{"android":{"version":{"x":1}}}}""")]
    [InlineData(TypeRemoteConfig.Environment, """{"android":{"production":["a",null,"b",3]},"iOS":null}""")]
    [InlineData(TypeRemoteConfig.Environment, """{"android":{"production":"a"},"iOS":{"production":null}}""")]
    [InlineData(TypeRemoteConfig.KeyStoreConfig, """{"keyCheck":"abc","other":1}""")]
    [InlineData(TypeRemoteConfig.KeyStoreConfig, """{"keyCheck":12}""")]
    [InlineData(TypeRemoteConfig.GameConfig, "{not json")]
    [InlineData(TypeRemoteConfig.GameConfig, "")]
    [InlineData(TypeRemoteConfig.AdsConfig, "[1,2]")]
    [InlineData(TypeRemoteConfig.Version, "42")]
    [InlineData(TypeRemoteConfig.Environment, "null")]
    public void Entries_read_as_the_general_member_by_member_reading_reads_them(TypeRemoteConfig type, string json)
    {
        // The general reader serves as the reference, so the rows need no expected values. They
        // cover wrong types, numbers given as text, nulls, names in another case, duplicate
        // members, nested objects and input that is not an object at all. A change to one reader's
        // leniency has to be made in the other.
        var general = MemberwiseJson.Read(json, FirebaseServiceRemoteConfig.ModelTypeOf(type)!, "general");
        var read = RemoteConfigReader.Read(type, json, "entry");

        // Comparing the serialized text covers the nested members as well, and two null results
        // both become the text null and match.
        Assert.Equal(JsonConvert.SerializeObject(general), JsonConvert.SerializeObject(read));
        // Equal JSON does not prove equal types, so the type is checked separately when there is a
        // model.
        if (read is not null) Assert.IsType(FirebaseServiceRemoteConfig.ModelTypeOf(type)!, read);
    }

    /// <summary>The boot screen initialises the remote configuration in its start: the answer, and the road behind it, must wait for a later frame.</summary>
    [Fact]
    public void Initialising_in_a_start_calls_back_on_the_next_frame_with_the_defaults_already_in_force()
    {
        using var host = new GameTestHost(registerFactories: false);
        FirebaseServiceRemoteConfig.Reset();
        FirebaseServiceRemoteConfig.Backend = new LocalRemoteConfigBackend(Path.Combine(host.DataDir, LocalRemoteConfigBackend.OverrideFileName));
        try
        {
            // Adding the component does not yet run Start; the first step below does, and Init is
            // called inside that frame.
            var starter = new Furnish.Engine.GameObject("Starter").AddComponent<InitialisesInStart>();

            host.Host.Step();
            // Null means the callback has not run. Were it called inside Start, the result would
            // already be true here.
            Assert.Null(starter.Result);
            // The defaults can be read before the answer arrives, so other code running in that
            // frame already gets the shipped 5.
            Assert.Equal(5, FirebaseServiceRemoteConfig.Get<RemoteConfigGameConfigModel>(TypeRemoteConfig.GameConfig)!.max_item_pop);

            host.Host.Step();
            Assert.True(starter.Result);
        }
        finally { FirebaseServiceRemoteConfig.Reset(); }
    }

    private sealed class InitialisesInStart : Furnish.Engine.Component
    {
        /// <summary>
        /// Three states are needed: null for no answer yet, then true or false as reported.
        /// </summary>
        public bool? Result;

        protected override void Start() => FirebaseServiceRemoteConfig.Init(ok => Result = ok);
    }
}
