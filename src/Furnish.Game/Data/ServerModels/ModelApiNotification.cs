namespace Furnish.Game.Data;

/// <summary>A server model that pushes its values into the game when it arrives, then tells its listeners.</summary>
public abstract class ModelApiNotification<T> where T : ModelApiNotification<T>
{
    public static Action<T>? OnChanged;

    public abstract void Notification();

    protected void RaiseChanged() => OnChanged?.Invoke((T)this);
}
