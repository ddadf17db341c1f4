namespace Furnish.Game.Data;

/// <summary>A server model that pushes its values into the game when it arrives, then tells its listeners.</summary>
public abstract class ModelApiNotification<T> where T : ModelApiNotification<T>
{
    private sealed class Listeners { public Action<T>? OnChanged; }

    /// <summary>The listeners of the current world.</summary>
    public static Action<T>? OnChanged { get => PerWorld<Listeners>.Current.OnChanged; set => PerWorld<Listeners>.Current.OnChanged = value; }

    public abstract void Notification();

    protected void RaiseChanged() => OnChanged?.Invoke((T)this);
}

/// <summary>The server client's latest models, for the few data-layer members that read another model.</summary>
[Furnish.Game.Core.DefaultLink(typeof(NoServerModels))]
public interface IServerModels
{
    ModelApiUser? User { get; }

    /// <summary>The player's game information (currencies, stage), once the server sent it.</summary>
    ModelApiGameInfo? GameInfo { get; }
}

/// <summary>The stand-in before the server client is linked: nothing is known.</summary>
public class NoServerModels : IServerModels
{
    public virtual ModelApiUser? User => null;
    public virtual ModelApiGameInfo? GameInfo => null;
}
