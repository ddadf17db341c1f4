namespace Furnish.Game.Core;

/// <summary>
/// The event tables of one enum type: listeners per id in registration order and the latest data per id.
/// A dispatch calls the listener array in force when it began; registering swaps in a new array, so
/// posting allocates nothing for the listeners. The tables belong to the current world.
/// </summary>
public static class Observer<T> where T : struct, Enum
{
    private static readonly Action<object?>[] None = Array.Empty<Action<object?>>();

    // Room for every id of the enum, so an id first posted on a frame of play does not grow the tables there.
    private static readonly int IdCount = Enum.GetValues<T>().Length;

    private sealed class Tables
    {
        public readonly Dictionary<T, Action<object?>[]> Events = new(IdCount);
        public readonly Dictionary<T, object?> Data = new(IdCount);
    }

    private static Dictionary<T, Action<object?>[]> events => PerWorld<Tables>.Current.Events;
    private static Dictionary<T, object?> eventData => PerWorld<Tables>.Current.Data;

    public static void RegisterListener(T id, Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var old = events.TryGetValue(id, out var list) ? list : None;
        var next = new Action<object?>[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = callback;
        events[id] = next;
    }

    public static void RemoveListener(T id, Action<object?> callback)
    {
        if (!events.TryGetValue(id, out var list)) return;
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(callback)) continue;
            var next = new Action<object?>[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            events[id] = next;
            return;
        }
    }

    public static void PostEvent(T id, object? param)
    {
        var tables = PerWorld<Tables>.Current;
        tables.Data[id] = param;
        if (!tables.Events.TryGetValue(id, out var list)) return;
        // A failing listener ends this dispatch and reaches the poster; the data stays stored.
        foreach (var listener in list) listener(param);
    }

    public static TData? GetData<TData>(T id, bool isRemove)
    {
        if (!eventData.TryGetValue(id, out var data)) return default;
        if (isRemove) eventData.Remove(id);
        return data is null ? default : (TData)data;
    }

    public static int ListenerCount(T id) => events.TryGetValue(id, out var list) ? list.Length : 0;
}

/// <summary>Event ids without members, for the lobby hub nothing posts on.</summary>
public enum LobbyEventID { }

/// <summary>The game's event bus. The first argument of each operation is the source, which is ignored.</summary>
public static class SpecialExtensionObserver
{
    public static void PostEvent<T>(this object? source, T id, object? param = null) where T : struct, Enum =>
        Observer<T>.PostEvent(id, param);

    public static void RegisterEvent<T>(this object? source, T id, Action<object?> callback) where T : struct, Enum =>
        Observer<T>.RegisterListener(id, callback);

    public static void RemoveEvent<T>(this object? source, T id, Action<object?> callback) where T : struct, Enum =>
        Observer<T>.RemoveListener(id, callback);

    public static TData? GetEventData<TEnum, TData>(this object? source, TEnum id, bool isRemove = false) where TEnum : struct, Enum =>
        Observer<TEnum>.GetData<TData>(id, isRemove);

    /// <summary>Posts, then raises the UI signal "Game"/member name with an empty message.</summary>
    public static void EmitEventWithSignal<T>(T id, object? data) where T : struct, Enum
    {
        Observer<T>.PostEvent(id, data);
        Links.Get<ICoreScreens>().SendSignal("Game", Enum.GetName(id) ?? id.ToString(), "");
    }

    public static void PostLobbyEvent(this object? source, LobbyEventID id, object? param) =>
        Observer<LobbyEventID>.PostEvent(id, param);
}
