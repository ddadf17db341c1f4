namespace Furnish.Engine.UI;

/// <summary>
/// A listener list for widget events (a button's click, a toggle's change). Listeners are kept in a
/// copy-on-write array so raising the event allocates nothing and a listener may unhook itself while it runs.
/// A failing listener is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener) => _listeners = UiEventStore.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

/// <summary>A listener list whose listeners receive a value.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener) => _listeners = UiEventStore.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
        }
    }
}

internal static class UiEventStore
{
    /// <summary>The array without the last occurrence of <paramref name="item"/> (the same array when absent).</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] items, TDelegate item) where TDelegate : Delegate
    {
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(item)) continue;
            var next = new TDelegate[items.Length - 1];
            Array.Copy(items, 0, next, 0, i);
            Array.Copy(items, i + 1, next, i, items.Length - i - 1);
            return next;
        }
        return items;
    }
}
