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

    // The last text made for a balance of a thousand and more: the counter shows the same text for the ten to a
    // thousand coins that round down to it, and each coin sets it again.
    [ThreadStatic] static int s_lastPower;
    [ThreadStatic] static double s_lastHundredths;
    [ThreadStatic] static string? s_lastText;

    public static string FormatNumber(double value)
    {
        if (!(value >= 1)) return "0";
        int n = (int)(Math.Log(value) / Math.Log(1000));
        // The quotient of two logarithms can land a hair under a whole number (10^6 gives 1.9999...).
        while (Math.Pow(1000, n + 1) <= value) n++;
        // Under a thousand the text is the whole number itself, one of the kept texts of the counts.
        if (n == 0) return Core.LabelExtensions.WholeNumberText((int)Math.Floor(value));
        double divisor = Math.Pow(1000, n);
        double hundredths = Math.Floor(value / divisor * 100);
        if (s_lastText != null && s_lastPower == n && s_lastHundredths.Equals(hundredths)) return s_lastText;
        string suffix;
        if (n < units.Count) suffix = units[n];
        else
        {
            int k = n - units.Count;
            suffix = new string(new[] { (char)(charA + k / 26), (char)(charA + k % 26) });
        }
        double number = hundredths / 100;
        // One fixed separator: the counter must read the same whatever the machine's culture.
        string text = number.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
        (s_lastPower, s_lastHundredths, s_lastText) = (n, hundredths, text);
        return text;
    }
}
