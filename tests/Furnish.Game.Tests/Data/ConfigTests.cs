/*
 * Tests the game's configuration asset, localization, currencies and big numbers. The DBM tests
 * write a file into a temporary content folder, reset the static instance, open a headless host
 * and look at both the resulting Config and the lines logged. Bad input must leave usable defaults
 * and be reported once. Other tests use the content shipped with the test output or call the data
 * types directly. Culture, log handlers and the DBM instance are shared by the process, so tests
 * that change them put them back in a finally block.
 */
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Game.Tests.Data;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// swap static state such as the DBM instance.
/// </summary>
[Collection(ProcessWide.Name)]
public class ConfigTests
{
    [Fact]
    public void DBM_loads_once_and_its_processed_tables_match_its_source_list()
    {
        using var h = new GameTestHost(registerFactories: false);
        var first = DBM.GetInstance();
        Assert.NotNull(first);
        Assert.Same(first, DBM.GetInstance());
        var c = DBM.Config;
        Assert.True(c.stages.Count >= 12);

        // Processes the same source list afresh, so the stage and background tables stored in the
        // asset can be compared with what the processing yields now.
        var expected = new Config { stages = c.stages };
        expected.AutoProcessStageFromGgSheet();
        expected.LoadDataBgGame();
        Assert.Equal(expected.stageConfig.stages.Select(s => s.stage_id), c.stageConfig.stages.Select(s => s.stage_id));
        Assert.False(c.stageConfig.stageDict.KeyCollision);
        foreach (var s in c.stages)
        {
            // Stage ids are the level plus 20000: level 7 has id 20007.
            Assert.Equal(20000 + s.stage_level, s.stage_id);
            Assert.Equal(s.stage_id, c.stageConfig.GetStageConfigByLevel(s.stage_level)!.stage_id);
            Assert.True(s.time > 0);
            Assert.Equal(expected.bgConfig.GetBgGame(s.stage_id)!.color, c.bgConfig.GetBgGame(s.stage_id)!.color);
            Assert.Equal(expected.bgConfig.GetBgGame(s.stage_id)!.colorTwo, c.bgConfig.GetBgGame(s.stage_id)!.colorTwo);
        }
        Assert.Equal(new[] { 30, 30, 60 }, c.timeAdsConfig.ListData.Select(r => r.time));
        Assert.Equal(60, c.timeAdsConfig.GetTotalTimeFromAds(2));
        Assert.Null(c.timeAdsConfig.GetData(3));
        // One level past the last has no stage and gives null, while the last level itself already
        // counts as the maximum.
        Assert.Null(c.stageConfig.GetStageConfigByLevel(c.stages.Count + 1));
        Assert.True(c.stageConfig.IsReachMaxLevel(c.stages.Count));
        Assert.False(c.stageConfig.IsReachMaxLevel(c.stages.Count - 1));
    }

