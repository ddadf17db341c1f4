namespace Furnish.Game.Services;

// Property names are the wire parameter names.
#pragma warning disable IDE1006

/// <summary>
/// A payload that writes its own parameters, in declaration order, as the property read of other payloads would
/// give them: an event then costs no reflection (the win sends three, an ad load one). Payloads are values and
/// their small numbers take boxes made once (TrackingNumbers), so sending one allocates nothing.
/// </summary>
public interface ITrackingPayload
{
    void WriteParameters(Dictionary<string, object> parameters);
}

public readonly record struct PayloadStageLevel(string stage_level) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(stage_level)] = stage_level ?? "";
}

public readonly record struct PayloadLevelComplete(string stage_level, int timeplayed) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(stage_level)] = stage_level ?? "";
        parameters[nameof(timeplayed)] = TrackingNumbers.Box(timeplayed);
    }
}

public readonly record struct PayloadLevelFail(string stage_level, int failCount) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(stage_level)] = stage_level ?? "";
        parameters[nameof(failCount)] = TrackingNumbers.Box(failCount);
    }
}

public readonly record struct PayloadCheckpoint(int stageLevel) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(stageLevel)] = TrackingNumbers.Box(stageLevel);
}

public readonly record struct PayloadEarnVirtualCurrency(string virtual_currency_name, int value, string source) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters)
    {
        parameters[nameof(virtual_currency_name)] = virtual_currency_name ?? "";
        parameters[nameof(value)] = TrackingNumbers.Box(value);
        parameters[nameof(source)] = source ?? "";
    }
}

public readonly record struct PayloadSessionLength(long session_length) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(session_length)] = session_length;
}

public readonly record struct PayloadContent(string content) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(content)] = content ?? "";
}

public readonly record struct PayloadAdsReward(string source) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(source)] = source ?? "";
}

public readonly record struct PayloadAdsInterstitial(string Insterstitial) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(Insterstitial)] = Insterstitial ?? "";
}

public readonly record struct PayloadAdsAppOpen(string AppOpen) : ITrackingPayload
{
    public void WriteParameters(Dictionary<string, object> parameters) => parameters[nameof(AppOpen)] = AppOpen ?? "";
}
