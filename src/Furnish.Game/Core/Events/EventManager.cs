/*
 * Joins senders and listeners that share only a string key. EmitEvent stores the data and then
 * calls the combined delegate, so GetData can still read the latest value after the dispatch, or
 * when nobody listened.
 */
namespace Furnish.Game.Core;

/// <summary>String-keyed event hub; the name of an enum event is its type name followed by the member name.</summary>
public static class EventManager
{
    // The hub's tables belong to the current world.
    private sealed class Tables
    {
        public readonly Dictionary<string, Action<object?>?> Events = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object?> Data = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Action<object?>?> _events => PerWorld<Tables>.Current.Events;
    private static Dictionary<string, object?> _eventData => PerWorld<Tables>.Current.Data;

    /// <summary>
    /// TypeGameEvent.Load gives "TypeGameEventLoad".
    /// </summary>
    public static string GetName<T>(T eventName) where T : struct, Enum => typeof(T).Name + Enum.GetName(eventName);

    public static void StartListening(string eventName, Action<object?> callback)
    {
        _events.TryGetValue(eventName, out var e);
        _events[eventName] = e + callback;
    }

    public static void StopListening(string eventName, Action<object?> callback)
    {
        // Removing the last callback leaves a null delegate under the key, which is why EmitEvent
        // invokes with a null check.
        if (_events.TryGetValue(eventName, out var e)) _events[eventName] = e - callback;
    }

    public static void EmitEvent(string eventName, object? data)
    {
        // Stored before the call, so a listener that asks GetData sees this value.
        _eventData[eventName] = data;
        if (_events.TryGetValue(eventName, out var e)) e?.Invoke(data);
    }

    public static void EmitEventWithSignal(string eventName, object? data) => EmitEvent(eventName, data);

    public static T? GetData<T>(string eventName, bool isRemove = false)
    {
        if (!_eventData.TryGetValue(eventName, out var d)) return default;
        if (isRemove) _eventData.Remove(eventName);
        // A stored value of another type makes this cast throw, after any requested removal.
        return d is null ? default : (T)d;
    }
}
