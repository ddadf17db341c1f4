namespace Vantor.Sdk.Data;

/// <summary>A text file under the "data" folder of the game's data directory.</summary>
public sealed class VFile
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> SaveGates = new(StringComparer.Ordinal);

    private readonly string root;

    public VFile(string dataDirectory, string fileName)
    {
        root = dataDirectory ?? "";
        FileName = fileName;
    }

    public string FileName { get; }

    public string FilePath
    {
        get
        {
            var name = FileName.EndsWith(".txt", StringComparison.Ordinal) ? FileName : FileName + ".txt";
            var path = Path.Combine(root, "data", name);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            return path;
        }
    }

    public Exception? LastError { get; private set; }

    public void Save(object data) => Save(JsonUtil.ToJson(data));

    /// <summary>The one temporary file of a save, beside the file: a killed save leaves at most this one behind.</summary>
    public string TemporaryPath => FilePath + ".tmp";

    /// <summary>
    /// Removes what killed saves left beside the file: its temporary file, and the uniquely named ones of older
    /// versions ("Data.txt.&lt;id&gt;.tmp"). Never throws.
    /// </summary>
    public int CleanTemporaries()
    {
        // Under the save's own gate: a save of this file still running in the process keeps its temporary file.
        lock (SaveGates.GetOrAdd(Path.Combine(root, FileName), static _ => new object()))
            return CleanNow();
    }

    private int CleanNow()
    {
        var removed = 0;
        try
        {
            var path = FilePath;
            var folder = Path.GetDirectoryName(path)!;
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*tmp"))
            {
                if (TryDelete(leftover)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e;
        }

        return removed;
    }

    /// <summary>
    /// Replaces the content atomically: the text goes to the temporary file, which is flushed to disk and
    /// renamed over the old one, so a crash mid-save leaves the previous file whole. Saves of one file take turns.
    /// </summary>
    public bool Save(string data)
    {
        lock (SaveGates.GetOrAdd(Path.Combine(root, FileName), static _ => new object()))
            return SaveNow(data);
    }

    private bool SaveNow(string data)
    {
        string? temp = null;
        try
        {
            var path = FilePath;
            temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(data);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            LastError = null;
            return true;
        }
        catch (Exception e)
        {
            LastError = e;
            TryDelete(temp);
            return false;
        }
    }

    public bool Append(object data) => Append(JsonUtil.ToJson(data));

    public bool Append(string data)
    {
        try
        {
            File.AppendAllText(FilePath, data);
            return true;
        }
        catch (Exception e)
        {
            LastError = e;
            return false;
        }
    }

    /// <summary>A larger file is not read (a device file or a runaway writer must not fill memory); it loads as unreadable.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public string? Load()
    {
        try
        {
            var path = FilePath;
            if (!File.Exists(path))
                return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Net.BoundedReply.ReadText(stream, MaxFileBytes);
        }
        catch (Exception e)
        {
            LastError = e;
            return null;
        }
    }

    public T? Load<T>()
    {
        var text = Load();
        if (text is null)
            return default;
        try
        {
            return JsonUtil.FromJson<T>(text);
        }
        catch (Exception e)
        {
            LastError = e;
            return default;
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception e)
        {
            LastError = e;
        }
    }

    private static bool TryDelete(string? path)
    {
        try
        {
            if (path is null || !File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch
        {
            // A leftover temporary file is cleaned at the next start.
            return false;
        }
    }
}
