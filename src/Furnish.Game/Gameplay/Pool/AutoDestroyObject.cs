using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>Returns its object to the spawner's pool <see cref="time"/> seconds after it is enabled.</summary>
public sealed class AutoDestroyObject : Component
{
    public float time = 1f;
    private Action? _return;

    protected override void OnEnable()
    {
        _return ??= () => ControllerSpawner.Instance.Return(GameObject);
        this.StartDelayMethod(time, _return);
    }
}
