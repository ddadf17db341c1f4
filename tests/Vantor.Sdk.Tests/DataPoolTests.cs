/*
 * Tests the key-value pool and its file on disk, the choice of device id, and the player data kept
 * in the pool. Every class owns a rig that holds the data directory, clock, logger and platform
 * bridge. Calling Create again on the same rig stands for the next start of the app, usually after
 * Quit on the first SDK, so what the second one reads must have come through the file. Tests of
 * damaged data write the pool file by hand before Create, since the pool is loaded then.
 */
using Vantor.Sdk.Core;
using Vantor.Sdk.Data;

namespace Vantor.Sdk.Tests;

public class DataPoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a data
    /// directory.
    /// </summary>
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each value is JSON text stored as a string inside the JSON file, so it is encoded twice: 3
    /// becomes "3", and abc first gets its own quotes, which are then escaped in the file.
    /// </summary>
    [Fact]
    public void Pool_file_lives_at_data_Sdk_Data_txt_and_holds_json_texts()
    {
        var sdk = rig.Create();
        sdk.DataPool.Save("Session_Count", 3);
        sdk.DataPool.Save("Analytic_SDK_Data_Account_ID_Key", "abc");
        Assert.True(sdk.DataPool.SaveData());
        var text = File.ReadAllText(Path.Combine(rig.DataDirectory, "data", "Sdk", "Data.txt"));
        Assert.Contains("\"Session_Count\":\"3\"", text);
        Assert.Contains("\"Analytic_SDK_Data_Account_ID_Key\":\"\\\"abc\\\"\"", text);
    }

    [Fact]
    public void String_values_are_stored_as_json_strings()
    {
        var pool = rig.Create().DataPool;
        pool.Save("k", "x");
        Assert.Equal("\"x\"", pool.RawText("k"));
        Assert.Equal("x", pool.GetOrDefault<string?>("k", null));
    }

    /// <summary>
    /// The text abc is not valid JSON, so a plain read gives the default 7, GetOrSet stores its 5
    /// over it, and ComputeIfPresent deletes the key. An entry that is null in the file counts as
    /// absent.
    /// </summary>
    [Fact]
    public void Unparseable_value_is_replaced_by_get_or_set_and_deleted_by_compute_if_present()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.PoolFile)!);
        File.WriteAllText(rig.PoolFile, "{\"k\":\"abc\",\"j\":\"abc\",\"gone\":null}");
        var pool = rig.Create().DataPool;
        Assert.False(pool.HasKey("gone"));
        Assert.Equal(7, pool.GetOrDefault("k", 7));
        Assert.Equal(5, pool.GetOrSet("k", 5));
        Assert.Equal("5", pool.RawText("k"));
        pool.ComputeIfPresent<int>("j", _ => { });
        Assert.False(pool.HasKey("j"));
    }

    /// <summary>
    /// The first compute sees 4 and stores 5; a null result then means delete, not a stored null.
    /// </summary>
    [Fact]
    public void Compute_of_an_optional_returning_none_deletes_the_key()
    {
        var pool = rig.Create().DataPool;
        pool.Save<int?>("opt", 4);
        Assert.Equal(5, pool.Compute<int?>("opt", (has, old) => has ? old + 1 : 0));
        pool.Compute<int?>("opt", (_, _) => null);
        Assert.False(pool.HasKey("opt"));
    }

    /// <summary>
    /// Cut-off JSON, plain text and JSON of the wrong shape must not stop the start. The pool
    /// begins empty and the old text moves to a .corrupt file beside it, so it can still be
    /// examined.
    /// </summary>
    [Theory]
    [InlineData("{\"Session_Count\":\"3\"")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void Corrupt_or_truncated_file_loads_as_empty_pool_logs_and_keeps_the_old_text(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.PoolFile)!);
        File.WriteAllText(rig.PoolFile, content);
        var sdk = rig.Create();
        Assert.False(sdk.DataPool.HasKey("Session_Count"));
        // An empty file has no text worth keeping, so neither the log line nor the copy is
        // required for it.
        if (content.Length > 0)
        {
            Assert.Contains(rig.Logger.Lines, l => l.Line.Contains("corrupt"));
            Assert.Equal(content, File.ReadAllText(rig.PoolFile + ".corrupt"));
        }
    }

    [Fact]
    public void Save_replaces_the_file_whole_a_reader_never_sees_a_partial_file()
    {
        var file = new VFile(rig.DataDirectory, Path.Combine("Sdk", "Data"));
        // The two texts differ in letter and length, so a cut-off or mixed read equals neither and
        // is counted as torn.
        var a = new string('a', 200_000);
        var b = new string('b', 300_000);
        // The first save comes before the writer starts, so the reader always has a file to open.
        Assert.True(file.Save(a));
        var writer = Task.Run(() =>
        {
            for (var i = 0; i < 60; i++)
                file.Save(i % 2 == 0 ? b : a);
        });
        var torn = 0;
        while (!writer.IsCompleted)
        {
            var text = File.ReadAllText(file.FilePath);
            if (text != a && text != b)
                torn++;
        }

        Assert.True(writer.Wait(10_000));
        Assert.Equal(0, torn);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file.FilePath)!, "*.tmp"));
    }

    [Fact]
    public void A_save_has_one_temporary_file_beside_the_pool_and_the_next_start_cleans_what_killed_saves_left()
    {
        var folder = Path.GetDirectoryName(rig.PoolFile)!;
        Directory.CreateDirectory(folder);
        File.WriteAllText(rig.PoolFile, "{\"kept\":\"1\"}");
        File.WriteAllText(rig.PoolFile + ".tmp", "{\"half");                                 // killed mid-write
        File.WriteAllText(rig.PoolFile + "." + Guid.NewGuid().ToString("N") + ".tmp", "{"); // an older version's name
        var sdk = rig.Create();
        Assert.Equal(1, sdk.DataPool.GetOrDefault("kept", 0));
        // Both leftovers are gone after the start, the fixed name and the one with a GUID, while
        // the half-written text has not replaced the good file.
        Assert.Equal(["Data.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));

        // The temporary name is fixed, so repeated killed saves overwrite one leftover instead of
        // piling up new ones.
        Assert.Equal(rig.PoolFile + ".tmp", new VFile(rig.DataDirectory, Path.Combine("Sdk", "Data")).TemporaryPath);
        for (var i = 0; i < 3; i++) Assert.True(sdk.DataPool.SaveData());
        Assert.Equal(["Data.txt"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_pool_file_that_is_an_endless_device_loads_empty_is_moved_aside_and_saving_goes_on()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.PoolFile)!);
        File.CreateSymbolicLink(rig.PoolFile, "/dev/zero"); // only the size bound ends the read
        var sdk = rig.Create();
        Assert.Contains("Sdk data pool file unreadable (ReplyTooLargeException)", rig.Logger.All);
        // A link target on the .corrupt file shows that the link itself was renamed; copying its
        // content would never end.
        Assert.NotNull(new FileInfo(rig.PoolFile + ".corrupt").LinkTarget);
        sdk.DataPool.Save("k", 1);
        Assert.True(sdk.DataPool.SaveData());
        // With the link out of the way, the save creates an ordinary file that can be read back.
        Assert.Contains("\"k\":\"1\"", File.ReadAllText(rig.PoolFile));
    }

    [Fact]
    public void One_unreadable_parked_record_is_dropped_alone_and_counted()
    {
        var first = rig.Create();
        var records = Enumerable.Range(0, 3).Select(i => new Vantor.Sdk.Analytics.VEventLog(first, "e" + i)).ToList();
        records.ForEach(r => r.Send());
        // Pause and Quit write the unsent records into the pool, under Request_Queue.
        first.Host.Pause(true);
        first.Host.Quit();
        var pool = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(rig.PoolFile));
        // The queue is a JSON array held as text inside the pool's JSON, so it has to be parsed a
        // second time here and turned back into text before the file is written.
        var parked = Newtonsoft.Json.Linq.JArray.Parse((string)pool["Request_Queue"]!);
        Assert.Equal(3, parked.Count);
        parked[1]["$type"] = "Vantor.Sdk.Analytics.NoSuchRecord, Vantor.Sdk"; // a record no version can read
        pool["Request_Queue"] = parked.ToString(Newtonsoft.Json.Formatting.None);
        File.WriteAllText(rig.PoolFile, pool.ToString(Newtonsoft.Json.Formatting.None));

        var next = rig.Create();
        Wait.Until(next, () => next.LogSend.WaitingQueue.Count == 2, "the readable parked records to return");
        // Comparing uuids in sequence shows that records 0 and 2 are the same ones as before and
        // kept their order.
        Assert.Equal([records[0].uuid, records[2].uuid],
            next.LogSend.WaitingQueue.Snapshot().Cast<Vantor.Sdk.Analytics.BaseVantorLog>().Select(r => r.uuid));
        Assert.Equal(1, next.LogSend.DroppedUnreadable);
        Assert.Contains("1 parked record(s) unreadable, dropped; 2 kept", rig.Logger.All);
    }

    /// <summary>
    /// SaveData is not called here: pausing and quitting must write the pool by themselves.
    /// </summary>
    [Fact]
    public void Values_survive_a_run_through_stop()
    {
        var first = rig.Create();
        first.DataPool.Save("kept", 42L);
        first.Host.Pause(true);
        first.Host.Quit();
        var second = rig.Create();
        Assert.Equal(42L, second.DataPool.GetOrDefault("kept", 0L));
    }

    [Fact]
    public void File_name_ending_in_txt_gets_no_second_extension()
    {
        var file = new VFile(rig.DataDirectory, "x.txt");
        Assert.EndsWith(Path.Combine("data", "x.txt"), file.FilePath);
        Assert.EndsWith(Path.Combine("data", "y.txt"), new VFile(rig.DataDirectory, "y").FilePath);
    }

    [Fact]
    public void Type_names_outside_the_record_types_are_refused()
    {
        // A $type entry names the .NET type to build while reading. FileInfo is not a record type,
        // so the read must throw and not create one.
        var text = "[{\"$type\":\"System.IO.FileInfo, System.Private.CoreLib\",\"fileName\":\"/etc/passwd\"}]";
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() =>
            JsonUtil.FromJson<List<Vantor.Sdk.Analytics.IDataLog>>(text));
    }

    /// <summary>
    /// The format has a space between date and time, drops fractions of a second and keeps the
    /// given offset instead of converting to UTC.
    /// </summary>
    [Fact]
    public void Date_times_use_the_sdk_format()
    {
        var date = new DateTimeOffset(2024, 3, 5, 14, 7, 9, TimeSpan.FromHours(7));
        Assert.Equal("\"2024-03-05 14:07:09+07:00\"", JsonUtil.ToJson(date));
    }
}

