/*
 * Passes the install-referrer request to an injected client, or to a desktop one when none is
 * given, and sorts its reply into one of two callbacks, logging errors on the way.
 */
using Vantor.Sdk.Core;

namespace Vantor.Sdk.Attribution;

/// <summary>What the store's install-referrer service answered.</summary>
public sealed record InstallReferrerReply(int ResponseCode, string? ErrorMessage, string? InstallReferrer)
{
    public const int Ok = 0;
    public const int FeatureNotSupported = 2;

    /// <summary>
    /// A non-null message makes the reply an error even with code 0, and an empty message counts
    /// too.
    /// </summary>
    public bool IsError => ResponseCode != Ok || ErrorMessage is not null;
}

/// <summary>The store's install-referrer service.</summary>
public interface IInstallReferrerClient
{
    void Request(Action<InstallReferrerReply> reply);
}

/// <summary>Desktop has no store referrer: every request answers "not supported".</summary>
public sealed class DesktopInstallReferrerClient : IInstallReferrerClient
{
    /// <summary>
    /// The callback runs before Request returns.
    /// </summary>
    public void Request(Action<InstallReferrerReply> reply) =>
        reply(new InstallReferrerReply(InstallReferrerReply.FeatureNotSupported, null, null));
}

/// <summary>Asks the store how the app was installed.</summary>
public sealed class AndroidReferrer(VantorLog log, IInstallReferrerClient? client = null)
{
    private readonly IInstallReferrerClient client = client ?? new DesktopInstallReferrerClient();

    public void GetInstallReferrer(Action<string> success, Action<string> fail)
    {
        client.Request(reply =>
        {
            if (!reply.IsError)
            {
                success(reply.InstallReferrer ?? "");
                return;
            }

            log.Error("Error occurred!");
            if (!string.IsNullOrEmpty(reply.ErrorMessage))
                log.Error("Exception message: " + reply.ErrorMessage);
            else
                log.Error("Response code: " + reply.ResponseCode);
            // The desktop client's reply, code 2 with no message, logs "Response code: 2" and
            // calls fail with "Unknown"; the code itself reaches the log only.
            fail(string.IsNullOrEmpty(reply.ErrorMessage) ? "Unknown" : reply.ErrorMessage);
        });
    }
}
