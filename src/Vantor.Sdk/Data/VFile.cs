namespace Vantor.Sdk.Data;

/// <summary>A text file under the "data" folder of the game's data directory.</summary>
public sealed class VFile
{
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

    /// <summary>
    /// Replaces the content atomically: the text goes to a temporary file that is flushed to disk and
    /// renamed over the old one, so a crash mid-save leaves the previous file whole.
    /// </summary>
    public bool Save(string data)
    {
        string? temp = null;
        try
        {
            var path = FilePath;
            temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

    public string? Load()
    {
        try
        {
            var path = FilePath;
            return File.Exists(path) ? File.ReadAllText(path) : null;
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

    private static void TryDelete(string? path)
    {
        try
        {
            if (path is not null)
                File.Delete(path);
        }
        catch
        {
            // Leftover temporary files are harmless.
        }
    }
}
