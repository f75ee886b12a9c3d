/*
 * Holds every ease curve to the same shape rules through EaseFunctions.Evaluate, then checks
 * chosen curves against known numbers. The rule tests take their rows from the theory data here:
 * two lists are built from the Ease enum, so a new value joins them unasked, and one is a table of
 * pairs kept by hand. Shape rules alone would accept a wrong curve with the right symmetry, which
 * is why the table of fixed values exists as well.
 */
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>Only the in-out curves: each row checks something.</summary>
    public static TheoryData<Ease> InOutEases()
    {
        // Selection goes by the enum name, so an in-out curve whose name does not begin with
        // "InOut" would silently escape the symmetry test.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (e.ToString().StartsWith("InOut")) data.Add(e);
        return data;
    }

    /// <summary>
    /// Each row pairs an In curve with its Out curve, in that order, and holds no InOut curve. A
    /// new family needs a row added here to get its mirror check.
    /// </summary>
    public static TheoryData<Ease, Ease> InOutPairs() => new()
    {
        { Ease.InSine, Ease.OutSine }, { Ease.InQuad, Ease.OutQuad }, { Ease.InCubic, Ease.OutCubic },
        { Ease.InQuart, Ease.OutQuart }, { Ease.InQuint, Ease.OutQuint }, { Ease.InExpo, Ease.OutExpo },
        { Ease.InCirc, Ease.OutCirc }, { Ease.InBack, Ease.OutBack }, { Ease.InElastic, Ease.OutElastic },
        { Ease.InBounce, Ease.OutBounce },
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // out-of-range input clamps instead of extrapolating
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous_near_its_ends(Ease ease)
    {
        // the ends are pinned, so a curve with a wrong constant would show as a jump right next to them
        Assert.InRange(EaseFunctions.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        // The tolerance has to leave room for steep but correct curves: InExpo is already near
        // 0.001 just after 0, and a circular curve moves about 0.0045 within 1e-5 of its steep
        // end.
        Assert.InRange(EaseFunctions.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(InOutPairs))]
    public void In_curves_mirror_their_out_curves(Ease @in, Ease @out)
    {
        // Mirroring means in(t) = 1 - out(1 - t). For the quadratic pair at 0.5 that is 0.25 = 1 -
        // 0.75.
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - EaseFunctions.Evaluate(@out, 1f - t), EaseFunctions.Evaluate(@in, t), 1e-5);
    }

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void InOut_curves_pass_the_middle_at_one_half(Ease ease)
    {
        // InOutQuad gives 0.125 at 0.25, so symmetry demands 0.875 at 0.75.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 1e-5);
        // and are point-symmetric about it
        for (float t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, 1f - t), EaseFunctions.Evaluate(ease, t), 1e-5);
    }

    /// <summary>
    /// The values follow from the usual formulas: InSine at 0.5 is 1 - cos(45°) = 0.29289, and
    /// InCirc is 1 - sqrt(0.75) = 0.13397. InBack is negative because it first pulls back below its
    /// start.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-4);

    [Fact]
    public void Back_and_elastic_overshoot_and_take_their_parameters()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(MaxOver(Ease.OutElastic, 1f, 0f) > 1.2f);
        // no overshoot: OutBack becomes OutCubic
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutCubic, 0.4f), EaseFunctions.Evaluate(Ease.OutBack, 0.4f, 0f, 0f), 5);
        // a larger amplitude swings further
        Assert.True(MaxOver(Ease.OutElastic, 2f, 0f) > MaxOver(Ease.OutElastic, 1f, 0f) + 0.1f);
    }

    /// <summary>
    /// Finds the peak by sampling every 0.005, because an oscillating curve has no single known
    /// time to test. The result can fall slightly short of the true peak, so compare it with a
    /// margin.
    /// </summary>
    static float MaxOver(Ease ease, float amplitude, float period)
    {
        float max = float.MinValue;
        for (float t = 0f; t <= 1f; t += 0.005f) max = Math.Max(max, EaseFunctions.Evaluate(ease, t, amplitude, period));
        return max;
    }
}
