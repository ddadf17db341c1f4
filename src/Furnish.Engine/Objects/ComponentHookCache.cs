/*
 * Finds by reflection which hooks a component type overrides and keeps the answer per type, so
 * later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Furnish.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the frame loop only visits those.</summary>
internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type t) => Cache.GetOrAdd(t, Compute);

    private static ComponentHooks Compute(Type t)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnApplicationPause)) || Overrides(t, nameof(Component.OnApplicationFocus)) ||
            Overrides(t, nameof(Component.OnApplicationQuit)))
            hooks |= ComponentHooks.App;
        return hooks;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // GetBaseDefinition leads back to the first virtual declaration, in Component. When the
        // method found is declared elsewhere, a subclass has overridden it; an override that t
        // merely inherits counts too.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
