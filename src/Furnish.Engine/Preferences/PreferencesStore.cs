using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Furnish.Engine;

/// <summary>
/// Key → string store kept as one JSON object in <c>prefs.json</c>. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash never leaves a half-written file.
/// The file is readable by its owner only.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;

    public PreferencesStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) _dirty = true; }
    }

    /// <summary>Removes the keys that match; the rest stay.</summary>
    public void DeleteWhere(Func<string, bool> match)
    {
        lock (_gate)
        {
            foreach (var k in _values.Keys.Where(match).ToList()) { _values.Remove(k); _dirty = true; }
        }
    }

    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }
    }

    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToList(); } }

    /// <summary>Writes the store to disk when something changed.</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            json = JsonConvert.SerializeObject(_values);
            _dirty = false;
        }
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var w = new StreamWriter(fs);
                w.Write(json);
                w.Flush();
                fs.Flush(true);
            }
            BeforeReplace?.Invoke();
            File.Move(tmp, FilePath, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate) _dirty = true;
            Log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JToken.Parse(File.ReadAllText(FilePath));
            if (root is not JObject obj) throw new JsonException("the top level is not an object");
            foreach (var p in obj.Properties())
            {
                if (p.Value.Type == JTokenType.String) _values[p.Name] = (string)p.Value!;
                else Log.Warning($"Preferences key '{p.Name}' in {FilePath} is not a string; ignored.");
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var keep = FilePath + ".corrupt";
            try { File.Copy(FilePath, keep, true); } catch (IOException) { }
            Log.Error($"Preferences file {FilePath} is unreadable ({ex.GetType().Name}); starting empty, the old file is kept as {Path.GetFileName(keep)}.");
        }
    }
}
