namespace Vorlith.Tests.Economy;

/// <summary>The rules of the balance that need no scene: the counter's text and how an award is flown.</summary>
public class CurrencyRulesTests
{
    [Theory]
    [InlineData(0.5, "0")]
    [InlineData(0, "0")]
    [InlineData(-3, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "1.99K")]
    [InlineData(999999, "999.99K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1e9, "1B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1aa")]
    [InlineData(1e18, "1ab")]
    [InlineData(9.223372036854775807e18, "9.22ab")]
    public void FormatNumber_truncates_to_two_decimals_with_the_unit(double value, string expected) =>
        Assert.Equal(expected, CurrencyFormat.FormatNumber(value));

    /// <summary>The counter sets its text on every coin: a text that reads as the last one is that one, made once.</summary>
    [Fact]
    public void FormatNumber_gives_the_last_text_again_while_the_balance_reads_the_same()
    {
        var text = CurrencyFormat.FormatNumber(1500);
        Assert.Same(text, CurrencyFormat.FormatNumber(1509));
        // The same figures in another unit, then the next figures: new texts, never the kept one.
        Assert.Equal("1.5M", CurrencyFormat.FormatNumber(1500000));
        Assert.Equal("1.5K", CurrencyFormat.FormatNumber(1501));
        Assert.Equal("1.51K", CurrencyFormat.FormatNumber(1510));
        Assert.Same(CurrencyFormat.FormatNumber(640), CurrencyFormat.FormatNumber(640.5));
    }

    [Fact]
    public void FormatNumber_past_T_counts_two_letters()
    {
        // n = 31 (10^93) is the first with "b" in front.
        Assert.Equal("1ba", CurrencyFormat.FormatNumber(1e93));
    }

    [Theory]
    [InlineData(2, 10, 2, 1, 0)]
    [InlineData(25, 10, 10, 2, 5)]
    [InlineData(45, 20, 20, 2, 5)]
    [InlineData(10, 10, 10, 1, 0)]
    [InlineData(0, 10, 0, 1, 0)]
    [InlineData(-4, 10, 0, 1, 0)]
    public void An_award_flies_as_at_most_max_coins_the_last_bringing_the_remainder(long value, int max, int coins, long perCoin, long remainder)
    {
        CurrencyManager.Split(value, max, out int c, out long p, out long r);
        Assert.Equal((coins, perCoin, remainder), (c, p, r));
    }
}
