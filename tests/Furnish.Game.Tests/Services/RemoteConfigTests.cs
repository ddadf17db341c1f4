using Furnish.Game.Services;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Services;

[Collection(ProcessWide.Name)]
public class RemoteConfigTests
{
    public enum Override { None, GameTimeHintOnly, AdsWithExtraField, BrokenGameEntry, BrokenFile, GameMemberOfWrongType }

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
        var text = o switch
        {
            Override.GameTimeHintOnly => """{"game_config":"{\"time_hint\":3}"}""",
            Override.AdsWithExtraField => """{"ads_config":{"delay_show_inter_ads":12,"surprise":true}}""",
            Override.BrokenGameEntry => """{"game_config":"{not json","ads_config":"{\"delay_show_inter_ads\":45,\"level_begin_show_inter\":3}"}""",
            Override.BrokenFile => "{ this is not json",
            Override.GameMemberOfWrongType => """{"game_config":"{\"time_hint\":\"soon\",\"max_item_pop\":7}"}""",
            _ => null,
        };
        if (text != null) File.WriteAllText(file, text);
        FirebaseServiceRemoteConfig.Reset();
        FirebaseServiceRemoteConfig.Backend = new LocalRemoteConfigBackend(file);
        try
        {
            bool? result = null;
            var calls = 0;
            FirebaseServiceRemoteConfig.Init(r => { result = r; calls++; });
            host.Host.Step(3);

            Assert.Equal(ok, result);
            Assert.Equal(1, calls);
            var game = FirebaseServiceRemoteConfig.Get<RemoteConfigGameConfigModel>(TypeRemoteConfig.GameConfig)!;
            var ads = FirebaseServiceRemoteConfig.Get<RemoteConfigAdsConfigModel>(TypeRemoteConfig.AdsConfig)!;
            Assert.Equal((timeHint, maxPop), (game.time_hint, game.max_item_pop));
            Assert.Equal((interDelay, begin), (ads.delay_show_inter_ads, ads.level_begin_show_inter));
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
        void OnLog(Furnish.Engine.LogLevel level, string line) { lock (lines) lines.Add(line); }
        var level = Furnish.Engine.Log.MinimumLevel;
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
            Assert.Equal("kc-5e1f-secret", FirebaseServiceRemoteConfig.Get<RemoteConfigKeystoreModel>(TypeRemoteConfig.KeyStoreConfig)!.keyCheck);
            string[] logged;
            lock (lines) logged = lines.ToArray();
            var ready = Assert.Single(logged, l => l.Contains("RemoteConfig is ready!", StringComparison.Ordinal));
            Assert.Contains("KeyStoreConfig=(hidden)", ready);
            Assert.Contains("\"time_hint\":4", ready);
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
        Assert.Equal(FirebaseServiceRemoteConfig.BuiltInDefaults(), FirebaseServiceRemoteConfig.BuildDefaults());
        Assert.Equal(["environment", "version", "game_config", "ads_config"], FirebaseServiceRemoteConfig.BuildDefaults().Keys);
    }
}
