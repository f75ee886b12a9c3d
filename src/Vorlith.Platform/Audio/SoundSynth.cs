namespace Vorlith.Platform;

/// <summary>Wave shapes of a synthesised tone.</summary>
public enum SynthWave
{
    Sine,
    /// <summary>Soft and hollow: odd harmonics falling fast.</summary>
    Triangle,
    /// <summary>A rounded square: odd harmonics, band-limited so it never buzzes.</summary>
    SoftSquare,
}

/// <summary>
/// How loud a sound is over its length: a rise over Attack seconds, a hold, then an exponential fall
/// with time constant Decay (a pluck or a bell) or a linear fall over Release seconds at the end of
/// the note (a pad). Every envelope starts and ends at zero, so no note clicks.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Release, float Sustain = 0f)
{
    /// <summary>Struck: short rise, exponential fall.</summary>
    public static Envelope Pluck(float attack, float decay) => new(attack, decay, Math.Min(0.02f, decay));
    /// <summary>Swells in and out: a pad or a whoosh.</summary>
    public static Envelope Swell(float attack, float release) => new(attack, 0f, release, 1f);

    /// <summary>Level at time t into a note of the given duration.</summary>
    public float At(float t, float duration)
    {
        if (t <= 0f || t >= duration) return 0f;
        float level;
        if (t < Attack) level = SmoothStep(t / Attack);
        else
        {
            float since = t - Attack;
            level = Decay > 0f ? Sustain + (1f - Sustain) * MathF.Exp(-since / Decay) : 1f;
        }
        float left = duration - t;
        if (Release > 0f && left < Release) level *= SmoothStep(left / Release);
        return level;
    }

    static float SmoothStep(float x) => x * x * (3f - 2f * x);
}

