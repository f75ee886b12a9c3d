namespace Vorlith.Platform.Tests.Rendering;

public class GradientTests
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0);

    static Gradient ThreeKeys(GradientMode mode = GradientMode.Blend) => new(
        new[] { new GradientColorKey(Blue, 1f), new GradientColorKey(Red, 0.2f), new GradientColorKey(Green, 0.6f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) }) { Mode = mode };

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]      // before the first key: the first colour holds
    [InlineData(0.2f, 1f, 0f, 0f, 0.8f)]   // on a key (given out of order, sorted)
    [InlineData(0.4f, 0.5f, 0.5f, 0f, 0.6f)] // halfway between red and green; alpha keys blend on their own
    [InlineData(0.8f, 0f, 0.5f, 0.5f, 0.2f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]       // past the end: clamped
    [InlineData(float.NaN, 1f, 0f, 0f, 1f)] // NaN reads as 0
    public void Blend_mode_interpolates_colour_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        var c = ThreeKeys().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(0.1f, 1f, 0f, 0f, 1f)]
    [InlineData(0.59f, 1f, 0f, 0f, 1f)] // a key holds until the next one
    [InlineData(0.6f, 0f, 1f, 0f, 1f)]
    [InlineData(0.99f, 0f, 1f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    public void Fixed_mode_holds_each_key_until_the_next(float t, float r, float g, float b, float a)
    {
        var c = ThreeKeys(GradientMode.Fixed).Evaluate(t);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void No_keys_is_opaque_white_and_keys_outside_the_range_are_clamped()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.5f));
        Assert.Equal(Color.White, new Gradient(ReadOnlySpan<GradientColorKey>.Empty, ReadOnlySpan<GradientAlphaKey>.Empty).Evaluate(0.3f));

        var g = new Gradient(new[] { new GradientColorKey(Red, -3f), new GradientColorKey(Blue, 7f) }, new[] { new GradientAlphaKey(0.5f, 0.5f) });
        Assert.Equal(0f, g.ColorKeys[0].Time);
        Assert.Equal(1f, g.ColorKeys[1].Time);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
    }

    [Fact]
    public void Keys_are_copied_so_the_callers_array_can_change_afterwards()
    {
        var keys = new[] { new GradientColorKey(Red, 0f) };
        var g = new Gradient(keys, new[] { new GradientAlphaKey(1f, 0f) });
        keys[0] = new GradientColorKey(Blue, 0f);
        Assert.Equal(Red, g.Evaluate(0.5f));
    }

    [Fact]
    public void Between_and_constant_carry_the_alpha_of_their_colours()
    {
        var fade = Gradient.Between(Red, Blue.WithAlpha(0f));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), fade.Evaluate(0.5f));
        Assert.Equal(Green.WithAlpha(0.25f), Gradient.Constant(Green.WithAlpha(0.25f)).Evaluate(0.9f));
    }
}
