using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// What the login screens need of the game server and the post-login road. Failures have already reached the
/// player as one toast when these tasks fail.
/// </summary>
[DefaultLink(typeof(OfflineAccount))]
public interface IUiAccount
{
    /// <summary>The device's unique identifier, the guest account's key.</summary>
    string DeviceId { get; }

    /// <summary>The token pair of a guest login; null when the answer held none.</summary>
    Task<ModelStorageLogin?> LoginAsGuest(string deviceId);

    Task<ModelStorageLogin?> LoginAccount(string email, string password);

    Task<ModelStorageLogin?> RefreshToken(string refreshToken);

    /// <summary>User and game information, the current stage's assets, the configurations, then Game/LoginSuccess.</summary>
    Task GoToMainWindow();
}

/// <summary>The stand-in without a game server: every login fails with a message.</summary>
public class OfflineAccount : IUiAccount
{
    public const string NoServer = "No game server is configured.";

    public virtual string DeviceId => "offline-device";
    public virtual Task<ModelStorageLogin?> LoginAsGuest(string deviceId) => Task.FromException<ModelStorageLogin?>(new InvalidOperationException(NoServer));
    public virtual Task<ModelStorageLogin?> LoginAccount(string email, string password) => Task.FromException<ModelStorageLogin?>(new InvalidOperationException(NoServer));
    public virtual Task<ModelStorageLogin?> RefreshToken(string refreshToken) => Task.FromException<ModelStorageLogin?>(new InvalidOperationException(NoServer));

    public virtual Task GoToMainWindow()
    {
        ((object?)null).SendSignal(UiSignal.GameLoginSuccess);
        Log.Info("No game server: straight to the main window.");
        return Task.CompletedTask;
    }
}
