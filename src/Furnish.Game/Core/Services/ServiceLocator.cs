namespace Furnish.Game.Core;

/// <summary>
/// Services by the type they were registered under (not their runtime class), kept in the current world's
/// <see cref="LinkTable"/>: the same table the layers' links live in.
/// </summary>
public static class ServiceLocator
{
    public static void Register<T>(T service) where T : class => LinkTable.Current.Set(service);

    public static T GetService<T>() where T : class =>
        LinkTable.Current.TryGetSet<T>(out var s)
            ? s!
            : throw new ArgumentException($"Type '{typeof(T).Name}' has not been registered.");

    public static bool TryGetService<T>(out T? service) where T : class => LinkTable.Current.TryGetSet(out service);

    public static bool IsRegistered<T>() where T : class => LinkTable.Current.IsSet<T>();
}
