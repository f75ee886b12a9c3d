namespace Vorlith.Platform;

/// <summary>The whole state of the shared generator, to read and put back.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The one seeded generator all gameplay draws go through (xoshiro128**).
/// Same seed, same sequence, on every machine.
/// </summary>
public sealed class SharedRandom
{
    uint _s0, _s1, _s2, _s3;

    public SharedRandom(int seed = 0) => InitState(seed);

    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // all-zero is the one state xoshiro cannot leave
        }
    }

    /// <summary>Re-seeds the generator; splitmix32 spreads the seed over the four words.</summary>
    public void InitState(int seed)
    {
        uint x = (uint)seed;
        _s0 = SplitMix(ref x); _s1 = SplitMix(ref x); _s2 = SplitMix(ref x); _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>An integer from min up to max - 1; max &lt;= min gives min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        float v = Value;
        // This form is exact at both ends; min + (max - min) * v can round past max.
        float r = min * (1f - v) + max * v;
        return Math.Clamp(r, MathF.Min(min, max), MathF.Max(min, max));
    }
}
