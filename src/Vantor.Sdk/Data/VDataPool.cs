/*
 * Keeps each value as JSON text in a concurrent dictionary, so a typed read parses that text and a
 * later change to the parsed object counts only once it is stored again. The constructor clears
 * leftover temporary files and loads the file; after that, reads and writes touch memory alone
 * until SaveData puts the whole pool on disk. The read-modify-write methods hold the key's lock
 * from their read to their write, while SaveData uses a separate gate. If the file cannot be read
 * or parsed, the pool starts empty and tries to keep the old content under a .corrupt name.
 */
using Newtonsoft.Json;
using Vantor.Sdk.Collections;
using Vantor.Sdk.Core;
using Vantor.Sdk.Host;
using Vantor.Sdk.Threading;

namespace Vantor.Sdk.Data;

/// <summary>
/// The SDK's persistent key-value pool: pool keys mapped to JSON texts, loaded once from
/// "data/Sdk/Data.txt" and written back whole at every game stop. Typed access goes through JSON;
/// a stored text that does not parse as the asked type counts as absent.
/// </summary>
public sealed class VDataPool : ITerminalService
{
    public static readonly string DataFile = Path.Combine("Sdk", "Data");

    private readonly VConcurrentDict<string, string> cache = new();
    private readonly VFile file;
    private readonly VantorLog log;
    private readonly VSerialLane lane;
    private readonly object saveGate = new();

    internal VDataPool(string dataDirectory, VantorLog log, VSerialLane lane)
    {
        this.log = log;
        this.lane = lane;
        file = new VFile(dataDirectory, DataFile);
        if (file.CleanTemporaries() is > 0 and var removed)
            log.Info("Sdk data pool: removed " + removed + " temporary file(s) left by an interrupted save");
        Load();
    }

    public string FilePath => file.FilePath;

    public int Count => cache.Count;

    public IEnumerable<string> Keys => cache.Keys;

    /// <summary>The raw JSON text under a key, or null.</summary>
    public string? RawText(string key) => cache.GetOrDefault(key, null);

    public bool HasKey(string key) => cache.ContainsKey(key);

    public void Delete(string key) => cache.Remove(key);

    public void Save<T>(string key, T value) => cache[key] = JsonUtil.ToJson(value);

