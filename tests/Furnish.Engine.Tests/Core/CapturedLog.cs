namespace Furnish.Engine.Tests.Core;

/// <summary>Base of log tests: a temp folder for the log file and standard error captured; both undone afterwards.</summary>
public abstract class CapturedLog : IDisposable
{
    private readonly TextWriter _stderr = Console.Error;

    protected CapturedLog() => Console.SetError(Stderr);

    protected TempDir Dir { get; } = new();

    /// <summary>What the log wrote to standard error.</summary>
    protected StringWriter Stderr { get; } = new();

    public void Dispose()
    {
        Log.CloseFile();
        Console.SetError(_stderr);
        Dir.Dispose();
    }
}
