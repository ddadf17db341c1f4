using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Furnish.Engine;

/// <summary>
/// Asks the processor to start loading an object a few steps ahead of a walk over many small objects
/// (tweens, transforms, renderers). Between two frames the drawing driver pushes them out of the caches, so
/// without this every object of the walk costs a full memory round trip, one after the other.
/// </summary>
internal static class CachePrefetch
{
    /// <summary>The first three cache lines of <paramref name="o"/>, which hold the fields of our engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
    }

    /// <summary>The cache lines of one array element (a draw command).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Value<T>(ref T value) where T : struct
    {
        if (!Sse.IsSupported) return;
        var p = (byte*)Unsafe.AsPointer(ref value);
        for (var offset = 0; offset < Unsafe.SizeOf<T>() + 63; offset += 64) Sse.Prefetch0(p + offset);
    }
}
