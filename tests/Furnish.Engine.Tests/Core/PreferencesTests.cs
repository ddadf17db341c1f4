/*
 * Checks that the preference store keeps its values through saving, reopening, crashes and broken
 * files, and that the log survives a disk that refuses writes. A store reads its file when
 * constructed, so the tests put the file in place first, and they open a second store on the same
 * folder to see what really reached the disk. Saving writes a temporary file and then replaces the
 * old one, with BeforeReplace called in between, which tests use to fail or count saves. Several
 * tests also measure allocated bytes, because saves happen during play.
 */
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

/// <summary>
/// Log.Written is static, so an error logged by a test running at the same time would be captured
/// here too. xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_round_trip_in_an_owner_only_file()
    {
        var p = new PreferencesStore(_dir.Path);
        p.SetString("storage_settings", "{\"sound\":true}");
        p.SetInt("n", 7);
        p.Save();
        var again = new PreferencesStore(_dir.Path);
        Assert.Equal("{\"sound\":true}", again.GetString("storage_settings"));
        Assert.Equal(7, again.GetInt("n"));
        // The comparison is exact, so one extra permission bit for the group or others fails it.
        // Reading the mode works only on Unix systems.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(p.FilePath));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file()
    {
        var p = new PreferencesStore(_dir.Path);
        p.SetString("k", "old");
        p.Save();
        p.SetString("k", "new");
        // Throws after the new text is written but before it replaces the file. Save does not pass
        // the exception on, so the next line returns normally.
        p.BeforeReplace = () => throw new IOException("power cut");
        p.Save();
        Assert.Equal("old", new PreferencesStore(_dir.Path).GetString("k"));
        p.BeforeReplace = null;
        p.Save(); // still dirty: the failed save is retried
        Assert.Equal("new", new PreferencesStore(_dir.Path).GetString("k"));
    }

    /// <summary>
    /// The three cases are JSON cut short, valid JSON that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(_dir.File(PreferencesStore.FileName), content);
        var lines = new List<string>();
        void Capture(LogLevel l, string m) { if (l == LogLevel.Error) lines.Add(m); }
        Log.Written += Capture;
        try
        {
            // The constructor does the reading, so the handler has to be attached before it. The
            // event is static and outlives the test, hence the removal in the finally block.
            var p = new PreferencesStore(_dir.Path);
            Assert.Empty(p.Keys);
        }
        finally { Log.Written -= Capture; }
        Assert.Single(lines);
        Assert.Contains(PreferencesStore.FileName, lines[0]);
        Assert.Equal(content, File.ReadAllText(_dir.File(PreferencesStore.FileName + ".corrupt")));
    }

    [Fact]
    public void Non_string_values_are_skipped_but_other_keys_load()
    {
        // The number under "b" is skipped, not turned into "5". SetInt values still survive a
        // reload, so the store writes its integers as JSON strings.
        File.WriteAllText(_dir.File(PreferencesStore.FileName), "{\"a\":\"1\",\"b\":5}");
        var p = new PreferencesStore(_dir.Path);
        Assert.Equal("1", p.GetString("a"));
        Assert.False(p.HasKey("b"));
    }

    [Fact]
    public void Every_character_is_written_as_the_serializer_writes_it()
    {
        // Every UTF-16 unit, lone surrogates too, in a key and in values set both ways.
        var all = new string(Enumerable.Range(0, 0x10000).Select(i => (char)i).ToArray());
        var p = new PreferencesStore(_dir.Path);
        p.SetString(all, all);
        p.SetText("as text", all);
        p.SetString("pair", "😀 \u2028 \"q\" \\");
        p.Save();
        var expected = new Dictionary<string, string> { [all] = all, ["as text"] = all, ["pair"] = "😀 \u2028 \"q\" \\" };
        // Compares bytes, so the escapes and the order of keys must match as well. UTF-8 cannot
        // hold a lone surrogate and the encoder puts U+FFFD in its place, which is why only the
        // value with a proper pair is read back below.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(expected)), File.ReadAllBytes(p.FilePath));
        Assert.Equal("😀 \u2028 \"q\" \\", new PreferencesStore(_dir.Path).GetString("pair"));
    }

    /// <summary>
    /// Each step is a small command: "t:" sets the value from a character buffer, "s:" sets it from
    /// a string, and "r" reads it back. The mixed sequences matter because the two setters may hold
    /// the value in different forms, and a stale one must not show through.
    /// </summary>
    public static TheoryData<string, string[]> TextSets() => new()
    {
        { "text only", ["t:first", "t:first", "t:second"] },
        { "string then text", ["s:kept", "t:kept", "t:changed"] },
        { "text then string", ["t:buffered", "s:given", "t:given", "t:buffered again"] },
        { "text outgrowing its buffer", ["t:a", "t:" + new string('b', 100), "t:" + new string('c', 1000), "t:short"] },
        { "read between sets", ["t:one", "r", "t:one", "r", "t:two", "r"] },
    };

    [Theory]
    [MemberData(nameof(TextSets))]
    public void A_value_set_from_text_reads_and_saves_as_the_last_text_set(string name, string[] steps)
    {
        var p = new PreferencesStore(_dir.Path);
        var last = "";
        foreach (var step in steps)
        {
            // Reading between sets checks that a string made for an earlier read is not returned
            // after the text has changed.
            if (step == "r") { Assert.Equal(last, p.GetString("k")); continue; }
            var value = step[2..];
            // Written into a buffer of the caller's, which changes afterwards: the store keeps its own copy.
            var buffer = value.ToCharArray();
            if (step[0] == 't') p.SetText("k", buffer);
            else p.SetString("k", value);
            Array.Fill(buffer, '#');
            // Setting an equal value must not mark the store as changed: "t:first" twice gives
            // true, then false after the save. An empty last means the first step, where the key
            // does not exist yet and the set must count.
            Assert.Equal(value != last || last == "", p.HasPendingChanges);
            last = value;
            p.Save();
            Assert.False(p.HasPendingChanges, name);
        }
        Assert.Equal(last, p.GetString("k"));
        Assert.Equal(last, new PreferencesStore(_dir.Path).GetString("k"));
    }

    [Fact]
    public void A_value_set_from_text_again_and_again_makes_nothing_once_its_buffer_is_made()
    {
        var p = new PreferencesStore(_dir.Path);
        p.SetString("storage_stage_level", new string('s', 300));
        p.Save();
        // Longer than the 300 characters that make the buffer on the next line. A buffer that had
        // to grow inside a round would cost over 640 bytes and break the limit.
        var text = new string('t', 320).ToCharArray();
        p.SetText("storage_stage_level", new string('s', 300)); // the same text: makes the buffer, changes nothing
        Assert.False(p.HasPendingChanges);
        p.Save();
        long most = 0;
        for (var round = 0; round < 4; round++)
        {
            // One more character differs in each round, so there is a real change to save. Setting
            // equal text would skip the write and measure nothing.
            text[round] = 'x';
            // The counter covers this thread only, and the worst round is kept, so a single costly
            // save cannot hide in an average.
            var before = GC.GetAllocatedBytesForCurrentThread();
            p.SetText("storage_stage_level", text);
            p.FlushPending();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(new string(text), new PreferencesStore(_dir.Path).GetString("storage_stage_level"));
        // A string of the text would be 664 B; what remains is the file's handle.
        Assert.True(most < 200, $"a set and save allocated {most} B");
    }
}

