using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>Announces the game scene's camera: at start it becomes the active role.</summary>
public sealed class GameCamera : Component
{
    protected override void Start() => CameraManager.Instance.SetCamera(CameraManager.CameraType.GameCamera);
}
