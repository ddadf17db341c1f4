using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Furnish.Desktop.Tests;

/// <summary>The built game as a real process over a data folder, with its output lines readable as they come.</summary>
public sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string GameAssembly => typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameAssembly").Value!;

    /// <summary>Starts the game headless on <paramref name="dataDir"/>; no server answers its SDK.</summary>
    public static GameProcess Start(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameAssembly);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Port 9 (discard) is closed here: the SDK's uploads fail fast and its records stay queued.
        psi.Environment["FURNISH_WAREHOUSE_URL"] = "http://127.0.0.1:9";
        psi.Environment["FURNISH_AB_URL"] = "http://127.0.0.1:9";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return new GameProcess(Process.Start(psi)!);
    }

    public string Output => string.Join("\n", _all);

    /// <summary>Waits (bounded) for an output line that contains <paramref name="text"/>.</summary>
    public bool WaitForLine(string text)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (DateTime.UtcNow < deadline)
        {
            if (!_lines.TryTake(out var line, TimeSpan.FromSeconds(1)))
            {
                if (_process.HasExited && _lines.Count == 0) return false;
                continue;
            }
            if (line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>kill -9: no handler, no quit hooks, nothing flushed.</summary>
    public void KillHard() => _process.Kill();

    public void Signal(PosixSignal signal)
    {
        var number = signal switch { PosixSignal.SIGTERM => 15, PosixSignal.SIGINT => 2, PosixSignal.SIGHUP => 1, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        Assert.Equal(0, SendSignal(_process.Id, number));
    }

    /// <summary>The exit code, or null when the process did not end within the bound.</summary>
    public int? WaitForExit()
    {
        if (!_process.WaitForExit(Bound)) return null;
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    private void Add(string? line)
    {
        if (line is null) return;
        _all.Enqueue(line);
        _lines.Add(line);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
        _lines.Dispose();
    }
}
