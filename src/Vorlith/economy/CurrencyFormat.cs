using System.Globalization;

namespace Vorlith.Economy;

/// <summary>Short text for a balance: 1500 is "1.5K", 10^15 is "1aa"; truncated to two decimals, never rounded.</summary>
public static class CurrencyFormat
{
    /// <summary>Code of the lower-case letter a: the first letter of the two-letter suffixes past T.</summary>
    public const int charA = 97;

    public static readonly IReadOnlyDictionary<int, string> units = new Dictionary<int, string>
    {
        [0] = "",
        [1] = "K",
        [2] = "M",
        [3] = "B",
        [4] = "T",
    };

    public static string FormatNumber(double value)
    {
        if (!(value >= 1)) return "0";
        int n = (int)(Math.Log(value) / Math.Log(1000));
        // The quotient of two logarithms can land a hair under a whole number (10^6 gives 1.9999...).
        while (Math.Pow(1000, n + 1) <= value) n++;
        double divisor = Math.Pow(1000, n);
        string suffix;
        if (n < units.Count) suffix = units[n];
        else
        {
            int k = n - units.Count;
            suffix = new string(new[] { (char)(charA + k / 26), (char)(charA + k % 26) });
        }
        // Under a thousand the text is the whole number itself, and the runtime keeps the small ones' texts made.
        if (n == 0) return ((int)Math.Floor(value)).ToString(CultureInfo.InvariantCulture);
        double number = Math.Floor(value / divisor * 100) / 100;
        // One fixed separator: the counter must read the same whatever the machine's culture.
        return number.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }
}