public class DeviceRepositoryTests : IDisposable
{
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Three characters are too few and four are enough. The word "unknown" is refused in lower and
    /// upper case although it is long enough.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("unknown", true)]
    [InlineData("UNKNOWN", true)]
    [InlineData("abc", true)]
    [InlineData("abcd", false)]
    [InlineData("a1b2c3d4e5f60718", false)]
    public void Identifier_rejection_rule(string? candidate, bool rejected) =>
        Assert.Equal(rejected, VDeviceInfoRepo.IsUnusable(candidate));

    [Fact]
    public void Platform_id_becomes_the_device_id_and_later_runs_read_it_from_the_pool()
    {
        var first = rig.Create();
        Assert.Equal("a1b2c3d4e5f60718", first.DeviceId);
        first.Host.Quit();
        // Changing the platform's id between the runs makes the source visible: the second run
        // must still give the old id, and the unchanged read count shows that the bridge was not
        // asked again.
        rig.Bridge.AndroidId = "ffffffffffffffff";
        var readsBefore = rig.Bridge.Reads;
        var second = rig.Create();
        Assert.Equal("a1b2c3d4e5f60718", second.DeviceId);
        Assert.Equal(readsBefore, rig.Bridge.Reads);
    }

    /// <summary>
    /// The Android id comes first, then the advertising id, then a fingerprint. "unknown" and "abc"
    /// are present but unusable, so they fall through just as null does.
    /// </summary>
    [Theory]
    [InlineData("unknown", "adid-1234", "adid-1234")]
    [InlineData("abc", null, "fingerprint")]
    [InlineData(null, null, "fingerprint")]
    public void Sources_fall_through_in_order(string? androidId, string? advertisingId, string expected)
    {
        rig.Bridge.AndroidId = androidId;
        rig.Bridge.AdvertisingId = advertisingId;
        var sdk = rig.Create();
        if (expected == "fingerprint")
        {
            // The fingerprint is 40 lower-case hex digits, and computing it again gives the same
            // text, so it does not depend on chance.
            Assert.Matches("^[0-9a-f]{40}$", sdk.DeviceId);
            Assert.Equal(sdk.Device.CreateUniqueString(), sdk.DeviceId);
        }
        else
        {
            Assert.Equal(expected, sdk.DeviceId);
        }
    }

