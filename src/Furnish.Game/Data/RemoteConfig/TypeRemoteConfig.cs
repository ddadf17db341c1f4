namespace Furnish.Game.Data;

/// <summary>Remote-configuration entries; the key of each is its member name in snake case ("game_config").</summary>
public enum TypeRemoteConfig
{
    Environment = 0,
    Version = 1,
    KeyStoreConfig = 2,
    GameConfig = 3,
    AdsConfig = 4,
}