/// <summary>
/// Builds a sound in memory from layered tones and filtered noise, then masters it: removes any DC
/// offset, scales it to a peak level, and fades its ends (or, for a loop, wraps the notes that run past
/// the end round to its start so the seam is seamless). Deterministic: the same calls give the same clip.
/// </summary>
public sealed class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    readonly float[] _buffer;
    readonly bool _loop;
    uint _noiseState;

    /// <param name="seconds">Length of the sound (of one pass of a loop).</param>
    /// <param name="loop">Notes running past the end continue from the start.</param>
    public SoundSynth(float seconds, bool loop = false, int sampleRate = DefaultSampleRate, uint noiseSeed = 0x9E3779B9u)
    {
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        _loop = loop;
        _noiseState = noiseSeed == 0 ? 1u : noiseSeed;
    }

    public int SampleRate { get; }
    public float Seconds => _buffer.Length / (float)SampleRate;

    /// <summary>
    /// A tone from start for duration seconds, gliding exponentially from freqStart to freqEnd over
    /// glide seconds (the whole note when glide is 0). vibratoDepth is a share of the frequency.
    /// </summary>
    public SoundSynth Tone(float start, float duration, float freqStart, float freqEnd, float gain, Envelope envelope,
        SynthWave wave = SynthWave.Sine, float glide = 0f, float vibratoRate = 0f, float vibratoDepth = 0f)
    {
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Round(duration * SampleRate);
        float glideTime = glide > 0f ? glide : duration;
        double phase = 0;
        float dt = 1f / SampleRate;
        float nyquist = SampleRate * 0.5f;
        bool steady = freqStart == freqEnd;
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float f = freqStart;
            if (!steady) f *= MathF.Pow(freqEnd / freqStart, MathF.Min(1f, t / glideTime));
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoRate * t);
            phase += f * dt;
            phase -= Math.Floor(phase);
            float sample = Shape(wave, (float)phase, f, nyquist);
            Add(first + i, sample * gain * envelope.At(t, duration));
        }
        return this;
    }

    /// <summary>
    /// A struck, bell-like note: partials at the given ratios of the base frequency, each quieter and
    /// shorter than the one before, so the sound starts bright and settles.
    /// </summary>
    public SoundSynth Bell(float start, float duration, float frequency, float gain, float decay, ReadOnlySpan<float> ratios)
    {
        float partGain = gain;
        float partDecay = decay;
        for (int k = 0; k < ratios.Length; k++)
        {
            float f = frequency * ratios[k];
            if (f < SampleRate * 0.45f) Tone(start, duration, f, f, partGain, Envelope.Pluck(0.002f, partDecay));
            partGain *= 0.55f;
            partDecay *= 0.6f;
        }
        return this;
    }

    /// <summary>
    /// Noise through a band-pass whose centre glides from lowHz to highHz (exponentially) over the
    /// note: a whoosh rises, a crumble falls.
    /// </summary>
    public SoundSynth Noise(float start, float duration, float fromHz, float toHz, float gain, Envelope envelope, float bandwidth = 1f)
    {
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Round(duration * SampleRate);
        float dt = 1f / SampleRate;
        // A state-variable filter: stable at every cutoff below a sixth of the rate.
        float low = 0f, band = 0f;
        float damping = Math.Clamp(bandwidth, 0.1f, 2f);
        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float f = fromHz * MathF.Pow(toHz / fromHz, t / duration);
            f = MathF.Min(f, SampleRate / 6f);
            float k = 2f * MathF.Sin(MathF.PI * f / SampleRate);
            float input = NextNoise();
            low += k * band;
            float high = input - low - damping * band;
            band += k * high;
            Add(first + i, band * gain * envelope.At(t, duration));
        }
        return this;
    }

    /// <summary>A feedback echo over what is built so far: repeats every delay seconds, each feedback times quieter.</summary>
    public SoundSynth Echo(float delay, float feedback, float mix)
    {
        int d = Math.Max(1, (int)MathF.Round(delay * SampleRate));
        var wet = new float[_buffer.Length];
        // A loop's echo comes round from its end to its start: run twice so the tail reaches the start.
        int passes = _loop ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < _buffer.Length; i++)
            {
                int from = i - d;
                float back;
                if (from >= 0) back = wet[from];
                else back = _loop ? wet[from + _buffer.Length] : 0f;
                wet[i] = _buffer[i] + back * feedback;
            }
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] += (wet[i] - _buffer[i]) * mix;
        return this;
    }

    /// <summary>
    /// The finished clip: DC removed, scaled to the peak level (0 to 1), and unless a loop, faded in
    /// over fadeIn seconds and out over fadeOut seconds so neither end clicks.
    /// </summary>
    public AudioClip Build(string name, float peak, float fadeIn = 0.004f, float fadeOut = 0.02f)
    {
        var samples = (float[])_buffer.Clone();
        double mean = 0;
        foreach (var s in samples) mean += s;
        mean /= samples.Length;
        float max = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(samples[i]));
        }
        float scale = max > 0f ? Math.Clamp(peak, 0f, 1f) / max : 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
        if (!_loop)
        {
            int inCount = Math.Min(samples.Length, (int)(fadeIn * SampleRate));
            for (int i = 0; i < inCount; i++) samples[i] *= i / (float)inCount;
            int outCount = Math.Min(samples.Length, (int)(fadeOut * SampleRate));
            for (int i = 0; i < outCount; i++) samples[samples.Length - 1 - i] *= i / (float)outCount;
        }
        return new AudioClip(name, SampleRate, samples);
    }

    void Add(int index, float value)
    {
        if (index >= _buffer.Length)
        {
            if (!_loop) return;
            index %= _buffer.Length;
        }
        if (index < 0) return;
        _buffer[index] += value;
    }

    static float Shape(SynthWave wave, float phase, float frequency, float nyquist)
    {
        float x = 2f * MathF.PI * phase;
        switch (wave)
        {
            case SynthWave.Triangle:
            {
                // Odd harmonics at 1/n², kept below Nyquist.
                float sum = 0f;
                float sign = 1f;
                OddHarmonics(x, out var h);
                for (int k = 0, n = 1; k < OddHarmonicCount && n * frequency < nyquist; k++, n += 2)
                {
                    sum += sign * h[k] / (n * n);
                    sign = -sign;
                }
                return sum * 0.81f;
            }
            case SynthWave.SoftSquare:
            {
                // Odd harmonics at 1/n with a gentle roll-off: round, not buzzy.
                float sum = 0f;
                OddHarmonics(x, out var h);
                for (int k = 0, n = 1; k < 4 && n * frequency < nyquist; k++, n += 2)
                    sum += h[k] * SquareWeights[k];
                return sum * 0.9f;
            }
            default:
                return MathF.Sin(x);
        }
    }

    const int OddHarmonicCount = 5;
    static readonly float[] SquareWeights = [1f, MathF.Exp(-0.5f) / 3f, MathF.Exp(-1f) / 5f, MathF.Exp(-1.5f) / 7f];

    [System.Runtime.CompilerServices.InlineArray(OddHarmonicCount)]
    struct Harmonics { float _first; }

    /// <summary>sin(x), sin(3x), sin(5x)... from one sine and one cosine: sin((n+2)x) = 2cos(2x)sin(nx) - sin((n-2)x).</summary>
    static void OddHarmonics(float x, out Harmonics h)
    {
        h = default;
        float s1 = MathF.Sin(x), c2 = 2f * (1f - 2f * s1 * s1);
        float prev = -s1, cur = s1; // sin(-x), sin(x)
        h[0] = cur;
        for (int k = 1; k < OddHarmonicCount; k++)
        {
            float next = c2 * cur - prev;
            prev = cur;
            cur = next;
            h[k] = cur;
        }
    }

    float NextNoise()
    {
        // xorshift32: seeded, so every build of a sound is the same.
        uint s = _noiseState;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _noiseState = s;
        return (s / (float)uint.MaxValue) * 2f - 1f;
    }
}
