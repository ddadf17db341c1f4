/*
 * Defines what a warehouse record is and how it becomes a row. PlainLog reflects over a record's
 * public fields once per concrete type, caches the resulting columns, and ToDictionary reads the
 * values through them. A record must be attached to an SDK before Send, which then puts it on the
 * send queue. The queue later removes sent records by RecordId, so that id must not change while a
 * record waits.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;

namespace Vantor.Sdk.Analytics;

/// <summary>One warehouse event record.</summary>
public interface IDataLog
{
    long CreatedTime { get; }

    /// <summary>The warehouse table.</summary>
    string Event { get; }

    Dictionary<string, object?> ToDictionary();

    /// <summary>Stable identity of the record, kept through parking and restoring.</summary>
    string RecordId { get; }
}

/// <summary>
/// Allowed on fields only, as BuildColumns looks at nothing else; a property never becomes a column
/// by way of this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VKeyAttribute : Attribute
{
    public VKeyAttribute()
    {
    }

    public VKeyAttribute(string name) => Name = name;

    public bool Ignore { get; set; }
    public string? Name { get; set; }
    public bool RemoveIfNull { get; set; }
}

/// <summary>
/// ToDictionary sends the number, not the name, so renumbering a member changes the meaning of
/// rows. VLevelLog.Send turns Pass and Fail into the replay values.
/// </summary>
public enum LevelStatus
{
    Fail = 0,
    Pass = 1,
    ReplayPass = 2,
    ReplayFail = 3,
    Skip = 4,
}

public enum FlowType
{
    Source = 0,
    Sink = 1,
}

/// <summary>Base of every record: its columns are its public fields, named by <see cref="VKeyAttribute"/>.</summary>
public abstract class PlainLog : IDataLog
{
    /// <summary>
    /// Concurrent first uses of a type may each run BuildColumns; the results are equal and one of
    /// them is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Column[]> Columns = new();

    /// <summary>
    /// Ignore only keeps the field out of ToDictionary; it carries no JsonIgnore.
    /// </summary>
    [VKey(Ignore = true)] public long clientCreateDate;

    /// <summary>
    /// Not serialized, so a record read back from the pool has no SDK until LogSendService attaches
    /// one.
    /// </summary>
    [JsonIgnore] private VantorSdk? sdk;

    [JsonIgnore] public long CreatedTime => clientCreateDate;

    [JsonIgnore] public virtual string Event => GetType().Name;

    /// <summary>
    /// Created on first read, then reused. Property and backing field are both JsonIgnore, so this
    /// fallback id is not written with the record.
    /// </summary>
    [JsonIgnore] public virtual string RecordId => fallbackId ??= Guid.NewGuid().ToString();

    [JsonIgnore] private string? fallbackId;

    [JsonIgnore] internal VantorSdk? Sdk => sdk;

    internal void Attach(VantorSdk owner) => sdk = owner;

    public virtual Dictionary<string, object?> ToDictionary()
    {
        var columns = Columns.GetOrAdd(GetType(), BuildColumns);
        var map = new Dictionary<string, object?>(columns.Length + 40);
        foreach (var column in columns)
        {
            var value = column.Field.GetValue(this);
            // Skip, for example, goes out as 4. A nullable enum without a value is plain null here
            // and falls to the next check.
            if (value is Enum)
                value = Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);
            if (value is null && column.RemoveIfNull)
                continue;
            // The indexer lets a later field with the same column name overwrite an earlier one
            // instead of throwing.
            map[column.Name] = value;
        }

        return map;
    }

    /// <summary>Queues the record for the batched upload (and the test copy when asked for).</summary>
    public virtual void Send()
    {
        // A record that was never attached is dropped silently.
        var owner = sdk;
        if (owner is null)
            return;
        owner.LogSend.Enqueue(this);
        if (owner.Config.Analytic.vCoreAnalyticTesting)
            owner.TestLogSend.Enqueue(this);
    }

    private static Column[] BuildColumns(Type type)
    {
        var list = new List<Column>();
        // Includes inherited public fields; constants such as Table are static and so left out.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var key = field.GetCustomAttribute<VKeyAttribute>() ?? new VKeyAttribute();
            if (key.Ignore)
                continue;
            list.Add(new Column(field, key.Name ?? field.Name, key.RemoveIfNull));
        }

        return list.ToArray();
    }

    private sealed record Column(FieldInfo Field, string Name, bool RemoveIfNull);
}

/// <summary>Marks of warehouse keys on column names, and small dictionary helpers.</summary>
public static class MessageDecorator
{
    /// <summary>
    /// Throws on a key already present, whereas PutIfNotNull overwrites it and the PutIfAbsent pair
    /// keeps the old value.
    /// </summary>
    public static Dictionary<string, object?> Put(this Dictionary<string, object?> map, string key, object? value)
    {
        map.Add(key, value);
        return map;
    }

    public static Dictionary<string, object?> PutIfNotNull(this Dictionary<string, object?> map, string key, object? value)
    {
        if (value is not null)
            map[key] = value;
        return map;
    }

    public static Dictionary<string, object?> PutIfAbsent(this Dictionary<string, object?> map, string key, object? value)
    {
        map.TryAdd(key, value);
        return map;
    }

    public static Dictionary<string, object?> PutIfAbsentAndNotNull(this Dictionary<string, object?> map, string key,
        object? value)
    {
        if (value is not null)
            map.TryAdd(key, value);
        return map;
    }

    /// <summary>
    /// "type" becomes "type$", the form the records spell out in their VKey names.
    /// </summary>
    public static string AsSortKey(string name) => name + "$";

    public static string AsDistKey(string name) => name + "$$";
}
