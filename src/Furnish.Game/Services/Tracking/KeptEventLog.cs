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
    /// <summary>Parameters a slot holds without growing, by default (the widest event sent has seven).</summary>
    public const int SlotParameters = 8;

    private readonly Slot[] _slots;
    private int _first, _count, _last;

    public KeptEventLog(int capacity, int slotParameters = SlotParameters)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(slotParameters);
        _slots = new Slot[capacity];
        for (var i = 0; i < capacity; i++) _slots[i].Parameters = new Parameter[slotParameters];
    }

    public int Capacity => _slots.Length;
    public int Count => _count;

    public AnalyticsEvent this[int index]
    {
        get
        {
            ref readonly var slot = ref SlotAt(index);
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

    /// <summary>Adds a parameter to the event begun last, after those it has.</summary>
    public void Add(string key, object? value) => Put(Parameter.Of(key, value));

    /// <summary>A real-number parameter, kept without boxing.</summary>
    public void Add(string key, double value) => Put(new Parameter(key, Kind.Real, null, BitConverter.DoubleToInt64Bits(value)));

    /// <summary>A whole-number parameter, kept without boxing.</summary>
    public void Add(string key, long value) => Put(new Parameter(key, Kind.Integer, null, value));

    private void Put(in Parameter parameter)
    {
        ref var slot = ref _slots[_last];
        if (slot.Count == slot.Parameters.Length) Array.Resize(ref slot.Parameters, slot.Count * 2);
        slot.Parameters[slot.Count++] = parameter;
    }

    // Raw reads for a log that keeps its own record type in the ring (see KeptRevenueLog).
    internal string NameAt(int index) => SlotAt(index).Name;
    internal int CountAt(int index) => SlotAt(index).Count;
    internal string KeyAt(int index, int parameter) => SlotAt(index).Parameters[parameter].Key;
    internal string TextAt(int index, int parameter) => SlotAt(index).Parameters[parameter].Text();
    internal long IntegerAt(int index, int parameter) => SlotAt(index).Parameters[parameter].Bits;
    internal double RealAt(int index, int parameter) => BitConverter.Int64BitsToDouble(SlotAt(index).Parameters[parameter].Bits);

    private ref readonly Slot SlotAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _slots[(_first + index) % _slots.Length];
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
        public readonly long Bits = bits;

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
            Kind.Integer => Bits.ToString(CultureInfo.InvariantCulture),
            Kind.Real => TrackingText.Of(BitConverter.Int64BitsToDouble(Bits)),
            Kind.Single => TrackingText.Of(BitConverter.Int32BitsToSingle((int)Bits)),
            _ => text ?? "",
        };
    }
}

/// <summary>
/// The newest attribution revenue reports, kept in a ring as <see cref="KeptEventLog"/> keeps events: a report's
/// network, mediation, revenue and currency lead its parameters. Reports are built when the list is read.
/// </summary>
public sealed class KeptRevenueLog(int capacity) : IReadOnlyList<AttributionRevenue>
{
    private const int Leading = 3;
    private readonly KeptEventLog _reports = new(capacity, Leading + KeptEventLog.SlotParameters);

    public int Count => _reports.Count;

    public AttributionRevenue this[int index]
    {
        get
        {
            var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = Leading; i < _reports.CountAt(index); i++) parameters[_reports.KeyAt(index, i)] = _reports.TextAt(index, i);
            return new AttributionRevenue(_reports.NameAt(index), (AttributionMediationNetwork)_reports.IntegerAt(index, 0),
                _reports.RealAt(index, 1), _reports.TextAt(index, 2), parameters);
        }
    }

    /// <summary>Starts a report; add its parameters with <see cref="Add(string, string)"/>.</summary>
    public void Begin(string monetizationNetwork, AttributionMediationNetwork network, double revenue, string currency)
    {
        _reports.Begin(monetizationNetwork);
        _reports.Add("", (long)network);
        _reports.Add("", revenue);
        _reports.Add("", currency);
    }

    public void Add(string key, string value) => _reports.Add(key, value);

    public void Add(string key, double value) => _reports.Add(key, value);

    public IEnumerator<AttributionRevenue> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
