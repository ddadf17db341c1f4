/*
 * Pins down how saved models load from and return to the preferences store, and how stage progress
 * changes. Tests that need storage open a GameTestHost, often seeded with raw text, and ask
 * FactoryStorage for a storage and its model. Loading may fall back to defaults, repair the data
 * or set unreadable text aside; SaveAll then writes the models back. The stage rules are also
 * tried on a bare ModelStorageStageLevel without a host. JSON is compared exactly, so renaming or
 * reordering saved fields breaks these tests just as it would change the layout on players'
 * devices.
 */
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Data;

public class StorageTests
{
    [Fact]
    public void First_start_gives_defaults_writes_nothing_and_saves_the_exact_layouts()
    {
        using var h = new GameTestHost();
        Assert.Empty(h.Prefs.Keys);
        var level = FactoryStorage.Get<StorageStageLevel>()!.Get();
        Assert.Equal(1, level.currentStageLv);
        Assert.Empty(level.stages);
        Assert.Equal("", FactoryStorage.Get<StorageLogin>()!.Get().AccessToken);
        // Lookup by class and lookup by StorageType must reach one instance, or changes made
        // through one would be missing from the other.
        Assert.Same(FactoryStorage.Get<StorageLogin>(), FactoryStorage.Get<IStorage>(StorageType.Login));

        level.UpdateStar(1, 2);
        FactoryStorage.SaveAll();

        Assert.Equal("{\"sound\":true,\"music\":true,\"vibration\":true,\"quality\":1}", h.Prefs.GetString("storage_settings"));
        Assert.Equal("{\"stages\":[{\"stageLevel\":1,\"starNumber\":2,\"failCount\":0}],\"currentStageLv\":1}", h.Prefs.GetString("storage_stage_level"));
        Assert.Equal("{\"AccessToken\":\"\",\"RefreshToken\":\"\"}", h.Prefs.GetString("storage_login"));
        Assert.Equal("[{\"Category\":0,\"State\":0}]", h.Prefs.GetString("storage_tutorial"));
        // The list here is null rather than empty, unlike the stages of a new stage level model,
        // and the saved text keeps that difference.
        Assert.Equal("{\"stages\":null}", h.Prefs.GetString("storage_stage_status"));
        // Compared by its beginning, leaving the value of lastTimeWatchInterstitial and what
        // follows it out of the check.
        Assert.StartsWith("{\"isAfterFirstOpenGame\":false,\"isRateUs\":false,\"isPassTutorial\":false,\"lastTimeWatchInterstitial\":", h.Prefs.GetString("storage_user_info"));
        Assert.True(File.Exists(Path.Combine(h.DataDir, PreferencesStore.FileName)));
    }

    /// <summary>
    /// The rows cover text that is not JSON, a JSON null, an array where an object belongs, a
    /// string in place of a list, an empty entry, and an object under the tutorial key, whose saved
    /// form is an array.
    /// </summary>
    [Theory]
    [InlineData("storage_settings", "not json {")]
    [InlineData("storage_settings", "null")]
    [InlineData("storage_settings", "[1,2]")]
    [InlineData("storage_stage_level", "{\"stages\":\"oops\"}")]
    [InlineData("storage_login", "")]
    [InlineData("storage_tutorial", "{\"x\":1}")]
    public void A_corrupt_entry_gives_that_model_defaults_and_leaves_other_keys(string key, string stored)
    {
        using var h = new GameTestHost(seed: p =>
        {
            // One spoiled key sits beside two healthy ones, so the checks can tell a local
            // fallback from a reset of the whole store.
            p.SetString(key, stored);
            p.SetString("storage_user_info", "{\"isRateUs\":true}");
            p.SetString("PlayerLanguage", "{\"language\":\"German\"}");
        });
        Assert.True(FactoryStorage.Get<StorageSettings>()!.Get().sound);
        Assert.Equal(1, FactoryStorage.Get<StorageStageLevel>()!.Get().currentStageLv);
        Assert.NotNull(FactoryStorage.Get<StorageLogin>()!.Get());
        Assert.NotNull(FactoryStorage.Get<StorageTutorial>()!.Get(TutorialCategory.Main));
        Assert.True(FactoryStorage.Get<StorageUserInfo>()!.Get().isRateUs);
        Assert.Equal("{\"language\":\"German\"}", h.Prefs.GetString("PlayerLanguage"));
        // Unreadable text stays until the model is saved; an empty or "null" entry is rewritten with the defaults.
        var expectKept = stored is not ("" or "null");
        // For "[1,2]" both sides are true because the text is still there; for "null" both are
        // false because defaults replaced it.
        Assert.Equal(expectKept, h.Prefs.GetString(key) == stored);
    }