    /// <summary>
    /// Leaves the pool untouched: the default is returned for a missing or unparseable text, but
    /// not stored.
    /// </summary>
    public T GetOrDefault<T>(string key, T defaultValue)
    {
        var text = cache.GetOrDefault(key, null);
        return text is not null && TryParse<T>(text, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// The key's lock makes the check and the store one step. An unparseable text is overwritten,
    /// and the caller then gets back the very instance it passed in, not a copy parsed from JSON.
    /// </summary>
    public T GetOrSet<T>(string key, T valueIfNotExist)
    {
        using var _ = cache.Locks.Lock(key);
        if (cache.TryGetValue(key, out var text) && TryParse<T>(text, out var value))
            return value;
        cache[key] = JsonUtil.ToJson(valueIfNotExist);
        return valueIfNotExist;
    }

    /// <summary>Atomic read-modify-write under the key's lock; a null result removes the key.</summary>
    public T? Compute<T>(string key, Func<bool, T?, T?> function)
    {
        using var _ = cache.Locks.Lock(key);
        T? old = default;
        var hasValue = cache.TryGetValue(key, out var text) && TryParse(text, out old);
        // An unparseable text reaches the function as (false, default), just like a missing key.
        // If the function throws, nothing has been written yet and the old text stays.
        var next = function(hasValue, hasValue ? old : default);
        // For a value type such as int the result is never null, so a 0 is stored as "0" and does
        // not remove the key.
        if (next is null)
            cache.Remove(key);
        else
            cache[key] = JsonUtil.ToJson(next);
        return next;
    }

    /// <summary>
    /// The action works on an object parsed from the text, and nothing is written back afterwards.
    /// A text that does not parse, or an action that throws, removes the key, and the exception
    /// stays inside.
    /// </summary>
    public void ComputeIfPresent<T>(string key, Action<T> action)
    {
        using var _ = cache.Locks.Lock(key);
        if (!cache.TryGetValue(key, out var text))
            return;
        try
        {
            if (!TryParse<T>(text, out var value))
                throw new JsonSerializationException("unparseable pool value");
            action(value);
        }
        catch
        {
            cache.Remove(key);
        }
    }

    /// <summary>
    /// Stores the function's result but returns the value parsed before the call: with "3" stored
    /// and n =&gt; n + 1, the pool then holds "4" and the caller gets (true, 3). A failure on the
    /// way removes the key and gives (false, default).
    /// </summary>
    public (bool Found, T? Value) ComputeIfPresent<T>(string key, Func<T, T> function)
    {
        using var _ = cache.Locks.Lock(key);
        if (!cache.TryGetValue(key, out var text))
            return (false, default);
        try
        {
            if (!TryParse<T>(text, out var old))
                throw new JsonSerializationException("unparseable pool value");
            cache[key] = JsonUtil.ToJson(function(old));
            return (true, old);
        }
        catch
        {
            cache.Remove(key);
            return (false, default);
        }
    }

    /// <summary>
    /// Stores nothing by itself: true only means that the key was missing and the action ran under
    /// its lock. Presence alone decides here; the text is not parsed.
    /// </summary>
    public bool ComputeIfAbsent(string key, Action action)
    {
        using var _ = cache.Locks.Lock(key);
        if (cache.ContainsKey(key))
            return false;
        action();
        return true;
    }

    public (bool Computed, T? Value) ComputeIfAbsent<T>(string key, Func<T> function)
    {
        using var _ = cache.Locks.Lock(key);
        if (cache.TryGetValue(key, out var text))
            return (false, JsonUtil.FromJson<T>(text));
        var value = function();
        // A null result is stored as the text "null", so the key then exists and the function is
        // not run for it again.
        cache[key] = JsonUtil.ToJson(value);
        return (true, value);
    }

    /// <summary>Writes the whole pool to its file, atomically. Safe from any thread.</summary>
    public bool SaveData()
    {
        // The gate covers the snapshot as well as the write; otherwise a slower save could put an
        // older snapshot over a newer file.
        lock (saveGate)
        {
            string text;
            try
            {
                // The values are JSON texts already, so they are encoded a second time as strings:
                // a 5 under "n" is written as {"n":"5"}. Load expects this same shape.
                text = JsonConvert.SerializeObject(cache.ToArray().ToDictionary(p => p.Key, p => p.Value));
            }
            catch (Exception e)
            {
                log.Error(e);
                return false;
            }

            if (file.Save(text))
                return true;
            log.Warning("Sdk data pool could not be saved: " + file.LastError?.GetType().Name);
            return false;
        }
    }

    /// <summary>At every game stop the pool is written, off the main thread.</summary>
    public void OnPostStop() => lane.Post(() => SaveData());

    private static bool TryParse<T>(string text, out T value)
    {
        try
        {
            var parsed = JsonUtil.FromJson<T>(text);
            if (parsed is null && default(T) is not null)
            {
                value = default!;
                return false;
            }

            // For a reference type the text "null" parses successfully to null, so a true result
            // does not promise a non-null value.
            value = parsed!;
            return true;
        }
        catch
        {
            value = default!;
            return false;
        }
    }

    private void Load()
    {
        var text = file.Load();
        if (text is null)
        {
            // A null text means either no file or a failed read; without a recorded error it is an
            // ordinary first start and nothing is logged.
            if (file.LastError is not null)
            {
                // Moved, not copied: it may be unreadable to us or huge, and the next save must not write over it.
                var kept = MoveAside();
                log.Warning("Sdk data pool file unreadable (" + file.LastError.GetType().Name + "); starting with an empty pool" +
                            (kept ? " (the old file is kept aside)" : ""));
            }

            return;
        }

        Dictionary<string, string?>? entries = null;
        try
        {
            entries = JsonConvert.DeserializeObject<Dictionary<string, string?>>(text);
        }
        catch (Exception)
        {
            // handled below
        }

        // Both a parse failure and content that deserializes to null, such as an empty file, end
        // up here.
        if (entries is null)
        {
            log.Warning("Sdk data pool file is corrupt; starting with an empty pool (the old file is kept aside)");
            KeepAside(text);
            return;
        }

        foreach (var (key, value) in entries)
        {
            if (value is not null)
                cache[key] = value;
        }
    }

    private bool MoveAside()
    {
        try
        {
            // Replaces the .corrupt file of an earlier failure, so at most one is kept. When the
            // move fails, false keeps the "kept aside" note out of the warning.
            File.Move(file.FilePath, file.FilePath + ".corrupt", overwrite: true);
            return true;
        }
        catch
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a copy from the text already in memory; the damaged file itself stays in place until
    /// the next successful save replaces it.
    /// </summary>
    private void KeepAside(string text)
    {
        try
        {
            File.WriteAllText(file.FilePath + ".corrupt", text);
        }
        catch
        {
            // Best effort only.
        }
    }
}
