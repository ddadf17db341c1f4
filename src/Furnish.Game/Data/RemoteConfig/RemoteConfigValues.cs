using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>
/// The remote-configuration models in force, by entry. The remote-configuration service fills them; the puzzle
/// and the screens read them here. They belong to the current world.
/// </summary>
public sealed class RemoteConfigValues
{
    private static readonly RemoteConfigValues WithoutWorld = new();

    public static RemoteConfigValues Current => World.HasCurrent ? World.Current.State<RemoteConfigValues>() : WithoutWorld;

    public Dictionary<TypeRemoteConfig, ARemoteConfigModel> Models { get; } = new();

    /// <summary>The model of an entry when it is there and of the expected type.</summary>
    public static T? Get<T>(TypeRemoteConfig type) where T : ARemoteConfigModel =>
        Current.Models.TryGetValue(type, out var m) ? m as T : null;
}
