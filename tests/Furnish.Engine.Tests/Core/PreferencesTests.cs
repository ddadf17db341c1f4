using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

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
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(p.FilePath));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file()
    {
        var p = new PreferencesStore(_dir.Path);
        p.SetString("k", "old");
        p.Save();
        p.SetString("k", "new");
        p.BeforeReplace = () => throw new IOException("power cut");
        p.Save();
        Assert.Equal("old", new PreferencesStore(_dir.Path).GetString("k"));
        p.BeforeReplace = null;
        p.Save(); // still dirty: the failed save is retried
        Assert.Equal("new", new PreferencesStore(_dir.Path).GetString("k"));
    }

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
        File.WriteAllText(_dir.File(PreferencesStore.FileName), "{\"a\":\"1\",\"b\":5}");
        var p = new PreferencesStore(_dir.Path);
        Assert.Equal("1", p.GetString("a"));
        Assert.False(p.HasKey("b"));
    }
}
