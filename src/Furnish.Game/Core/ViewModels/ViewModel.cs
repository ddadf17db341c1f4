/*
 * Connects data to the UI through actions bound per component and through plain .NET events and
 * callbacks. A write to a view model's Value passes through SetField, which drops equal values,
 * stores the new one and calls OnPropertyChanged; that raises the event, sweeps out dead
 * components, then runs the actions bound to the property. A fetched result takes the same path.
 * The observable list and the wrapped numbers do not use the bindings: they change first, then
 * notify their own subscribers. Handlers run synchronously, inside the write that caused them.
 */
using System.Collections;
using System.Collections.Specialized;
using System.ComponentModel;
using Component = Furnish.Engine.Component;

namespace Furnish.Game.Core;

/// <summary>Tells bound UI components when a named property changes; destroyed components are dropped.</summary>
public abstract class ViewModel : INotifyPropertyChanged
{
    /// <summary>
    /// Keyed by reference, so a component's own equality plays no part and a destroyed one can
    /// still be found and removed.
    /// </summary>
    private readonly Dictionary<Component, Dictionary<string, Action?>> binds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _dead = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>
    /// Runs the action at once, so the component shows the current state without waiting for a
    /// change. Binding the same component and property again replaces the earlier action.
    /// </summary>
    public void Bind(Component component, string property, Action? action)
    {
        if (!binds.TryGetValue(component, out var map)) binds[component] = map = new Dictionary<string, Action?>();
        map[property] = action;
        action?.Invoke();
    }

    public void UnBind(Component component) => binds.Remove(component);

    protected virtual void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
        // A dictionary key is never a null reference, so a match here is a component whose own ==
        // operator reports it as null. Keys are gathered first and removed afterwards, so the
        // dictionary does not change while it is enumerated.
        foreach (var c in binds.Keys)
            if (c == null) _dead.Add(c!);
        foreach (var c in _dead) binds.Remove(c);
        _dead.Clear();
        // An action run here must not bind a component that is new to this view model: the added
        // key would make the enumeration throw.
        foreach (var map in binds.Values)
            if (map.TryGetValue(propertyName, out var action)) action?.Invoke();
    }

    /// <summary>
    /// Stores before notifying, so handlers read the new value. With 5 stored, writing 5 again
    /// returns false and nobody is told.
    /// </summary>
    protected bool SetField<T>(ref T field, T value, string propertyName)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        OnPropertyChanged(propertyName);
        return true;
    }
}

public class ViewModel<T> : ViewModel
{
    private T _value = default!;

    public T Value
    {
        get => _value;
        set => SetField(ref _value, value, nameof(Value));
    }
}

public class ViewModelFetch<T> : ViewModel<T>
{
    private readonly Func<Task<T>> _fetchTask;

    public ViewModelFetch(Func<Task<T>> fetchTask, T value)
    {
        _fetchTask = fetchTask;
        Value = value;
    }

    /// <summary>
    /// Bound components are told only if the result differs from the current value. If the task
    /// fails, the exception reaches the caller and Value stays as it was.
    /// </summary>
    public async Task<T> Fetch()
    {
        Value = await _fetchTask();
        return Value;
    }
}

/// <summary>A list that reports insertions, removals, replacements and resets after they happen.</summary>
public class ObservableList<T> : IList<T>, INotifyCollectionChanged
{
    private readonly List<T> list = new();

    public event NotifyCollectionChangedEventHandler? CollectionChanged;

