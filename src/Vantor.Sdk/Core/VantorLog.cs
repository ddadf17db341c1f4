using System.Reflection;

namespace Vantor.Sdk.Core;

/// <summary>
/// A tagged SDK log writer: each line is wrapped in the colour markup of its writer.
/// Callers pass only counts, table names and messages; never record bodies, tokens or identifiers.
/// </summary>
public class VantorLog
{
    private readonly IVLogger sink;
    private readonly string? color;

    public VantorLog(IVLogger sink, string? color)
    {
        this.sink = sink;
        this.color = color;
    }

    public string? GetColor() => color;

    public string Format(string text) => color is null ? text : $"<color={color}> {text} </color>";

    public void Info(string text) => Safe(VLogLevel.Info, text);

    public void Warning(string text) => Safe(VLogLevel.Warning, text);

    public void Error(string text) => Safe(VLogLevel.Error, text);

    /// <summary>Logs the failure's type and message; aggregates and reflective wrappers are not logged.</summary>
    public void Error(Exception exception)
    {
        if (IsSilenced(exception))
            return;
        Safe(VLogLevel.Error, exception.GetType().Name + ": " + exception.Message);
    }

    public void Warning(Exception exception)
    {
        if (IsSilenced(exception))
            return;
        Safe(VLogLevel.Warning, exception.GetType().Name + ": " + exception.Message);
    }

    internal static bool IsSilenced(Exception exception) =>
        exception is AggregateException or TargetInvocationException;

    private void Safe(VLogLevel level, string text)
    {
        try
        {
            sink.Write(level, Format(text));
        }
        catch
        {
            // A broken sink must never reach the game.
        }
    }
}

/// <summary>The SDK's core writer.</summary>
public sealed class CoreLogger : VantorLog
{
    public const string Color = "#ecbd77";

    public CoreLogger(IVLogger sink) : base(sink, Color)
    {
    }
}

/// <summary>The writer of the analytics records and their upload.</summary>
public sealed class AnalyticsLogger : VantorLog
{
    public const string Color = "#77c4ec";

    public AnalyticsLogger(IVLogger sink) : base(sink, Color)
    {
    }
}
