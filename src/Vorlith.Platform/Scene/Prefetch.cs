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
    /// Loops shorter than this do not fetch ahead: what a few hundred jellies read (about a dozen
    /// lines each) stays in the core's own cache between frames, and the fetching would only add work.
    /// </summary>
    public const int LongLoop = 400;

    /// <summary>Off, every call does nothing (the benchmark measures what it saves).</summary>
    internal static bool Enabled = true;

    /// <summary>Every cache line of the object's first <paramref name="bytes"/> bytes: its type word and the fields after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int bytes)
    {
        if (!Sse.IsSupported || o == null || !Enabled) return;
        // The reference is the object's address; objects are not aligned to lines, so a span of them may touch one more.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        Lines(p, p + bytes);
    }

    /// <summary>A struct in unmanaged memory (the solver's body data), by reference: every line it falls in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Data<T>(ref T data) where T : unmanaged
    {
        if (!Sse.IsSupported || !Enabled) return;
        byte* p = (byte*)Unsafe.AsPointer(ref data);
        Lines(p, p + sizeof(T));
    }

    /// <summary>The elements of a list's array (references, for a later stage to fetch what they point at).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Span<T>(Span<T> items) where T : class
    {
        if (!Sse.IsSupported || items.IsEmpty || !Enabled) return;
        byte* p = (byte*)Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(items));
        Lines(p, p + items.Length * sizeof(nint));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Lines(byte* from, byte* to)
    {
        for (byte* line = (byte*)((nuint)from & ~(nuint)63); line < to; line += 64) Sse.Prefetch0(line);
    }
}
