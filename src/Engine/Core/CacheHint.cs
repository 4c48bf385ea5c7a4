using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>Per-object frame loops walk objects that lie all over the heap; asking for the next ones a few
/// iterations early hides the miss. Only a hint: it reads nothing and changes no result.</summary>
public static class CacheHint
{
    /// <summary>Ask the cache for the first lines of an object that is read soon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object? o) => Lines(o, 5);

    /// <summary>The same for a small object, or one whose fields read soon lie in its first two lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PrefetchSmall(object? o) => Lines(o, 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Lines(object? o, int count)
    {
        if (!Sse.IsSupported || o == null) return;
        byte* p = (byte*)Unsafe.As<object?, IntPtr>(ref o);
        for (int i = 0; i < count; i++) Sse.Prefetch0(p + i * 64);
    }
}
