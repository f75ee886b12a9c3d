using System.Globalization;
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
    /// <summary>A text entry holding a whole number's invariant digits, kept as the number until its text is asked for.</summary>
    public static StoreEntry OfNumberText(long v) => new(EntryType.String, number: v);

    /// <summary>A text entry's text (made now for one kept as a number).</summary>
    public string Text => (string?)Ref ?? Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>A text entry kept as a number: its digits, into at least 20 characters.</summary>
    public bool TryNumberDigits(Span<char> into, out int written)
    {
        written = 0;
        return Ref == null && Number.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
    }
    public static StoreEntry OfDate(DateTime v) => new(EntryType.Date, date: v);
    /// <summary>Takes ownership of the array.</summary>
    public static StoreEntry OfIntList(int[] v) => new(EntryType.IntList, reference: v);
    /// <summary>Takes ownership of the array.</summary>
    public static StoreEntry OfImage(byte[] v) => new(EntryType.Image, reference: v);

    /// <summary>
    /// Same type and the same value as it would be written to the file: doubles by their bits
    /// (so NaN matches NaN and 0 differs from -0), dates by ticks and kind.
    /// </summary>
    static bool SameText(in StoreEntry a, in StoreEntry b)
    {
        if (a.Ref is string x && b.Ref is string y) return string.Equals(x, y, StringComparison.Ordinal);
        if (a.Ref == null && b.Ref == null) return a.Number == b.Number;
        // One of each: the text against the number's digits, without making the number's text.
        var (text, number) = a.Ref is string t ? (t, b) : ((string)b.Ref!, a);
        Span<char> digits = stackalloc char[20];
        return number.TryNumberDigits(digits, out int n) && text.AsSpan().SequenceEqual(digits[..n]);
    }

    public bool SameAs(in StoreEntry other)
    {
        if (Type != other.Type) return false;
        return Type switch
        {
            EntryType.Int or EntryType.Long or EntryType.Bool => Number == other.Number,
            EntryType.Double => BitConverter.DoubleToInt64Bits(Real) == BitConverter.DoubleToInt64Bits(other.Real),
            EntryType.String => SameText(this, other),
            EntryType.Date => Date.Ticks == other.Date.Ticks && Date.Kind == other.Date.Kind,
            EntryType.IntList => ((int[])Ref!).AsSpan().SequenceEqual((int[])other.Ref!),
            EntryType.Image => ((byte[])Ref!).AsSpan().SequenceEqual((byte[])other.Ref!),
            _ => false,
        };
    }
}
