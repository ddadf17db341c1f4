using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Newtonsoft.Json;

namespace Furnish.Game.Net;

/// <summary>Marker of the server services (the product type of <see cref="FactoryApi"/>).</summary>
public interface IApi { }

public enum ApiType { Common = 0, User = 1, Game = 2, Shop = 3, Config = 4, Stage = 5 }

/// <summary>The server services by <see cref="ApiType"/>; each is a shared product made on first request.</summary>
public sealed class FactoryApi : Factory<ApiType, IApi>
{
    /// <summary>The shared service of that class.</summary>
    public static T Service<T>() where T : class, IApi =>
        Get<T>() ?? throw new InvalidOperationException($"The server service {typeof(T).Name} is not registered.");
}

/// <summary>
/// The generic REST client of one area of the game server: JSON over HTTP with the stored access token as the
/// bearer, the payload picked from the answer by a dotted path. A failed call shows one toast (through the
/// server-error policy) and then fails for its caller with the same error.
/// </summary>
public abstract class Api<TModel> : IApi where TModel : new()
{
    protected readonly TModel _model = new();
    protected readonly string _baseUrl = GameServerSettings.BaseUrl;

    public TModel Data => _model;

    public Task<T?> Get<T>(string path, string selectToken = "", object? data = null, bool isShowException = true) =>
        Send<T>(HttpMethod.Get, _baseUrl + path + "?" + ExtensionApi.ToParams(data), null, selectToken, isShowException);

    public Task<T?> Post<T>(string path, string selectToken = "", object? data = null, bool isShowException = true) =>
        Send<T>(HttpMethod.Post, _baseUrl + path, JsonConvert.SerializeObject(data), selectToken, isShowException);

    public Task<T?> ManualGet<T>(string uri, string selectToken = "", object? data = null, bool isShowException = true) =>
        Send<T>(HttpMethod.Get, uri + "?" + ExtensionApi.ToParams(data), null, selectToken, isShowException);

    public Task<T?> ManualPost<T>(string uri, string selectToken = "", object? data = null, bool isShowException = true) =>
        Send<T>(HttpMethod.Post, uri, JsonConvert.SerializeObject(data), selectToken, isShowException);

    /// <summary>
    /// The bearer token goes only to the game server's own host, so a call to another address never carries it.
    /// (The content type is set with the body.)
    /// </summary>
    public static void ProcessHeader(HttpRequestMessage request)
    {
        var token = FactoryStorage.Get<StorageLogin>()?.Get()?.AccessToken;
        if (!string.IsNullOrEmpty(token) && request.RequestUri is { } uri && GameServerSettings.IsGameServer(uri.AbsoluteUri))
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
    }

    /// <summary>The reply text of a finished request (failures never get here: the transport raises them).</summary>
    public static string? HandlerRequest(HttpResponseMessage? request, string body) => body;

    /// <summary>Waits (within the time-out) for a server that is still starting; a failed start fails the call.</summary>
    private static async Task WhenServerReady()
    {
        var ready = GameServerSettings.Ready;
        if (ready.IsCompletedSuccessfully) return;
        if (await Task.WhenAny(ready, Task.Delay(GameServerSettings.Timeout)) != ready || !ready.IsCompletedSuccessfully)
            throw new GameServerUnreachableException(GameServerUnreachableException.NoAnswer, ready.Exception);
    }

    private async Task<T?> Send<T>(HttpMethod method, string url, string? json, string selectToken, bool isShowException)
    {
        try
        {
            var request = GameHttp.Request(method, url, json);
            ProcessHeader(request);
            // Method and path only: queries and bodies may hold identifiers.
            Log.Debug($"{method} {new Uri(url).GetLeftPart(UriPartial.Path)}");
            await WhenServerReady();
            var text = await GameHttp.SendAsync(request);
            if (string.IsNullOrEmpty(text)) return default;
            return ExtensionApi.Parse<T>(text, selectToken);
        }
        catch (Exception e)
        {
            e.ShowErrorOnce(isShowException);
            throw;
        }
    }
}