/// <summary>A broken disk or file in place of the store: a clear log line, an empty store, and the game goes on.</summary>
[Collection(ProcessWide.Name)]
public sealed class PreferencesFaultTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<string> _errors = new();

    /// <summary>
    /// Attached before a test opens its store, because the errors of interest are logged during
    /// construction.
    /// </summary>
    public PreferencesFaultTests() => Log.Written += Capture;

    public void Dispose()
    {
        Log.Written -= Capture;
        _dir.Dispose();
    }

    private void Capture(LogLevel level, string message) { if (level == LogLevel.Error) _errors.Add(message); }

    private string PrefsPath => _dir.File(PreferencesStore.FileName);

    public enum BrokenFile { DeviceFile, Folder, PermissionDenied, TooLarge }

    /// <summary>
    /// Puts the chosen obstacle at the store's path and only then constructs the store, whose
    /// constructor runs into it.
    /// </summary>
    private PreferencesStore Open(BrokenFile kind)
    {
        switch (kind)
        {
            case BrokenFile.DeviceFile:
                File.CreateSymbolicLink(PrefsPath, "/dev/zero"); // endless: only the size bound stops the read
                return new PreferencesStore(_dir.Path);
            case BrokenFile.Folder:
                Directory.CreateDirectory(PrefsPath);
                return new PreferencesStore(_dir.Path);
            case BrokenFile.TooLarge:
                // The file comes to 5008 bytes, above the limit of 4096 passed below, so it is
                // refused for its size although its JSON is valid.
                File.WriteAllText(PrefsPath, "{\"k\":\"" + new string('x', 5000) + "\"}");
                return new PreferencesStore(_dir.Path, maxFileBytes: 4096);
            default:
                File.WriteAllText(PrefsPath, "{\"k\":\"kept\"}");
                // Takes the read right from the owner too, so an ordinary user's own process is
                // refused.
                File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
                // Root reads through permission bits, so there the read is refused as the kernel would refuse it.
                return Environment.UserName == "root"
                    ? new PreferencesStore(_dir.Path, 8 << 20, _ => throw new UnauthorizedAccessException($"Access to the path '{PrefsPath}' is denied."))
                    : new PreferencesStore(_dir.Path);
        }
    }

    /// <summary>
    /// The folder case is missing here because it behaves differently: it stays in place and blocks
    /// saving, as its own test shows.
    /// </summary>
    [Theory]
    [InlineData(BrokenFile.DeviceFile)]
    [InlineData(BrokenFile.PermissionDenied)]
    [InlineData(BrokenFile.TooLarge)]
    public void An_unreadable_file_is_moved_aside_never_written_over_and_saving_goes_on(BrokenFile kind)
    {
        var p = Open(kind);
        Assert.Empty(p.Keys);
        Assert.Contains(_errors, e => e.Contains(PrefsPath) && e.Contains("kept as prefs.json.corrupt"));
        // In the device case the thing moved aside is a symbolic link, so having a link target is
        // accepted as proof as well.
        Assert.True(File.Exists(PrefsPath + ".corrupt") || new FileInfo(PrefsPath + ".corrupt").LinkTarget is not null);

        p.SetString("storage_settings", "{}");
        p.Save();
        Assert.False(p.LastSaveFailed);
        Assert.Equal("{}", new PreferencesStore(_dir.Path).GetString("storage_settings"));
        if (kind == BrokenFile.PermissionDenied)
        {
            // The moved file still has no permission bits, so they must be given back before its
            // text can be compared.
            File.SetUnixFileMode(PrefsPath + ".corrupt", UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal("{\"k\":\"kept\"}", File.ReadAllText(PrefsPath + ".corrupt"));
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_file_cannot_be_saved_to_and_says_so_once()
    {
        var p = Open(BrokenFile.Folder);
        var said = new List<string>();
        p.SaveFailing += said.Add;
        Assert.Contains(_errors, e => e.Contains(PrefsPath) && e.Contains("folder"));
        // A different value each time gives every Save something to write. All three fail, yet
        // SaveFailing is raised once.
        for (var i = 0; i < 3; i++)
        {
            p.SetString("k", "v" + i);
            p.Save();
        }
        Assert.True(p.LastSaveFailed);
        // The change stays pending after a failed save. That is why the plain Save below, with no
        // new value set, writes "v2" once the folder is gone.
        Assert.True(p.HasPendingChanges);
        Assert.Single(said);
        Assert.Equal("v2", p.GetString("k")); // the game goes on from memory
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        // This overload deletes only an empty folder, so it also shows that the failed saves left
        // nothing inside.
        Directory.Delete(PrefsPath);
        p.Save();
        Assert.False(p.LastSaveFailed);
        Assert.Equal("v2", new PreferencesStore(_dir.Path).GetString("k"));
    }

    [Fact]
    public void Changes_reach_disk_at_the_end_of_their_frame_once_however_many_there_were()
    {
        using var host = new HeadlessHost(new EngineSettings { DataDirectory = _dir.Path });
        var p = host.World.Preferences;
        var writes = 0;
        // Runs once for each file replacement, so it counts real writes and not calls to save.
        p.BeforeReplace = () => writes++;
        p.SetString("a", "1");
        p.SetString("b", "2");
        p.SetInt("c", 3);
        // The setters change memory only. The host writes at the end of the step, so three changes
        // cost one write.
        Assert.False(File.Exists(PrefsPath));
        host.Step();
        Assert.Equal(1, writes);
        Assert.Equal("2", new PreferencesStore(_dir.Path).GetString("b"));
        host.Step(10);
        Assert.Equal(1, writes); // nothing changed, nothing written
        p.SetString("a", "1"); // the same value is no change
        host.Step();
        Assert.Equal(1, writes);
        p.DeleteKey("c");
        host.Step();
        Assert.Equal(2, writes);
    }

    [Fact]
    public void Each_save_writes_the_whole_store_as_its_JSON_object_and_after_the_first_allocates_little()
    {
        // The folder does not exist yet, and the first save has to create it.
        var p = new PreferencesStore(Path.Combine(_dir.Path, "made-on-first-save"));
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        // Makes the same change in a plain dictionary, whose serialised form is what the file must
        // contain.
        void Set(string k, string v) { p.SetString(k, v); expected[k] = v; }
        // Lengths run from 0 to 390, together 7800 characters, so the empty value is covered as
        // well.
        for (var i = 0; i < 40; i++) Set("key_" + i, new string('x', i * 10));
        Set("quoted \"key\"", "line\nbreak \u0001 tab\t é ü 漢字 😀 </script>");
        p.Save();
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(expected), File.ReadAllText(p.FilePath));

        long most = 0;
        for (var round = 0; round < 3; round++)
        {
            // Overwrites an existing key. No new key is added after the removals, so the
            // dictionary keeps its order and its JSON can still be compared as text.
            Set("key_3", "changed " + round);
            p.DeleteKey("key_" + (10 + round));
            expected.Remove("key_" + (10 + round));
            // Taken after the changes and read again before the comparisons, so only the flush is
            // measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            p.FlushPending();
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(expected), File.ReadAllText(p.FilePath));
            Assert.Equal("changed " + round, new PreferencesStore(p.Directory).GetString("key_3"));
        }
        // The store's text is about 8 KB: a save that serialised it afresh would allocate several times that.
        Assert.True(most < 1024, $"a save allocated {most} bytes");
    }

    [Fact]
    public void The_first_save_of_a_store_the_size_of_a_players_allocates_little_too()
    {
        // The first save of a run is often the end-of-frame save of a win, in play.
        var p = new PreferencesStore(_dir.Path);
        for (var i = 0; i < 12; i++) p.SetString("storage_" + i, new string('s', 120));
        // Unlike the test above, no save has gone before, so whatever buffers the store needs for
        // writing count towards this figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        p.FlushPending();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new string('s', 120), new PreferencesStore(_dir.Path).GetString("storage_11"));
        Assert.True(bytes < 1024, $"the first save allocated {bytes} bytes");
    }

    [Fact]
    public void An_unreadable_value_is_kept_under_side_keys_that_never_drop_a_copy()
    {
        var p = new PreferencesStore(_dir.Path);
        Assert.Equal("k~unreadable", p.KeepUnreadable("k", "bad 1"));
        Assert.Equal("k~unreadable", p.KeepUnreadable("k", "bad 1")); // the same text is kept once
        Assert.Equal("k~unreadable2", p.KeepUnreadable("k", "bad 2"));
        // Fills the remaining slots, 3 to 5. With the plain key and number 2 that makes five
        // copies.
        for (var i = 3; i <= 5; i++) p.KeepUnreadable("k", "bad " + i);
        Assert.Null(p.KeepUnreadable("k", "bad 6")); // every slot is taken: the older copies stay
        Assert.Equal("bad 1", p.GetString("k~unreadable"));
        Assert.Equal("bad 5", p.GetString("k~unreadable5"));
    }
}