    /// <summary>
    /// An exception from the bridge counts as a missing id and must not stop the SDK from being
    /// created.
    /// </summary>
    [Fact]
    public void A_failing_bridge_falls_to_the_fingerprint()
    {
        rig.Bridge.ThrowOnAndroid = true;
        var sdk = rig.Create();
        Assert.Matches("^[0-9a-f]{40}$", sdk.DeviceId);
    }

    [Fact]
    public void Desktop_bridge_keeps_one_random_id_per_install()
    {
        using var dir = new TempDir();
        var bridge = new DesktopPlatformBridge(dir.Path);
        var id = bridge.ReadAndroidId();
        Assert.False(VDeviceInfoRepo.IsUnusable(id));
        // A second bridge on the same folder returns the same id, so the id is kept in the folder
        // and not in the object.
        Assert.Equal(id, new DesktopPlatformBridge(dir.Path).ReadAndroidId());
        Assert.Throws<PlatformNotSupportedException>(() => bridge.ReadAdvertisingId());
    }

    [Fact]
    public void Facts_are_lower_cased_where_the_warehouse_expects_it()
    {
        var sdk = rig.Create(s => new VantorSettings
        {
            DataDirectory = s.DataDirectory, Clock = s.Clock, Logger = s.Logger, PlatformBridge = s.PlatformBridge,
            PackageName = "Com.Furnish.Game", AppVersion = "1.2.3-RC",
        });
        Assert.Equal("com.furnish.game", sdk.Device.PackageName);
        Assert.Equal("1.2.3-rc", sdk.Device.AppVersion);
        Assert.Equal("2.2.4", sdk.Device.SdkCoreVersion);
    }
}