    [Fact]
    public void A_malformed_DBM_is_read_and_reported_once_until_reset()
    {
        var root = Path.Combine(Path.GetTempPath(), "furnish-dbm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "config"));
        File.WriteAllText(Path.Combine(root, "content", "config", "DBM.json"), "{\"config\": [not json");
        var errors = 0;
        void OnLog(Furnish.Engine.LogLevel level, string line)
        {
            // Counts error lines that name this asset and ignores whatever else is logged.
            if (level == Furnish.Engine.LogLevel.Error && line.Contains("'config/DBM'", StringComparison.Ordinal)) errors++;
        }
        Furnish.Engine.Log.Written += OnLog;
        // Drops an instance loaded by an earlier test, which would otherwise hide the broken file.
        DBM.ResetInstance();
        try
        {
            using (new Furnish.Engine.HeadlessHost(new Furnish.Engine.EngineSettings
                   { DataDirectory = Path.Combine(root, "data"), ContentDirectory = Path.Combine(root, "content") }))
            {
                Assert.Null(DBM.GetInstance());
                Assert.Empty(DBM.Config.stages);
                Assert.Empty(DBM.Config.stages);
                // Three accesses, one report: the failed read is remembered and not tried again on
                // each use.
                Assert.Equal(1, errors);

                // A reset forgets the failure, so the next access reads the file again and reports
                // a second time.
                DBM.ResetInstance();
                Assert.Null(DBM.GetInstance());
                Assert.Equal(2, errors);
            }
        }
        finally
        {
            Furnish.Engine.Log.Written -= OnLog;
            // Later tests must not inherit the failed state.
            DBM.ResetInstance();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>A DBM with one stage and one background whose first colour is <paramref name="color"/>; the other sections are given as text.</summary>
    private static string Dbm(string color = "\"#FDE2C8\"", string sections = "") =>
        "{\"config\":{" + sections +
        "\"stageConfig\":{\"stageDict\":{\"list\":[{\"Key\":1,\"Value\":{\"stage_id\":20001,\"time\":40,\"stage_level\":1}}]},\"stages\":[{\"stage_id\":20001,\"time\":40,\"stage_level\":1}]}," +
        "\"bgConfig\":{\"dictBg\":{\"list\":[{\"Key\":20001,\"Value\":{\"color\":" + color + ",\"colorTwo\":\"#F7B58C\",\"stageId\":20001}}]}}}}";

    /// <summary>
    /// Each row holds the file text, the path of the bad member and the words the log uses for what
    /// was found. The last two rows set a section to null and move its content to an unknown name,
    /// x or y, which keeps the JSON well formed.
    /// </summary>
    public static TheoryData<string, string, string> BadMembers => new()
    {
        { Dbm("true"), "config.bgConfig.dictBg.list[0].Value.color", "a boolean" },
        { Dbm("5"), "config.bgConfig.dictBg.list[0].Value.color", "a number" },
        { Dbm("[1]"), "config.bgConfig.dictBg.list[0].Value.color", "a list" },
        { Dbm("{\"shade\":\"warm\"}"), "config.bgConfig.dictBg.list[0].Value.color", "an object" },
        { Dbm("\"#nothex\""), "config.bgConfig.dictBg.list[0].Value.color", "a text" },
        { Dbm(sections: "\"timeAdsConfig\":null,"), "config.timeAdsConfig", "null" },
        { Dbm(sections: "\"generalConfig\":null,\"visualConfig\":null,"), "config.generalConfig", "null" },
        { Dbm(sections: "\"generalConfig\":{\"time_3_star\":\"half\"},"), "config.generalConfig.time_3_star", "a text" },
        { Dbm(sections: "\"forceDev\":[true],"), "config.forceDev", "a list" },
        { Dbm(sections: "\"stages\":[null,{\"stage_level\":{}}],"), "config.stages[0]", "null" },
        { Dbm().Replace("\"bgConfig\":{", "\"bgConfig\":null,\"x\":{"), "config.bgConfig", "null" },
        { Dbm().Replace("\"stageConfig\":{", "\"stageConfig\":null,\"y\":{"), "config.stageConfig", "null" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void A_wrongly_typed_or_null_DBM_member_gets_its_default_and_one_line_naming_file_member_and_type(string dbm, string member, string type)
    {
        // WithDbm runs these checks on two accesses, so they also show that the defaults stay in
        // place after the first.
        var lines = WithDbm(dbm, config =>
        {
            // Everything the game reads without testing for null is there, and the rest of the file was read.
            Assert.NotNull(config.bgConfig.dictBg);
            Assert.NotNull(config.stageConfig.stages);
            Assert.NotNull(config.timeAdsConfig.listData);
            Assert.NotNull(config.generalConfig);
            Assert.NotNull(config.visualConfig);
            Assert.DoesNotContain(null, config.stages);
            // The stage lookup is skipped for the row that nulls stageConfig, since its stages are
            // gone with it.
            if (!member.StartsWith("config.stageConfig", StringComparison.Ordinal))
                Assert.Equal(40, config.stageConfig.GetStageConfigByLevel(1)!.time);
            // A bad colour falls back to white. With bgConfig itself null there is no background
            // to look up, and in the remaining rows the colour must have been read, so it is not
            // white.
            if (member.EndsWith(".color", StringComparison.Ordinal))
                Assert.Equal(Furnish.Engine.Color.White, config.bgConfig.GetBgGame(20001)!.color);
            else if (!member.StartsWith("config.bgConfig", StringComparison.Ordinal))
                Assert.NotEqual(Furnish.Engine.Color.White, config.bgConfig.GetBgGame(20001)!.color);
        });
        // The quotes belong to the match: without them config.generalConfig would also match a
        // line about config.generalConfig.time_3_star.
        var line = Assert.Single(lines, l => l.Contains($"'{member}'", StringComparison.Ordinal));
        Assert.Contains("config/DBM", line);
        Assert.Contains($"holds {type}", line);
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("", "is empty")]
    [InlineData("   ", "is empty")]
    [InlineData("{\"config\":", "is not readable JSON")]
    [InlineData("[1,2]", "not an object")]
    public void An_empty_missing_or_unparsable_DBM_is_named(string? dbm, string said)
    {
        // Whatever is wrong with the file, Config is still there with an empty stage list.
        var lines = WithDbm(dbm, config => Assert.Empty(config.stages));
        Assert.Contains(lines, l => l.Contains("DBM", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal));
    }

    /// <summary>The start-up reads the asset ahead on a worker: the first use then gets what a read there gives, with the same lines, once.</summary>
    [Theory]
    [InlineData("""{"config":{"forceDev":true,"gSheetKey":"k"}}""")]
    [InlineData("""{"config":{"forceDev":"sometimes","stages":null}}""")]
    [InlineData("{\"config\":")]
    [InlineData(null)]
    public void Reading_ahead_gives_the_asset_and_the_lines_a_first_read_gives(string? dbm)
    {
        string? direct = null, ahead = null;
        // The serialized form lets the two configs be compared in full, defaults included.
        var directLines = WithDbm(dbm, config => direct = JsonConvert.SerializeObject(config));
        var aheadLines = WithDbm(dbm, config => ahead = JsonConvert.SerializeObject(config), readAhead: true);

        Assert.Equal(direct, ahead);
        // Each run has a content folder of its own: the lines are compared without it.
        static IEnumerable<string> WithoutFolder(List<string> lines) => lines.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"/[^ ']*furnish-dbm-[0-9a-f]+", "CONTENT"));
        // Compares sequences, so the number and order of the lines must agree as well as their
        // text.
        Assert.Equal(WithoutFolder(directLines), WithoutFolder(aheadLines));
    }

    /// <summary>Loads <paramref name="dbm"/> as config/DBM.json (null: no file) in a fresh content folder and answers the warning and error lines.</summary>
    private static List<string> WithDbm(string? dbm, Action<Config> check, bool readAhead = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "furnish-dbm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "config"));
        if (dbm is not null) File.WriteAllText(Path.Combine(root, "content", "config", "DBM.json"), dbm);
        var lines = new List<string>();
        // The list is locked because reading ahead can log from a worker thread while the test
        // thread logs too.
        void OnLog(Furnish.Engine.LogLevel level, string line) { if (level >= Furnish.Engine.LogLevel.Warning) lock (lines) lines.Add(line); }
        Furnish.Engine.Log.Written += OnLog;
        // Without this the test would see an instance loaded earlier instead of its own file.
        DBM.ResetInstance();
        try
        {
            using (new Furnish.Engine.HeadlessHost(new Furnish.Engine.EngineSettings
                   { DataDirectory = Path.Combine(root, "data"), ContentDirectory = Path.Combine(root, "content") }))
            {
                // Called inside the host, whose content folder holds the file, and before the
                // first use of Config.
                if (readAhead) DBM.ReadAhead();
                check(DBM.Config);
                // The second access would add its lines again if the outcome of the first were not
                // kept.
                check(DBM.Config);
            }
        }
        finally
        {
            Furnish.Engine.Log.Written -= OnLog;
            DBM.ResetInstance();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return lines;
    }

    [Fact]
    public void DBM_stages_agree_with_the_room_index()
    {
        var index = Path.Combine(GameTestHost.ContentDir, "rooms", "index.json");
        if (!File.Exists(index)) return; // the room index is authored separately
        using var h = new GameTestHost(registerFactories: false);
        var rooms = JArray.Parse(File.ReadAllText(index));
        var stages = DBM.Config.stageConfig.stages;
        // With equal counts, and each room finding its stage by level below, a stage without a
        // room shows up as well.
        Assert.Equal(rooms.Count, stages.Count);
        foreach (var room in rooms)
        {
            var s = DBM.Config.stageConfig.GetStageConfigByLevel((int)room["level"]!);
            Assert.NotNull(s);
            Assert.Equal((int)room["stage_id"]!, s.stage_id);
            Assert.Equal((int)room["phases"]!, s.phase_number);
        }
    }

    /// <summary>
    /// The share of time used is held against 0.5 and 0.75, both inclusive: 30 of 60 is 0.5 and
    /// earns three stars, 45 of 60 is 0.75 and earns two, 46 of 60 earns one. A limit of zero gives
    /// one star instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 3)]
    [InlineData(31, 60, 2)]
    [InlineData(45, 60, 2)]
    [InlineData(46, 60, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(10, 0, 1)]
    [InlineData(1, 3, 3)] // 0.333 in floating point, not 0 by integer division
    [InlineData(2, 3, 2)]
    public void Stars_from_the_share_of_time_used(int used, int limit, int stars) =>
        Assert.Equal(stars, new GeneralConfigSOData { time_3_star = 0.5f, time_2_star = 0.75f }.CalculateStarBasedTime(used, limit));

    [Fact]
    public void Stage_names_and_pictures()
    {
        Assert.Equal("Stage 7", new DataItemStageConfig { stage_id = 20007 }.Name);
        // Stage 20006 keeps its own picture even when key_ava_final is set; stage 20007 uses the
        // key it is given.
        Assert.Equal("20006_hint_ava", new DataItemStageConfig { stage_id = 20006, key_ava_final = "x" }.GetKeyImageStage());
        Assert.Equal("x", new DataItemStageConfig { stage_id = 20007, key_ava_final = "x" }.GetKeyImageStage());
        Assert.True(new DataItemStageConfig { bg_id = "color_3" }.IsUseColorBackground());
    }

    [Fact]
    public void Generic_dictionary_rebuilds_its_lookup_and_first_pair_wins()
    {
        // Key 3 occurs twice. The first value stays, the later pair only raises the collision
        // flag, and Count covers the two distinct keys.
        var d = JsonConvert.DeserializeObject<GenericDictionary<int, string>>("{\"list\":[{\"Key\":3,\"Value\":\"a\"},{\"Key\":5,\"Value\":\"b\"},{\"Key\":3,\"Value\":\"c\"}]}")!;
        Assert.Equal("a", d[3]);
        Assert.Equal(2, d.Count);
        Assert.True(d.KeyCollision);

        var e = new GenericDictionary<int, string> { { 1, "a" }, { 5, "b" }, { 7, "c" } };
        // Removing the middle pair moves key 7 one place forward in the stored list, so the next
        // assignment would hit the wrong place if the positions were not updated.
        e.Remove(5);
        e[7] = "d";
        Assert.Equal(new[] { (1, "a"), (7, "d") }, e.StoredList.Select(p => (p.Key, p.Value)));
        // Assigning an unknown key appends it to the stored list.
        e[9] = "z";
        Assert.Equal(9, e.StoredList[^1].Key);
        Assert.Throws<ArgumentException>(() => e.Add(1, "again"));
        // The refused Add must leave the list as it was, or list and lookup would drift apart.
        Assert.Equal(3, e.StoredList.Count);
        // Two pairs do not fit into an array of two when copying starts at index 1.
        var ex = Assert.Throws<ArgumentException>(() => new GenericDictionary<int, string> { { 1, "a" }, { 2, "b" } }.CopyTo(new KeyValuePair<int, string>[2], 1));
        Assert.Equal("The destination array has fewer elements than the collection.", ex.Message);
        // Only the pair list and the flag are written; the lookup is rebuilt from the list on
        // reading.
        Assert.Equal("{\"list\":[{\"Key\":1,\"Value\":\"a\"},{\"Key\":7,\"Value\":\"d\"},{\"Key\":9,\"Value\":\"z\"}],\"keyCollision\":false}", JsonConvert.SerializeObject(e));
    }
}

[Collection(ProcessWide.Name)]
public class LocalizationAndCurrencyTests
{
    [Theory]
    [InlineData(TextId.Common_YourReward, "COMMON/YOUR_REWARD")]
    [InlineData(TextId.Tutorial_Buy1stPet, "TUTORIAL/BUY_1ST_PET")]
    [InlineData(TextId.Friend_Top300, "FRIEND/TOP_300")]
    [InlineData(TextId.Toast_NotEnoughGold, "TOAST/NOT_ENOUGH_GOLD")]
    [InlineData(TextId.Common_Ok, "COMMON/OK")]
    [InlineData(TextId.Loading_Game, "LOADING/GAME")]
    public void Terms_derive_from_the_id_under_any_culture(TextId id, string term)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish casing turns i into a dotted capital, so culture-dependent upper-casing
            // would spoil terms such as TUTORIAL or LOADING.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("tr-TR");
            Assert.Equal(term, Localization.TermOf(id));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Every_text_id_has_an_english_text_and_a_missing_term_is_empty_and_logged_once()
    {
        using var h = new GameTestHost(registerFactories: false);
        Assert.Equal(178, Enum.GetValues<TextId>().Max(v => (int)v));
        // None is left out because its text is empty by rule, as the next assertion shows.
        foreach (var id in Enum.GetValues<TextId>().Where(v => v != TextId.None))
            Assert.False(string.IsNullOrEmpty(Localization.Get(id)), id.ToString());
        Assert.Equal("", Localization.Get(TextId.None));
        Assert.Equal("Your reward", Localization.Get(TextId.Common_YourReward));
        Assert.Equal("Session expired", Localization.Get("GAME/SESSION_EXPIRED"));

        var lines = new List<string>();
        Action<Furnish.Engine.LogLevel, string> capture = (_, m) => lines.Add(m);
        Furnish.Engine.Log.Written += capture;
        try
        {
            Assert.Equal("", Localization.Get("NOPE/MISSING"));
            // Asked twice on purpose: both calls give empty text, but the log must hold a single
            // line about the term.
            Assert.Equal("", Localization.Get("NOPE/MISSING"));
        }
        finally { Furnish.Engine.Log.Written -= capture; }
        Assert.Single(lines, l => l.Contains("NOPE/MISSING"));
    }

    /// <summary>
    /// Up to 10,000 the number is written out with separators; above that it is shortened with a
    /// suffix. 999999999 is 999.999999 million and rounds to 1000M without moving on to B. After Q,
    /// letter pairs take over, starting with aa at 1e18.
    /// </summary>
    [Theory]
    [InlineData(10000, "10,000")]
    [InlineData(10001, "10K")]
    [InlineData(12500, "12.5K")]
    [InlineData(3400000, "3.4M")]
    [InlineData(999999999, "1000M")]
    [InlineData(2.5, "2")]
    [InlineData(1e18, "1aa")]
    [InlineData(1e21, "1ab")]
    public void ToLetter(double value, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The expected texts use a comma between thousands and a point for decimals, which
            // other cultures write differently.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(expected, new BigDouble(value, 0).ToLetter());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// At most two units are shown: 3661 seconds are 1 hour, 1 minute and 1 second, and the second
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 0s")]
    [InlineData(3661, "1h 1m")]
    public void Big_number_durations(int seconds, string expected) => Assert.Equal(expected, ((BigDouble)seconds).ToTime());

    [Fact]
    public void Suffixes_run_in_order_and_currencies_report_changes()
    {
        Assert.Equal(new[] { "", "K", "M", "B", "T", "Q", "aaaa", "aaab" }, Enumerable.Range(0, 8).Select(ExtensionBigDouble.Suffix));
        // Four letters from a to y give 25 to the fourth power, 390625 suffixes. They start at
        // index 6, right after Q at 5, so this index is the last of them.
        Assert.Equal("yyyy", ExtensionBigDouble.Suffix(5 + 390625));
        Assert.Equal("123", "123".FormatTokenSemicolon());
        Assert.Equal("1,000", "1000".FormatTokenSemicolon());
        Assert.Equal("1,234,567", "1234567".FormatTokenSemicolon());

        // Amounts are static, so they are cleared before the test relies on Gold being zero.
        ControllerResource.Reset();
        var seen = new List<(TypeResource, double, double)>();
        Action<TypeResource, BigDouble, BigDouble> h = (t, o, n) => seen.Add((t, o.ToDouble(), n.ToDouble()));
        ControllerResource.OnChanged += h;
        try
        {
            Assert.Equal(0, ControllerResource.Get(TypeResource.Gold).Amount.ToDouble());
            ControllerResource.Set(TypeResource.Gold, 500);
            // Subtracting more than is there is not stopped at zero: 500 less 700 leaves -200, and
            // the change is reported with the old and new amounts.
            ControllerResource.Subtract(TypeResource.Gold, 700);
            Assert.Equal(new[] { (TypeResource.Gold, 0.0, 500.0), (TypeResource.Gold, 500.0, -200.0) }, seen);
            Assert.False(ControllerResource.IsEnough(TypeResource.Gold, 1));
            // The product is 1.5e600, beyond what a double can hold, so the exponent has to be
            // kept apart.
            Assert.True(BigDouble.Parse("1.5e300") * BigDouble.Parse("1e300") > BigDouble.Parse("1e599"));
        }
        finally { ControllerResource.OnChanged -= h; }
    }

    /// <summary>
    /// Plain double arithmetic gives 0.30000000000000004 for 0.1 plus 0.2; the text must read 0.3.
    /// The fifteen-digit row guards against the opposite mistake of rounding away real digits.
    /// </summary>
    [Theory]
    [InlineData("1501", "1", "1502")]
    [InlineData("0.1", "0.2", "0.3")]
    [InlineData("999999", "1", "1000000")]
    [InlineData("123456789012345", "1", "123456789012346")]
    [InlineData("2.5", "-0.5", "2")]
    public void Big_number_sums_read_as_the_sum_without_the_mantissa_rounding(string a, string b, string sum) =>
        Assert.Equal(sum, (BigDouble.Parse(a) + BigDouble.Parse(b)).ToString());
}