    public T this[int index]
    {
        get => list[index];
        set
        {
            if (EqualityComparer<T>.Default.Equals(list[index], value)) return;
            var old = list[index];
            list[index] = value;
            CollectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace, value, old, index));
        }
    }

    public int IndexOf(T item) => list.IndexOf(item);

    public void Insert(int index, T value)
    {
        list.Insert(index, value);
        CollectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, value, index));
    }

    public void RemoveAt(int index)
    {
        // Read before the removal, because the event has to carry the item.
        var item = list[index];
        list.RemoveAt(index);
        CollectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, item, index));
    }

    public int Count => list.Count;
    public bool IsReadOnly => false;

    public void Add(T item)
    {
        list.Add(item);
        CollectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, item, list.Count - 1));
    }

    public void Clear()
    {
        list.Clear();
        // Reset carries no items, so subscribers must reread the list; it is raised even if the
        // list was already empty.
        CollectionChanged?.Invoke(this, new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Reset));
    }

    public bool Contains(T item) => list.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) => list.CopyTo(array, arrayIndex);

    public bool Remove(T item)
    {
        var i = list.IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public IEnumerator<T> GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}

/// <summary>An integer that reports every change; arithmetic changes it in place.</summary>
public sealed class WrappedIntData
{
    public int value;
    public Action<int>? onValueChanged;

    public int Value
    {
        get => value;
        // Unlike SetField, this calls back even when the same number is written; a direct write to
        // the public field does not call back.
        set { this.value = value; onValueChanged?.Invoke(value); }
    }

    /// <summary>
    /// The arithmetic operators change their operand and return the same object: w += 5 on 10
    /// leaves the same instance holding 15, its callback kept. So a plain w + 5 also changes w, and
    /// w++ used as an expression yields the already raised object.
    /// </summary>
    public static WrappedIntData operator +(WrappedIntData w, int n) { w.Value = w.value + n; return w; }
    public static WrappedIntData operator -(WrappedIntData w, int n) { w.Value = w.value - n; return w; }
    public static WrappedIntData operator ++(WrappedIntData w) { w.Value = w.value + 1; return w; }
    public static WrappedIntData operator --(WrappedIntData w) { w.Value = w.value - 1; return w; }
    /// <summary>
    /// A null wrapper makes all these comparisons false, != included.
    /// </summary>
    public static bool operator ==(WrappedIntData? w, int n) => w is not null && w.value == n;
    public static bool operator !=(WrappedIntData? w, int n) => w is not null && w.value != n;
    public static bool operator <=(WrappedIntData? w, int n) => w is not null && w.value <= n;
    public static bool operator >=(WrappedIntData? w, int n) => w is not null && w.value >= n;
    public static bool operator <(WrappedIntData? w, int n) => w is not null && w.value < n;
    public static bool operator >(WrappedIntData? w, int n) => w is not null && w.value > n;
    /// <summary>
    /// Equality between wrappers is identity, so the hash code stays the same while the number
    /// changes.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>A float that reports every change; arithmetic changes it in place.</summary>
public sealed class WrappedFloatData
{
    public float value;
    public Action<float>? onValueChanged;

    public float Value
    {
        get => value;
        set { this.value = value; onValueChanged?.Invoke(value); }
    }

    public static WrappedFloatData operator +(WrappedFloatData w, float n) { w.Value = w.value + n; return w; }
    public static WrappedFloatData operator -(WrappedFloatData w, float n) { w.Value = w.value - n; return w; }
    public static WrappedFloatData operator ++(WrappedFloatData w) { w.Value = w.value + 1; return w; }
    public static WrappedFloatData operator --(WrappedFloatData w) { w.Value = w.value - 1; return w; }
    /// <summary>
    /// The integer is converted to float and compared exactly: a stored 2.5 is &gt; 2 but not == 2.
    /// </summary>
    public static bool operator ==(WrappedFloatData? w, int n) => w is not null && w.value == n;
    public static bool operator !=(WrappedFloatData? w, int n) => w is not null && w.value != n;
    public static bool operator <=(WrappedFloatData? w, int n) => w is not null && w.value <= n;
    public static bool operator >=(WrappedFloatData? w, int n) => w is not null && w.value >= n;
    public static bool operator <(WrappedFloatData? w, int n) => w is not null && w.value < n;
    public static bool operator >(WrappedFloatData? w, int n) => w is not null && w.value > n;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
