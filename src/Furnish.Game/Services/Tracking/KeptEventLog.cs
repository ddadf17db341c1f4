using System.Collections;
using System.Globalization;

namespace Furnish.Game.Services;

/// <summary>
/// The newest events a stand-in back-end keeps, in a ring made when the back-end is made: names and keys are kept
/// by reference and numbers as numbers, so keeping an event allocates nothing. The readable form
/// (<see cref="AnalyticsEvent"/>, values as invariant text) is built when someone reads the list.
/// </summary>
public sealed class KeptEventLog : IReadOnlyList<AnalyticsEvent>
{
    /// <summary>Parameters a slot holds without growing (the widest event sent has seven).</summary>
    public const int SlotParameters = 8;

    private readonly Slot[] _slots;
    private int _first, _count;

    public KeptEventLog(int capacity)
    {
        _slots = new Slot[capacity];
        for (var i = 0; i < capacity; i++) _slots[i].Parameters = new Parameter[SlotParameters];
    }

    public int Capacity => _slots.Length;
    public int Count => _count;

    public AnalyticsEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            ref readonly var slot = ref _slots[(_first + index) % _slots.Length];
            var texts = new KeyValuePair<string, string>[slot.Count];
            for (var i = 0; i < slot.Count; i++)
                texts[i] = new KeyValuePair<string, string>(slot.Parameters[i].Key, slot.Parameters[i].Text());
            return new AnalyticsEvent(slot.Name, texts);
        }
    }

    /// <summary>Starts a new event (dropping the oldest when full); add its parameters with <see cref="Add"/>.</summary>
    public void Begin(string name)
    {
        int index;
        if (_count == _slots.Length)
        {
            index = _first;
            _first = (_first + 1) % _slots.Length;
        }
        else index = (_first + _count++) % _slots.Length;
        ref var slot = ref _slots[index];
        slot.Name = name;
        slot.Count = 0;
        _last = index;
    }

    private int _last;

    /// <summary>Adds a parameter to the event begun last, after those it has.</summary>
    public void Add(string key, object? value)
    {
        ref var slot = ref _slots[_last];
        if (slot.Count == slot.Parameters.Length) Array.Resize(ref slot.Parameters, slot.Count * 2);
        slot.Parameters[slot.Count++] = Parameter.Of(key, value);
    }

    public void Clear() => _first = _count = 0;

    public IEnumerator<AnalyticsEvent> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private struct Slot
    {
        public string Name;
        public Parameter[] Parameters;
        public int Count;
    }

    private enum Kind : byte { Text, Integer, Real, Single }

    // A value as it was sent: text as is, whole and real numbers unformatted; anything else is turned into its
    // text at once (it may change after it was sent).
    private readonly struct Parameter(string key, Kind kind, string? text, long bits)
    {
        public readonly string Key = key;

        public static Parameter Of(string key, object? value) => value switch
        {
            string s => new(key, Kind.Text, s, 0),
            int i => new(key, Kind.Integer, null, i),
            long l => new(key, Kind.Integer, null, l),
            double d => new(key, Kind.Real, null, BitConverter.DoubleToInt64Bits(d)),
            float f => new(key, Kind.Single, null, BitConverter.SingleToInt32Bits(f)),
            _ => new(key, Kind.Text, TrackingText.Of(value), 0),
        };

        public string Text() => kind switch
        {
            Kind.Integer => bits.ToString(CultureInfo.InvariantCulture),
            Kind.Real => TrackingText.Of(BitConverter.Int64BitsToDouble(bits)),
            Kind.Single => TrackingText.Of(BitConverter.Int32BitsToSingle((int)bits)),
            _ => text ?? "",
        };
    }
}
