using Vantor.Sdk.Core;

namespace Vantor.Sdk.Host;

/// <summary>
/// Copy-on-write handler list: subscription is a lock-free compare-and-swap from any thread,
/// raising walks an immutable array (no allocation) and isolates every handler in its own catch.
/// </summary>
public sealed class VHandlerList
{
    private Action[] handlers = [];

    public int Count => Volatile.Read(ref handlers).Length;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        while (true)
        {
            var current = Volatile.Read(ref handlers);
            var next = new Action[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = handler;
            if (Interlocked.CompareExchange(ref handlers, next, current) == current)
                return;
        }
    }

    public void Remove(Action handler)
    {
        while (true)
        {
            var current = Volatile.Read(ref handlers);
            var index = Array.IndexOf(current, handler);
            if (index < 0)
                return;
            var next = new Action[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (Interlocked.CompareExchange(ref handlers, next, current) == current)
                return;
        }
    }

    /// <summary>Calls every handler; a throwing one is logged and the rest still run.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Raise(VantorLog? log)
    {
        var snapshot = Volatile.Read(ref handlers);
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                log?.Error(e);
            }
        }
    }
}
