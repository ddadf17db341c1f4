namespace Vantor.Sdk.Core;

/// <summary>
/// Lazy process-wide instance. Unsynchronised on purpose: two threads meeting a missing instance may each build
/// one and the last stored wins, so T must be cheap and stateless to build; the SDK touches its singletons first
/// on the main thread during start-up.
/// </summary>
public class VSingleton<T> where T : new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
