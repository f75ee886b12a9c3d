namespace Vorlith.Platform;

/// <summary>The type a key was saved with. A key holds one value of one type.</summary>
public enum EntryType { Int, Long, Bool, Double, String, Date, IntList, Image }

/// <summary>One typed value. Scalars live unboxed; texts, lists and images are private copies.</summary>
readonly struct StoreEntry
{
    public readonly EntryType Type;
    /// <summary>int, long and bool (0 or 1).</summary>
    public readonly long Number;
    public readonly double Real;
    public readonly DateTime Date;
    /// <summary>string, int[] or byte[]; never shared with a caller.</summary>
    public readonly object? Ref;

    StoreEntry(EntryType type, long number = 0, double real = 0, DateTime date = default, object? reference = null)
    {
        Type = type;
        Number = number;
        Real = real;
        Date = date;
        Ref = reference;
    }

    public static StoreEntry OfInt(int v) => new(EntryType.Int, number: v);
    public static StoreEntry OfLong(long v) => new(EntryType.Long, number: v);
    public static StoreEntry OfBool(bool v) => new(EntryType.Bool, number: v ? 1 : 0);
    public static StoreEntry OfDouble(double v) => new(EntryType.Double, real: v);
    public static StoreEntry OfString(string v) => new(EntryType.String, reference: v);
    public static StoreEntry OfDate(DateTime v) => new(EntryType.Date, date: v);
    /// <summary>Takes ownership of the array.</summary>
    public static StoreEntry OfIntList(int[] v) => new(EntryType.IntList, reference: v);
    /// <summary>Takes ownership of the array.</summary>
    public static StoreEntry OfImage(byte[] v) => new(EntryType.Image, reference: v);

    /// <summary>
    /// Same type and the same value as it would be written to the file: doubles by their bits
    /// (so NaN matches NaN and 0 differs from -0), dates by ticks and kind.
    /// </summary>
    public bool SameAs(in StoreEntry other)
    {
        if (Type != other.Type) return false;
        return Type switch
        {
            EntryType.Int or EntryType.Long or EntryType.Bool => Number == other.Number,
            EntryType.Double => BitConverter.DoubleToInt64Bits(Real) == BitConverter.DoubleToInt64Bits(other.Real),
            EntryType.String => string.Equals((string)Ref!, (string)other.Ref!, StringComparison.Ordinal),
            EntryType.Date => Date.Ticks == other.Date.Ticks && Date.Kind == other.Date.Kind,
            EntryType.IntList => ((int[])Ref!).AsSpan().SequenceEqual((int[])other.Ref!),
            EntryType.Image => ((byte[])Ref!).AsSpan().SequenceEqual((byte[])other.Ref!),
            _ => false,
        };
    }
}
