using System.Globalization;
using Furnish.Game.Data;

namespace Furnish.Game.Services;

/// <summary>Level texts for event parameters: at least three digits, zero-padded ("007").</summary>
public static class MyTracking
{
    public static string HighestLevel => PlayerData.PlayerInfo.highestLevelPlayed.ToString("000", CultureInfo.InvariantCulture);

    public static string CurrentLevel => PlayerData.PlayerDataTemp.levelCurrent.ToString("000", CultureInfo.InvariantCulture);
}
