/*
 * Pins down the event bus: what it remembers, in which order listeners run, what a throwing
 * listener does and what a post costs. Posting stores the data under the event id and then calls
 * the listeners, and GetData can read the stored value later. Listeners and data are kept per enum
 * type and outlive a single test, so the tests remove what they registered.
 */
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Tests.Core;

public enum ProbeEvent { A = 0, B = 1 }
public enum OtherEvent { A = 0 }

public class ObserverTests
{
    [Fact]
    public void Latest_data_stays_readable_until_read_with_removal()
    {
        this.PostEvent(TypeGameEvent.StartStage, 7);
        Assert.Equal(7, this.GetEventData<TypeGameEvent, int>(TypeGameEvent.StartStage));
        // Reading with removal still returns the 7; the next read finds nothing and gives the
        // default of int.
        Assert.Equal(7, this.GetEventData<TypeGameEvent, int>(TypeGameEvent.StartStage, isRemove: true));
        Assert.Equal(0, this.GetEventData<TypeGameEvent, int>(TypeGameEvent.StartStage));
        // Other tests share the bus: clear what they may have left before asserting an empty event.
        this.GetEventData<TypeGameEvent, object>(TypeGameEvent.OnStartDragItem, isRemove: true);
        Assert.Null(this.GetEventData<TypeGameEvent, string>(TypeGameEvent.OnStartDragItem));
        this.PostEvent(TypeGameEvent.NextStage, null);
        // A posted null read as a value type gives its default instead of failing.
        Assert.Equal(0, this.GetEventData<TypeGameEvent, int>(TypeGameEvent.NextStage));
    }

    [Fact]
    public void Listeners_run_in_order_over_the_list_fixed_when_the_dispatch_began()
    {
        var calls = new List<string>();
        Action<object?> late = _ => calls.Add("late");
        Action<object?>? self = null;
        // Changes the listener list in the middle of a dispatch: the running dispatch must neither
        // skip the two entries after self nor reach the newly added late.
        self = _ => { calls.Add("self"); Observer<ProbeEvent>.RemoveListener(ProbeEvent.A, self!); Observer<ProbeEvent>.RegisterListener(ProbeEvent.A, late); };
        Action<object?> twice = d => calls.Add("twice" + d);

        Observer<ProbeEvent>.RegisterListener(ProbeEvent.A, self);
        Observer<ProbeEvent>.RegisterListener(ProbeEvent.A, twice);
        Observer<ProbeEvent>.RegisterListener(ProbeEvent.A, twice);
        Observer<ProbeEvent>.PostEvent(ProbeEvent.A, 1);
        Assert.Equal(new[] { "self", "twice1", "twice1" }, calls);

        calls.Clear();
        // Takes away one of the two registrations of the same delegate, so the next post gives
        // twice once, followed by late, which was added last.
        Observer<ProbeEvent>.RemoveListener(ProbeEvent.A, twice);
        Observer<ProbeEvent>.PostEvent(ProbeEvent.A, 2);
        Assert.Equal(new[] { "twice2", "late" }, calls);

        Observer<ProbeEvent>.RemoveListener(ProbeEvent.A, twice);
        Observer<ProbeEvent>.RemoveListener(ProbeEvent.A, late);
    }

    [Fact]
    public void A_failing_listener_ends_the_dispatch_but_keeps_the_data_and_enums_do_not_mix()
    {
        var reached = false;
        Action<object?> boom = _ => throw new InvalidOperationException("boom");
        Action<object?> after = _ => reached = true;
        Action<object?> other = _ => reached = true;
        Observer<ProbeEvent>.RegisterListener(ProbeEvent.B, boom);
        Observer<ProbeEvent>.RegisterListener(ProbeEvent.B, after);
        Observer<OtherEvent>.RegisterListener(OtherEvent.A, other);
        try
        {
            // The listener's exception reaches the poster, and after, registered behind it, is not
            // called. The data is readable all the same, so it must be stored before the listeners
            // run.
            Assert.Throws<InvalidOperationException>(() => Observer<ProbeEvent>.PostEvent(ProbeEvent.B, "x"));
            Assert.False(reached);
            Assert.Equal("x", Observer<ProbeEvent>.GetData<string>(ProbeEvent.B, false));
            Observer<ProbeEvent>.RemoveListener(ProbeEvent.B, boom);
            Observer<ProbeEvent>.PostEvent(ProbeEvent.A, null); // same value as OtherEvent.A
            Assert.False(reached);
            // The stored text is not converted: asking for it as an int throws.
            Assert.Throws<InvalidCastException>(() => Observer<ProbeEvent>.GetData<int>(ProbeEvent.B, false));
        }
        finally
        {
            Observer<ProbeEvent>.RemoveListener(ProbeEvent.B, after);
            Observer<OtherEvent>.RemoveListener(OtherEvent.A, other);
        }
    }

    [Fact]
    public void Posting_each_id_for_the_first_time_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var ids = Enum.GetValues<TypeGameEvent>();
        // Text is a reference type, so passing it as object adds no boxing to the measurement.
        object data = "x";
        Observer<TypeGameEvent>.PostEvent(ids[0], data); // the world's tables are made on its first post
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var id in ids) Observer<TypeGameEvent>.PostEvent(id, data);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("x", Observer<TypeGameEvent>.GetData<string>(ids[^1], false));
    }
}
