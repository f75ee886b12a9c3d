using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vorlith.Platform;

/// <summary>
/// Asks the processor to bring an object's first cache lines in ahead of use. A loop over a thousand
/// bodies or components otherwise waits on each object in turn (the solver's step has pushed them out
/// of the caches); fetched a few places ahead, the waits overlap. Only a hint: it reads nothing, never
/// faults, and changes no value.
/// </summary>
public static class Prefetch
{
    /// <summary>
    /// Loops shorter than this do not fetch ahead: what they read stays in the caches between frames,
    /// and the fetching would only add work.
    /// </summary>
    public const int LongLoop = 128;

    /// <summary>Off, every call does nothing (the benchmark measures what it saves).</summary>
    internal static bool Enabled = true;

    /// <summary>The object's header and the lines after it (64 bytes each).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o == null || !Enabled) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    /// <summary>The first line of a transform's list of children (its first few entries): what <see cref="Transform.GetChild"/> reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Children(Transform? t)
    {
        if (!Sse.IsSupported || t == null || !Enabled) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.ChildList);
        if (span.Length == 0) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span)));
    }

    /// <summary>A struct in unmanaged memory (the solver's body data), by reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Data<T>(ref T data, int lines) where T : unmanaged
    {
        if (!Sse.IsSupported || !Enabled) return;
        byte* p = (byte*)Unsafe.AsPointer(ref data);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
