namespace Vantor.Sdk.Core;

public enum VLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where SDK log lines go; the game routes them to its own log.</summary>
public interface IVLogger
{
    void Write(VLogLevel level, string line);
}

public sealed class StderrLogger : IVLogger
{
    private readonly object gate = new();

    public void Write(VLogLevel level, string line)
    {
        lock (gate)
        {
            Console.Error.WriteLine(level switch
            {
                VLogLevel.Warning => "[warn] " + line,
                VLogLevel.Error => "[error] " + line,
                _ => line,
            });
        }
    }
}
