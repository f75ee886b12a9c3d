/*
 * Turns a fraction of elapsed time into eased progress, with one formula per curve and no stored
 * state. Both Evaluate overloads end in a single switch, behind guards that settle the two ends
 * before a formula runs. Tween.Sample calls it for each loop of a leaf tween, and Sequence.Map
 * uses it to warp a whole timeline. Out and InOut shapes are mostly mirrored or halved In shapes,
 * so changing a helper alters several curves.
 */
namespace Vorlith.Platform;

/// <summary>Easing curves: Linear and the Penner set. A tween with no ease set uses OutQuad.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Evaluates easing curves on normalised time. Every curve maps 0 to exactly 0 and 1 to exactly 1;
/// Back and Elastic leave [0, 1] in between.
/// </summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the Back curves when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Period of the Elastic curves when none is given (InOutElastic stretches it by 1.5).</summary>
    public const float DefaultPeriod = 0.3f;

    const float HalfPi = MathF.PI / 2f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Elastic curves receive the default overshoot as their amplitude here, 1.70158, while period
    /// 0 selects their default period.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, DefaultOvershoot, 0f);

    /// <summary>
    /// overshootOrAmplitude: the overshoot of Back, or the amplitude of Elastic (values below 1 count as 1).
    /// period: the period of Elastic; 0 or less picks the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        if (!(t > 0f)) return 0f; // NaN lands here too
        // Pins the end that some formulas only approach: OutExpo at 1 would give 1 - 2^-10, about
        // 0.999. Times past 1 also stop here, which keeps the Circ square roots real.
        if (t >= 1f) return 1f;
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow2(Pow2(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow2(t * t) * t : 1f - Pow2(Pow2(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            // Below zero while t < s / (s + 1), about 0.63 for the default; s = 0 gives InCubic.
            case Ease.InBack: return (s + 1f) * t * t * t - s * t * t;
            case Ease.OutBack: return 1f + (s + 1f) * Pow3(t - 1f) + s * Pow2(t - 1f);
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would shrink the dip. The larger factor
                // (1.70158 becomes about 2.595) keeps it near 0.1, as in InBack.
                float c = s * 1.525f;
                return t < 0.5f
                    ? Pow2(2f * t) * ((c + 1f) * 2f * t - c) / 2f
                    : (Pow2(2f * t - 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.InElastic: return ElasticIn(t, s, period > 0f ? period : DefaultPeriod);
            case Ease.OutElastic: return 1f - ElasticIn(1f - t, s, period > 0f ? period : DefaultPeriod);
            case Ease.InOutElastic:
            {
                // Only the default is stretched, to 0.45; a period given by the caller is used as
                // it is.
                float p = period > 0f ? period : DefaultPeriod * 1.5f;
                return t < 0.5f ? ElasticIn(2f * t, s, p) / 2f : 1f - ElasticIn(2f - 2f * t, s, p) / 2f;
            }
            case Ease.InBounce: return 1f - BounceOut(1f - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // Values outside the enum ease as OutQuad.
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    static float Pow2(float v) => v * v;
    static float Pow3(float v) => v * v * v;

    static float ElasticIn(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        // A tiny t in OutElastic can round 1 - t up to 1, so this end must be exact too.
        if (t >= 1f) return 1f;
        // Asin(1 / a) would be NaN for an amplitude between 0 and 1.
        float a = amplitude < 1f ? 1f : amplitude;
        // Phase that makes the sine -1 / a at t = 1, so the curve meets 1 there. With a = 1 it is
        // a quarter period.
        float shift = period / TwoPi * MathF.Asin(1f / a);
        return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - shift) * TwoPi / period));
    }

    static float BounceOut(float t)
    {
        // n is d squared, so the first parabola reaches 1 exactly at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Centres t on this bounce, whose edges lie 0.5 / d away: 0.25 + 0.75 = 1, so the arcs
        // join. For example, t = 0.5 gives 0.015625 + 0.75 = 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