public class PlayerRepositoryTests : IDisposable
{
    private readonly SdkRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Session_count_advances_once_per_run()
    {
        var first = rig.Create();
        Assert.Equal(1, first.Player.SessionId);
        // Reading again within a run gives the same number; only a new run advances it, to 2
        // below.
        Assert.Equal(1, first.Player.SessionId);
        first.Host.Quit();
        var second = rig.Create();
        Assert.Equal(2, second.Player.SessionId);
        Assert.Equal(2, second.DataPool.GetOrDefault(VPlayerInfoRepo.SessionCountKey, 0));
    }

    [Fact]
    public void Max_passed_level_only_rises()
    {
        var player = rig.Create().Player;
        player.MaxPassedLevel = 5;
        // A lower level is ignored without an error, so replaying an old level cannot undo
        // progress.
        player.MaxPassedLevel = 3;
        Assert.Equal(5, player.MaxPassedLevel);
        player.MaxPassedLevel = 6;
        Assert.Equal(6, player.MaxPassedLevel);
    }

    [Fact]
    public void First_login_install_version_and_account_are_fixed_by_the_first_run()
    {
        var first = rig.Create();
        var created = first.Player.FirstLogInMillis;
        Assert.Equal("1.0.4", first.Player.InstallVersion);
        Assert.Equal(first.DeviceId, first.Player.AccountID);
        // The account id falls back to the device id when read, and that fallback is not written
        // to the pool.
        Assert.False(first.DataPool.HasKey(VPlayerInfoRepo.AccountIdKey));
        Assert.Equal(0, first.Player.ActiveDays);
        first.Host.Quit();
        // Two days and a new app version lie between the runs, so a value worked out afresh would
        // differ from the stored one.
        rig.Clock.Advance(TimeSpan.FromDays(2));
        var second = rig.Create(s => new VantorSettings
        {
            DataDirectory = s.DataDirectory, Clock = s.Clock, Logger = s.Logger, PlatformBridge = s.PlatformBridge,
            AppVersion = "2.0.0",
        });
        Assert.Equal(created, second.Player.FirstLogInMillis);
        Assert.Equal("1.0.4", second.Player.InstallVersion);
    }

    /// <summary>
    /// USD has 2 purchases with maximum 4.99 and total 1.99 + 4.99 = 6.98. VND has the larger
    /// total, 100, but only one purchase, so the currency is chosen by count and not by amount.
    /// </summary>
    [Fact]
    public void Purchases_total_per_currency_and_the_busiest_currency_is_the_ltv()
    {
        var inApp = rig.Create().Player.InApp;
        inApp.Update(1.99m, "USD");
        inApp.Update(4.99m, "USD");
        inApp.Update(100m, "VND");
        var usd = inApp.InAppData["USD"];
        Assert.Equal((2, 4.99m, 6.98m), (usd.count, usd.max, usd.total));
        Assert.Equal("USD", inApp.InAppLtv.isoCurrencyCode);
    }

    [Fact]
    public void Ad_count_increments_from_the_pool()
    {
        var sdk = rig.Create();
        Assert.Equal(1, sdk.Player.Ad.IncrementAdCount(AdType.Reward));
        Assert.Equal("1", sdk.DataPool.RawText("Analytic_SDK_Data_Reward_Ad_Count"));
        // A hundred parallel increments must give exactly 100, so each read and write has to
        // happen as one step. The Reward count above is kept under its own key and does not add to
        // it.
        Parallel.For(0, 100, _ => sdk.Player.Ad.IncrementAdCount(AdType.Interstitial));
        Assert.Equal(100, sdk.Player.Ad.AdCountOf(AdType.Interstitial));
    }

    [Fact]
    public void Self_defined_properties_merge()
    {
        var self = rig.Create().Player.SelfDefine;
        self.AddProperty("advertisingId", "x");
        self.AddProperties(new Dictionary<string, object?> { ["appsflyerMediaSource"] = "ads" });
        // Both calls add to one set of properties. The keys are sorted because the test does not
        // rely on their order.
        Assert.Equal(["advertisingId", "appsflyerMediaSource"], self.Properties.Keys.Order());
        self.RemoveProperty("advertisingId");
        Assert.Single(self.Properties);
        self.Clear();
        Assert.Empty(self.Properties);
    }
}
