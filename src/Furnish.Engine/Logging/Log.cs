using System.Globalization;

namespace Furnish.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine log: stderr plus an optional file in the data folder. Callers must never pass tokens,
/// passwords or request/record bodies.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Informational lines can be turned off (warnings and errors always pass).</summary>
    public static bool InfoEnabled { get; set; } = true;

    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Lines also go here, e.g. to let tests see what was logged.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(directory);
                CloseFile();
                _dropReported = false;
                _file = new StreamWriter(new FileStream(Path.Combine(directory, "furnish.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] cannot open the log file in {directory}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            // Disposing flushes what a full disk refused (already counted); it must not throw from here either.
            try { _file?.Dispose(); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>Lines that could not be written (a full disk, a closed standard error); see <see cref="Write"/>.</summary>
    public static long DroppedLines => Interlocked.Read(ref _dropped);

    /// <summary>
    /// Writes one line. Never throws: a line the file or standard error refuses is dropped and counted, and the
    /// first drop is said once on standard error (the game goes on whatever the disk does).
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (level <= LogLevel.Info && !InfoEnabled) return;
        message = PlainText(message);
        var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{tag}] {message}");
        lock (Gate)
        {
            if (WriteToStderr) TryWrite(Console.Error, line);
            if (_file is { } file && !TryWrite(file, line)) ReportDropOnce(line);
        }
        try { Written?.Invoke(level, message); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Interlocked.Increment(ref _dropped); }
    }

    private static long _dropped;
    private static bool _dropReported;

    /// <summary>The log is plain text: colour markup some writers add for an on-screen console is taken out.</summary>
    public static string PlainText(string message) => RichText.HasTags(message) ? RichText.Strip(message).Trim() : message;

    private static bool TryWrite(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }
    }

    private static void ReportDropOnce(string line)
    {
        if (_dropReported) return;
        _dropReported = true;
        try { Console.Error.WriteLine($"[warn] the log file refuses lines (a full or read-only disk?); they are dropped and counted. First dropped: {line}"); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }
}