/// <summary>The log never throws into the game, whatever the disk does.</summary>
[Collection(ProcessWide.Name)]
public sealed class LogFaultTests : CapturedLog
{

    [Fact]
    public void A_log_file_on_a_full_device_drops_and_counts_lines_and_says_so_once()
    {
        // Linux opens this device normally but fails every write to it with "no space left". The
        // link must exist before OpenFile, which then opens the device through it.
        File.CreateSymbolicLink(Dir.File("furnish.log"), "/dev/full");
        Log.OpenFile(Dir.Path);
        // The counter runs on for the whole process, so only the difference belongs to this test.
        var before = Log.DroppedLines;
        for (var i = 0; i < 5; i++) Log.Error("line " + i);
        Log.CloseFile();
        Assert.Equal(5, Log.DroppedLines - before);
        var said = Stderr.ToString();
        Assert.Equal(1, CountOf(said, "the log file refuses lines"));
        Assert.Contains("line 4", said); // standard error still got every line
    }

    [Fact]
    public void A_standard_error_that_refuses_lines_is_counted_not_thrown()
    {
        // Replaces the capturing writer of the base class, whose Dispose puts the real standard
        // error back. No log file is open here, so the warning has nowhere else to go and counts
        // as one lost line.
        Console.SetError(new RefusingWriter());
        var before = Log.DroppedLines;
        Log.Warning("nowhere to go");
        Assert.Equal(1, Log.DroppedLines - before);
    }

    /// <summary>
    /// Removes every occurrence and divides the lost length by the length of the part: "abab" with
    /// "ab" loses 4 characters, so 2. The part must not be empty, since Replace throws on that.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "").Length) / part.Length;

    private sealed class RefusingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// Only this overload throws, so the test depends on the log writing whole lines as
        /// strings.
        /// </summary>
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }
}
