using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>Per-object frame loops walk objects that lie all over the heap; asking for the next ones a few
/// iterations early hides the miss. Only a hint: it reads nothing and changes no result.</summary>
internal static class CacheHint
{
    /// <summary>Ask the cache for the first lines of an object that is read soon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Prefetch(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.As<object?, IntPtr>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
        Sse.Prefetch0(p + 192);
        Sse.Prefetch0(p + 256);
    }

    /// <summary>The same for a small object, or one whose fields read soon lie in its first two lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void PrefetchSmall(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.As<object?, IntPtr>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
