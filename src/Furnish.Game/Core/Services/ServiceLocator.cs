namespace Furnish.Game.Core;

/// <summary>Process-wide services by the type they were registered under (not their runtime class).</summary>
public static class ServiceLocator
{
    private static readonly Dictionary<Type, object> serviceCaches = new();

    public static void Register<T>(T service) where T : class => serviceCaches[typeof(T)] = service;

    public static T GetService<T>() where T : class =>
        serviceCaches.TryGetValue(typeof(T), out var s)
            ? (T)s
            : throw new ArgumentException($"Type '{typeof(T).Name}' has not been registered.");

    public static bool TryGetService<T>(out T? service) where T : class
    {
        if (serviceCaches.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    public static bool IsRegistered<T>() where T : class => serviceCaches.ContainsKey(typeof(T));
}