    /// <summary>
    /// Besides broken syntax and wrong types, the rows hold numbers that do not fit: 1e400 is
    /// beyond the range of a double, and 99999999999 is above the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string> UnreadableValues => new()
    {
        { "storage_stage_level", "{\"stages\":[{\"stageLevel\":1,\"starNumber\":3,\"fail" }, // truncated
        { "storage_stage_level", "{\"stages\":{\"stageLevel\":1},\"currentStageLv\":4}" }, // wrong type
        { "storage_stage_level", "{\"stages\":[],\"currentStageLv\":\"four\"}" },
        { "storage_stage_level", "{\"stages\":[],\"currentStageLv\":1e400}" },
        { "storage_stage_level", "{\"stages\":[],\"currentStageLv\":NaN}" },
        { "storage_stage_level", "{\"stages\":[{\"stageLevel\":99999999999,\"starNumber\":3}],\"currentStageLv\":4}" },
        { "storage_stage_level", new string('#', 200_000) }, // a huge text that is not JSON
        { "storage_settings", "{\"sound\":\"loud\"}" },
        { "storage_user_info", "{\"enterTime\":1e400}" },
        { "PlayerDaily", "{\"x\":" },
    };

    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void An_unreadable_value_is_kept_aside_the_model_runs_on_defaults_and_the_other_keys_stay(string key, string stored)
    {
        // None of these keys appears among the unreadable rows. The login text uses the exact
        // saved layout, so it must come through SaveAll unchanged.
        var others = new Dictionary<string, string>
        {
            ["storage_login"] = "{\"AccessToken\":\"a\",\"RefreshToken\":\"r\"}",
            ["PlayerLanguage"] = "{\"language\":\"German\"}",
            ["some_other_key"] = "7",
        };
        using var h = new GameTestHost(seed: p =>
        {
            p.SetString(key, stored);
            foreach (var (k, v) in others) p.SetString(k, v);
        });
        Assert.Equal(1, FactoryStorage.Get<StorageStageLevel>()!.Get().currentStageLv);
        Assert.True(FactoryStorage.Get<StorageSettings>()!.Get().sound);
        Assert.NotNull(FactoryStorage.Get<StorageUserInfo>()!.Get());
        // The daily record is reached through PlayerData rather than FactoryStorage and is saved
        // by its own call, so the PlayerDaily row also gets its key overwritten.
        PlayerData.PlayerDaily.Save();
        FactoryStorage.SaveAll(); // the defaults go over the key; its text is not lost

        // A second store over the same directory shows what reached the disk, not what the running
        // host holds in memory.
        var reopened = new PreferencesStore(h.DataDir);
        Assert.Equal(stored, reopened.GetString(key + PreferencesStore.UnreadableSuffix));
        Assert.NotEqual(stored, reopened.GetString(key));
        foreach (var (k, v) in others) Assert.Equal(v, reopened.GetString(k));
        // Exactly one set-aside copy may exist: readable keys must not gain one, and saving
        // defaults must not add another.
        Assert.Single(reopened.Keys, k => k.EndsWith(PreferencesStore.UnreadableSuffix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Merging keeps the best stars and adds up the fails: stars 1 and 3 give 3, fails 1 and 2 give
    /// 3. Level 0 is raised to 1. The test never calls Save, so the repaired text it finds was
    /// written by loading alone.
    /// </summary>
    [Fact]
    public void Stored_level_zero_is_repaired_and_duplicate_levels_merge()
    {
        using var h = new GameTestHost(seed: p => p.SetString("storage_stage_level",
            "{\"stages\":[{\"stageLevel\":2,\"starNumber\":1,\"failCount\":1},{\"stageLevel\":2,\"starNumber\":3,\"failCount\":2}],\"currentStageLv\":0}"));
        var m = FactoryStorage.Get<StorageStageLevel>()!.Get();
        Assert.Equal(1, m.currentStageLv);
        var rec = Assert.Single(m.stages);
        Assert.Equal((3, 3), (rec.starNumber, rec.failCount));
        // The dictionary and the list share one record, so a change made through DictStage is also
        // what gets saved.
        Assert.Same(rec, m.DictStage[2]);
        Assert.Equal("{\"stages\":[{\"stageLevel\":2,\"starNumber\":3,\"failCount\":3}],\"currentStageLv\":1}", h.Prefs.GetString("storage_stage_level"));
    }

    [Theory]
    [InlineData(3, 2, 3)] // a worse result keeps the best
    [InlineData(2, 3, 3)]
    [InlineData(2, 2, 2)]
    public void UpdateStar_keeps_the_best(int stored, int played, int expected)
    {
        var m = new ModelStorageStageLevel();
        m.UpdateStar(4, stored);
        m.UpdateStar(4, played);
        Assert.Equal(expected, m.DictStage[4].starNumber);
        Assert.Single(m.stages);
    }

    /// <summary>
    /// A failed stage gets a record with no stars, and its count grows from there. Unlocking
    /// creates a record only where none exists: stage 5 keeps its 2 stars and 2 fails, while stage
    /// 6 starts at 0.
    /// </summary>
    [Fact]
    public void UnlockLevel_and_UpdateFailCount()
    {
        var m = new ModelStorageStageLevel();
        m.UpdateFailCount(5);
        m.UpdateFailCount(5);
        Assert.Equal((0, 2), (m.DictStage[5].starNumber, m.DictStage[5].failCount));
        m.UpdateStar(5, 2);
        m.UnlockLevel(5);
        Assert.Equal((2, 2), (m.DictStage[5].starNumber, m.DictStage[5].failCount));
        m.UnlockLevel(6);
        Assert.Equal(new[] { 5, 6 }, m.stages.Select(s => s.stageLevel));
        Assert.Equal(0, m.DictStage[6].starNumber);
    }

    /// <summary>
    /// Code that holds a storage object must still see current data after a reset. Init therefore
    /// reloads the existing storages from the emptied preferences instead of building new ones.
    /// </summary>
    [Fact]
    public void Data_reset_gives_defaults_in_the_same_instances()
    {
        using var h = new GameTestHost();
        var login = FactoryStorage.Get<StorageLogin>()!;
        login.Get().AccessToken = "a.b.c";
        login.Save();
        login.ClearTokens();
        h.Prefs.DeleteAll();
        FactoryStorage.Init();
        Assert.Same(login, FactoryStorage.Get<StorageLogin>());
        Assert.Equal("", login.Get().AccessToken);
        Assert.Equal(1, FactoryStorage.Get<StorageStageLevel>()!.Get().currentStageLv);
    }

    /// <summary>
    /// Text formatting, such as a log line or an interpolated string, calls ToString, which must
    /// not carry the tokens along.
    /// </summary>
    [Fact]
    public void The_login_model_does_not_show_its_tokens()
    {
        var m = new ModelStorageLogin { AccessToken = "secret-access", RefreshToken = "secret-refresh" };
        Assert.DoesNotContain("secret", m.ToString());
    }
}
