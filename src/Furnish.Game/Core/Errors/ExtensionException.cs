using Furnish.Engine;
using Newtonsoft.Json;

namespace Furnish.Game.Core;

/// <summary>The one place where a failure becomes a message for the player.</summary>
public static class ExtensionException
{
    public const string SessionExpired = "Session expired";
    public const string UnknownError = "Unknown error";

    /// <summary>Shows a toast for a failure; a server body with code 401 ends the session and reloads the scene.</summary>
    public static void ShowError(this Exception e, bool isShowException = true)
    {
        var message = MessageOf(e, out var sessionExpired);
        if (sessionExpired) EndSession();
        if (isShowException) Links.Get<ICoreScreens>().SetApiLoading(false);
        Links.Get<ICoreScreens>().ShowToast(message);
    }

    /// <summary>The text the player sees for a failure; <paramref name="sessionExpired"/> tells a 401 body.</summary>
    public static string MessageOf(Exception e, out bool sessionExpired)
    {
        sessionExpired = false;
        if (e is not WebRequestException web) return e.Message;
        var message = web.ResponseText;
        ModelApiException? body;
        try { body = JsonConvert.DeserializeObject<ModelApiException>(message); }
        catch (JsonException) { return message; }
        if (body is null) return message;
        if (body.code == 401)
        {
            sessionExpired = true;
            return SessionExpired;
        }
        if (!string.IsNullOrEmpty(body.message)) return body.message;
        if (body.error is not null) return body.error.message ?? "";
        return UnknownError;
    }

    // The stored token pair goes first, so the reloaded start-up cannot send it again and loop.
    private static void EndSession()
    {
        try { Links.Get<ICoreLifecycle>().ClearSession(); }
        catch (Exception ex) { Log.Exception(ex, "clearing the expired session"); }
        try { Links.Get<ICoreLifecycle>().ReloadActiveScene(); }
        catch (Exception ex) { Log.Exception(ex, "reloading after an expired session"); }
    }

    public static void ShowException(this Exception e)
    {
        var text = string.IsNullOrEmpty(e.Message) ? e.ToString() : e.Message;
        if (text.Contains("A task was canceled", StringComparison.Ordinal)) return;
        Log.Exception(e, "unhandled failure");
    }

    public static CancellationTokenSource CreateCancellationTokenSource() => new();
}
