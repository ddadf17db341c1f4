using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>
/// Base of the widgets that follow the player's game information (the currency widgets): while enabled it
/// hears every change the server client announces. It stands with the server models so that the screens'
/// widgets can derive from it.
/// </summary>
public abstract class GameplayListener : Component
{
    private Action<ModelApiGameInfo>? _onChanged;

    public abstract void OnGameInfoChanged(ModelApiGameInfo gameInfo);

    protected override void OnEnable()
    {
        _onChanged ??= OnGameInfoChanged;
        ModelApiNotification<ModelApiGameInfo>.OnChanged += _onChanged;
    }

    protected override void OnDisable() => ModelApiNotification<ModelApiGameInfo>.OnChanged -= _onChanged;
}
