namespace Furnish.Game.Services;

// Property names are the wire parameter names.
#pragma warning disable IDE1006

/// <summary>
/// A payload that writes its own parameters, in declaration order, as the property read of other payloads would
/// give them: an event then costs no reflection (the win sends three, an ad load one).
/// </summary>
public interface ITrackingPayload
{
    void WriteParameters(Dictionary<string, object> parameters);
}

public sealed record PayloadStageLevel(string stage_level) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(stage_level)] = stage_level ?? "";
}

public sealed record PayloadLevelComplete(string stage_level, int timeplayed) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(stage_level)] = stage_level ?? "";
        parameters[nameof(timeplayed)] = timeplayed;
    }
}

public sealed record PayloadLevelFail(string stage_level, int failCount) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(stage_level)] = stage_level ?? "";
        parameters[nameof(failCount)] = failCount;
    }
}

public sealed record PayloadCheckpoint(int stageLevel) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(stageLevel)] = stageLevel;
}

public sealed record PayloadEarnVirtualCurrency(string virtual_currency_name, int value, string source) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(virtual_currency_name)] = virtual_currency_name ?? "";
        parameters[nameof(value)] = value;
        parameters[nameof(source)] = source ?? "";
    }
}

public sealed record PayloadSessionLength(long session_length) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(session_length)] = session_length;
}

public sealed record PayloadContent(string content) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(content)] = content ?? "";
}

public sealed record PayloadAdsReward(string source) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(source)] = source ?? "";
}

public sealed record PayloadAdsInterstitial(string Insterstitial) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(Insterstitial)] = Insterstitial ?? "";
}

public sealed record PayloadAdsAppOpen(string AppOpen) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(AppOpen)] = AppOpen ?? "";
}
