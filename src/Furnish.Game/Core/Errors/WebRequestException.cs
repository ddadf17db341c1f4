namespace Furnish.Game.Core;

/// <summary>
/// A failed HTTP request with the response body it carried. The message never holds the body, so logging the
/// exception cannot leak a record body.
/// </summary>
public class WebRequestException(int statusCode, string? responseText, string message = "The request failed.", Exception? inner = null)
    : Exception(message, inner)
{
    public int StatusCode { get; } = statusCode;
    public string ResponseText { get; } = responseText ?? "";
}
