/*
 * Carries the JSON fields that ExtensionException.MessageOf checks in turn: code 401, message,
 * then error.message.
 */
namespace Furnish.Game.Core;

/// <summary>The game server's error body.</summary>
public class ModelApiException
{
    public int code;
    public string? message;
    public ModelApiExceptionError? error;
}

public class ModelApiExceptionError
{
    public int statusCode;
    public string? message;
    public string? stack;
}
