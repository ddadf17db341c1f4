namespace Furnish.Game.Services;

// Property names are the wire parameter names.
#pragma warning disable IDE1006

public sealed record PayloadStageLevel(string stage_level);
public sealed record PayloadLevelComplete(string stage_level, int timeplayed);
public sealed record PayloadLevelFail(string stage_level, int failCount);
public sealed record PayloadCheckpoint(int stageLevel);
public sealed record PayloadEarnVirtualCurrency(string virtual_currency_name, int value, string source);
public sealed record PayloadSessionLength(long session_length);
public sealed record PayloadContent(string content);
public sealed record PayloadAdsReward(string source);
public sealed record PayloadAdsInterstitial(string Insterstitial);
public sealed record PayloadAdsAppOpen(string AppOpen);
