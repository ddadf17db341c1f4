/*
 * Keeps its pairs in three structures: list is the stored form, dict answers reads, and indexByKey
 * gives the position in list of the pair that dict uses for a key. After a load only list is
 * filled, and AfterRead has OnAfterDeserialize derive the other two from it. Later writes keep all
 * three in step, so a new mutating method has to update each of them.
 */
using System.Collections;
using System.Runtime.Serialization;
using Newtonsoft.Json;

namespace Furnish.Game.Core;

/// <summary>
/// A dictionary stored as its list of pairs (the form configuration files hold). The lookup is rebuilt every
/// time the list has been read; a key stored twice sets <see cref="keyCollision"/> and the first pair wins.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public class GenericDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    public struct KeyValuePair
    {
        public TKey Key;
        public TValue Value;

        public KeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }
    }

    /// <summary>
    /// JsonObject on the class makes Json.NET write the marked fields instead of treating the type
    /// as a dictionary.
    /// </summary>
    [JsonProperty] private List<KeyValuePair> list = new();
    private Dictionary<TKey, int> indexByKey = new();
    private Dictionary<TKey, TValue> dict = new();
    [JsonProperty] private bool keyCollision;

    public bool IsReadOnly { get; set; }
    public bool KeyCollision => keyCollision;
    /// <summary>
    /// Can be longer than Count, because a pair skipped during the rebuild stays in the list.
    /// </summary>
    public IReadOnlyList<KeyValuePair> StoredList => list;

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize()
    {
        dict = new Dictionary<TKey, TValue>();
        indexByKey = new Dictionary<TKey, int>();
        keyCollision = false;
        for (var i = 0; i < list.Count; i++)
        {
            var key = list[i].Key;
            // A null key is flagged like a repeat, as a dictionary cannot hold one. Pairs A=1,
            // B=2, A=3 give A=1 and B=2 at positions 0 and 1.
            if (key is null || dict.ContainsKey(key)) { keyCollision = true; continue; }
            dict.Add(key, list[i].Value);
            indexByKey.Add(key, i);
        }
    }

    [OnDeserialized]
    private void AfterRead(StreamingContext _)
    {
        // An explicit null in the JSON replaces the initial list, and the rebuild reads
        // list.Count.
        list ??= new List<KeyValuePair>();
        OnAfterDeserialize();
    }

    public TValue this[TKey key]
    {
        get => dict[key];
        set
        {
            // A null key throws here, before list is touched.
            dict[key] = value;
            var pair = new KeyValuePair(key, value);
            // An existing key keeps its place in the stored order.
            if (indexByKey.TryGetValue(key, out var i)) list[i] = pair;
            else
            {
                list.Add(pair);
                indexByKey[key] = list.Count - 1;
            }
        }
    }

    public ICollection<TKey> Keys => dict.Keys;
    public ICollection<TValue> Values => dict.Values;
    public int Count => dict.Count;

    public bool ContainsKey(TKey key) => dict.ContainsKey(key);

    public void Add(TKey key, TValue value)
    {
        // Throws on a null or duplicate key before list changes, so a refused Add leaves the
        // structures in step.
        dict.Add(key, value);
        list.Add(new KeyValuePair(key, value));
        indexByKey[key] = list.Count - 1;
    }

    public bool Remove(TKey key)
    {
        if (!dict.Remove(key)) return false;
        var index = indexByKey[key];
        list.RemoveAt(index);
        // With A, B, C stored, removing B moves C from 2 to 1. B's own entry is lowered too, which
        // does no harm since it is dropped next.
        UpdateIndexLookup(index);
        indexByKey.Remove(key);
        return true;
    }

    private void UpdateIndexLookup(int removedIndex)
    {
        // The keys are copied so that the loop does not write to the dictionary it is enumerating.
        foreach (var k in indexByKey.Keys.ToList())
            if (indexByKey[k] >= removedIndex) indexByKey[k]--;
    }

    public bool TryGetValue(TKey key, out TValue value) => dict.TryGetValue(key, out value!);

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public void Clear()
    {
        dict.Clear();
        list.Clear();
        indexByKey.Clear();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        dict.TryGetValue(item.Key, out var v) && EqualityComparer<TValue>.Default.Equals(v, item.Value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (array is null) throw new ArgumentException("The array cannot be null.");
        if (arrayIndex < 0) throw new ArgumentOutOfRangeException(nameof(arrayIndex), "The starting array index cannot be negative.");
        if (array.Length - arrayIndex < dict.Count) throw new ArgumentException("The destination array has fewer elements than the collection.");
        foreach (var p in dict) array[arrayIndex++] = p;
    }

    /// <summary>
    /// Removes only when the stored value equals the item's value as well.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dict.GetEnumerator();

    public TValue GetValueOrDefault(int stageLevel) => throw new NotImplementedException();
}
