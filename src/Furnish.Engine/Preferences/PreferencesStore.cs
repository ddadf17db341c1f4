using Microsoft.Win32.SafeHandles;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using System.Text;

namespace Furnish.Engine;

/// <summary>
/// Key → string store kept as one JSON object in <c>prefs.json</c>. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash never leaves a half-written file.
/// The file is readable by its owner only. A change reaches disk at the end of the frame it was made in
/// (the world calls <see cref="FlushPending"/>), so a burst of changes writes once and a kill loses nothing.
/// A file that cannot be read is moved aside, never overwritten; a disk that cannot be written is reported
/// once and retried now and then, and the game goes on from memory.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    /// <summary>Suffix of the keys that hold stored values the game could not read (see <see cref="KeepUnreadable"/>).</summary>
    public const string UnreadableSuffix = "~unreadable";

    /// <summary>How many copies of one key's unreadable text are kept (the oldest stays when they are all taken).</summary>
    private const int MaxUnreadableCopies = 5;

    /// <summary>After a failed write, frame flushes wait this long before trying again.</summary>
    private static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(5);

    private readonly Dictionary<string, StoredText> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;
    private bool _failureReported;
    private bool _blockedByUnreadable;
    private long _retryAtTicks;

    public PreferencesStore(string directory, long maxFileBytes = 8 * 1024 * 1024) : this(directory, maxFileBytes, null) { }

    /// <param name="openRead">Test seam: opens the file for reading (the default opens it from disk).</param>
    internal PreferencesStore(string directory, long maxFileBytes, Func<string, Stream>? openRead)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        MaxFileBytes = maxFileBytes;
        _openRead = openRead ?? OpenFromDisk;
        Load();
    }

    private readonly Func<string, Stream> _openRead;

    private static Stream OpenFromDisk(string path) =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>A larger file is not read (a device file or a runaway writer must not exhaust memory).</summary>
    public long MaxFileBytes { get; }

    /// <summary>True while changes wait for the next write.</summary>
    public bool HasPendingChanges { get { lock (_gate) return _dirty; } }

    /// <summary>True after a write failed and until one succeeds.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Raised once when the store cannot be written (again after a later success); the text says why.</summary>
    public event Action<string>? SaveFailing;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.AsString() : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old))
            {
                if (old.Set(value)) _dirty = true;
                return;
            }
            _values[key] = new StoredText(value);
            _dirty = true;
        }
    }

    /// <summary>
    /// Sets a value from text the caller wrote into a buffer of its own. The text is copied into the key's own
    /// buffer, which later sets reuse, so a value saved again and again (progress, on each win) makes no string;
    /// one is made when the value is read.
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old))
            {
                if (old.Set(text)) _dirty = true;
                return;
            }
            var stored = new StoredText("");
            stored.Set(text);
            _values[key] = stored;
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

    /// <summary>
    /// Keeps a stored text its reader could not use under a side key (<c>key~unreadable</c>, then
    /// <c>key~unreadable2</c>, ...) that nothing reads, so writing the defaults over <paramref name="key"/> never
    /// drops the only copy. Answers the side key, or null when every copy slot already holds other text.
    /// </summary>
    public string? KeepUnreadable(string key, string text)
    {
        lock (_gate)
        {
            for (var i = 1; i <= MaxUnreadableCopies; i++)
            {
                var side = key + UnreadableSuffix + (i == 1 ? "" : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (_values.TryGetValue(side, out var kept))
                {
                    if (kept.Text.SequenceEqual(text)) return side;
                    continue;
                }
                _values[side] = new StoredText(text);
                _dirty = true;
                return side;
            }
            return null;
        }
    }

    /// <summary>The end-of-frame write: only when something changed, and not again right after a failure.</summary>
    public void FlushPending()
    {
        lock (_gate) if (!_dirty) return;
        if (LastSaveFailed && Environment.TickCount64 < Interlocked.Read(ref _retryAtTicks)) return;
        Save();
    }

    /// <summary>Writes the store to disk when something changed. Never throws; a failure keeps the changes for the next try.</summary>
    public void Save()
    {
        // One write at a time: the text and byte buffers are the store's own and reused by every save.
        lock (_writeGate)
        {
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return;
                _json.Clear();
                _json.WriteObject(_values);
                _dirty = false;
            }
            WriteToDisk();
        }
    }

    // The buffers are made with the store and this large (in characters): the first save of a run is often a
    // frame of play (a win), and a store that grows as play saves more does not grow them then; a larger store
    // doubles them.
    private const int TextCapacity = 4096;

    private readonly object _writeGate = new();
    private readonly PreferencesJson _json = new(TextCapacity);
    private byte[] _bytes = new byte[TextCapacity];
    private string TempPath => _tempPath ??= FilePath + ".tmp";
    private string? _tempPath;

    private void WriteToDisk()
    {
        var length = EncodeJson();
        var tmp = TempPath;
        try
        {
            if (_blockedByUnreadable) throw new IOException("the unreadable file in its place could not be moved aside");
            using (var handle = OpenTemp(tmp))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(handle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                RandomAccess.Write(handle, _bytes.AsSpan(0, length), 0);
                RandomAccess.FlushToDisk(handle);
            }
            BeforeReplace?.Invoke();
            File.Move(tmp, FilePath, true);
            if (LastSaveFailed) Log.Info($"Preferences are saved again to {FilePath}.");
            LastSaveFailed = false;
            _failureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            lock (_gate) _dirty = true;
            LastSaveFailed = true;
            Interlocked.Exchange(ref _retryAtTicks, Environment.TickCount64 + (long)RetryAfterFailure.TotalMilliseconds);
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            if (_failureReported) return;
            _failureReported = true;
            var why = $"Could not save preferences to {FilePath}: {ex.GetType().Name}: {ex.Message}";
            Log.Error(why + " (kept in memory; retried while the game runs)");
            SaveFailing?.Invoke(why);
        }
    }

    /// <summary>UTF-8 (no byte-order mark) of the JSON text into the reused byte buffer; answers its length.</summary>
    private int EncodeJson()
    {
        var chars = _json.Text;
        var needed = Encoding.UTF8.GetByteCount(chars);
        if (_bytes.Length < needed) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        return Encoding.UTF8.GetBytes(chars, _bytes);
    }

    // A bare handle: the bytes are already in one array, so no stream (nor its buffer) is made for them. The
    // folder is made when it is missing (removed while running too).
    private SafeFileHandle OpenTemp(string tmp)
    {
        try { return File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None); }
        catch (DirectoryNotFoundException)
        {
            System.IO.Directory.CreateDirectory(Directory);
            return File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
    }

    private void Load()
    {
        string text;
        try
        {
            if (System.IO.Directory.Exists(FilePath))
            {
                Log.Error($"Preferences path {FilePath} is a folder, not a file; starting empty.");
                return;
            }
            if (!File.Exists(FilePath)) return;
            text = ReadBounded();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            MoveAside($"cannot be read ({ex.GetType().Name}: {ex.Message})");
            return;
        }
        try
        {
            var root = JToken.Parse(text);
            if (root is not JObject obj) throw new JsonException("the top level is not an object");
            foreach (var p in obj.Properties())
            {
                if (p.Value.Type == JTokenType.String) _values[p.Name] = new StoredText((string)p.Value!);
                else Log.Warning($"Preferences key '{p.Name}' in {FilePath} is not a string; ignored.");
            }
        }
        catch (JsonException ex)
        {
            _values.Clear();
            MoveAside($"is unreadable ({ex.GetType().Name})");
        }
    }

    private string ReadBounded() => BoundedFile.ReadText(_openRead(FilePath), MaxFileBytes, FilePath);

    /// <summary>
    /// An unreadable file is renamed, never copied (it may be a device or unreadable to us) and never written over:
    /// the next save starts a new file and the old one stays for the player or support to look at.
    /// </summary>
    private void MoveAside(string why)
    {
        string? kept = null;
        for (var i = 1; i <= 9 && kept is null; i++)
        {
            var candidate = FilePath + ".corrupt" + (i == 1 ? "" : "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(candidate) || System.IO.Directory.Exists(candidate)) continue;
            try { File.Move(FilePath, candidate); kept = candidate; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { break; }
        }
        if (kept is null)
        {
            // Nothing may replace a file we could neither read nor move: writes stay in memory.
            Log.Error($"Preferences file {FilePath} {why}; it could not be moved aside, so the game starts empty and will not write over it.");
            _blockedByUnreadable = true;
            return;
        }
        Log.Error($"Preferences file {FilePath} {why}; starting empty, the old file is kept as {Path.GetFileName(kept)}.");
    }
}
