using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace HostEngine.Physics;

/// <summary>
/// Asks the processor to start loading an object's first two cache lines while other work goes
/// on. A step walks thousands of small records one after another, each leading to a transform and
/// a Jitter2 body elsewhere on the heap; fetched a few records ahead they are there when needed.
/// Only a hint: where the processor has no such instruction it does nothing, and an object the
/// collector moves meanwhile is simply fetched again on use.
/// </summary>
internal static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o)
    {
        if (!Sse.IsSupported || o is null)
            return;
        var at = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).FirstByte);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Fetch(object? first, object? second)
    {
        Fetch(first);
        Fetch(second);
    }

    // Never made: any object is read through it to find where its fields begin.
    private sealed class RawObject
    {
#pragma warning disable CS0649
        public byte FirstByte;
#pragma warning restore CS0649
    }
}
