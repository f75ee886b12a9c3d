using Vorlith.Platform;

namespace Vorlith.Tests.Audio;

/// <summary>
/// The synthesised sounds, checked by what a listener would hear: no clipping, no click at either end,
/// a healthy level, no offset, nothing shrill, and each sound in the register its job asks for.
/// </summary>
public class SoundWaveformTests
{
    public static TheoryData<AudioType> Effects() => new(Enum.GetValues<AudioType>());

    [Fact]
    public void Every_sound_type_has_a_clip_and_a_volume()
    {
        foreach (var type in Enum.GetValues<AudioType>())
        {
            Assert.True(AudioScene.Clips.Effects.ContainsKey(type), $"{type} has no clip");
            Assert.InRange(AudioScene.Volumes[type], 0.05f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_is_clean_faded_at_both_ends_and_at_its_peak_level(AudioType type)
    {
        var clip = AudioScene.Clips.Effects[type];
        var s = clip.Samples;
        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.1f, 2f);

        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.6f, 0.9f);
        Assert.Equal(0, s.Count(x => MathF.Abs(x) >= 0.99f));
        Assert.InRange(Math.Abs(s.Average(x => (double)x)), 0, 0.005);

        // The ends: silent at the edge sample, rising from nothing over the first millisecond (a struck
        // sound may be loud soon after) and gone over the last 2 ms.
        int start = clip.SampleRate / 1000, end = clip.SampleRate / 500;
        Assert.InRange(MathF.Abs(s[0]), 0f, 1e-3f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 1e-3f);
        Assert.InRange(Rms(s.AsSpan(0, start)), 0f, 0.15f * peak);
        Assert.InRange(Rms(s.AsSpan(s.Length - end, end)), 0f, 0.05f * peak);
        // No sample-to-sample jump a speaker would click on.
        Assert.InRange(MaxStep(s), 0f, 0.5f);

        // Almost nothing above 12 kHz: soft, not fizzy.
        Assert.InRange(ShareAbove(s, clip.SampleRate, 12000f), 0.0, 0.02);
        // Not a raw beep: it changes over its length (its loudness moves more than a held tone's).
        Assert.True(LoudnessSpread(s, clip.SampleRate) > 3f, $"{type} has a flat envelope");
    }

    [Fact]
    public void Each_sound_sits_where_its_job_wants_it()
    {
        double Centroid(AudioType t) => SpectralCentroid(AudioScene.Clips.Effects[t].Samples, SoundSynth.DefaultSampleRate);
        // The chime and the coin ring brighter than the plop; the fail sits lower than the win; the blast is low and broad.
        Assert.True(Centroid(AudioType.TenCollect) > 1.5 * Centroid(AudioType.BubbleMerge));
        Assert.True(Centroid(AudioType.CoinCollect) > 1.5 * Centroid(AudioType.BubbleMerge));
        Assert.True(Centroid(AudioType.LevelFail) < Centroid(AudioType.LevelWin));
        Assert.True(Centroid(AudioType.WallBounce) < Centroid(AudioType.JellySpread));
        // The whoosh is noise (many frequencies), the plop mostly one.
        Assert.True(Flatness(AudioType.JellyShoot) > 4 * Flatness(AudioType.BubbleMerge));
    }

    [Fact]
    public void The_music_loops_without_a_seam_and_sits_under_the_effects()
    {
        var music = AudioScene.Clips.Music;
        var s = music.Samples;
        Assert.InRange(music.Length, 8f, 30f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.5f);
        Assert.Equal(0, s.Count(x => MathF.Abs(x) >= 0.99f));
        // Round the seam the wave moves no more than it does anywhere inside.
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, MaxStep(s) + 1e-4f);
        // The loop is never silent: a bed of sound under the game.
        int window = music.SampleRate / 10;
        for (int i = 0; i + window <= s.Length; i += window)
            Assert.True(Rms(s.AsSpan(i, window)) > 0.02f * peak, $"silence at {i / (float)music.SampleRate:0.0} s");
        Assert.InRange(ShareAbove(s, music.SampleRate, 8000f), 0.0, 0.01);
    }

    [Fact]
    public void The_sounds_are_the_same_on_every_build()
    {
        var a = new SoundSynth(0.2f).Noise(0f, 0.2f, 300f, 3000f, 1f, Envelope.Swell(0.05f, 0.05f)).Build("n", 0.8f);
        var b = new SoundSynth(0.2f).Noise(0f, 0.2f, 300f, 3000f, 1f, Envelope.Swell(0.05f, 0.05f)).Build("n", 0.8f);
        Assert.Equal(a.Samples, b.Samples);
    }

    static double Flatness(AudioType t)
    {
        var spectrum = Spectrum(AudioScene.Clips.Effects[t].Samples, SoundSynth.DefaultSampleRate, out _);
        // Share of the bins needed to hold 90 % of the energy.
        var sorted = spectrum.OrderDescending().ToArray();
        double total = sorted.Sum(), run = 0;
        int n = 0;
        while (run < 0.9 * total) run += sorted[n++];
        return n / (double)sorted.Length;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    static float MaxStep(float[] s)
    {
        float max = 0f;
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    /// <summary>Loudest over quietest 20 ms window that holds sound, in dB.</summary>
    static float LoudnessSpread(float[] s, int rate)
    {
        int w = rate / 50;
        var levels = new List<float>();
        for (int i = 0; i + w <= s.Length; i += w) levels.Add(Rms(s.AsSpan(i, w)));
        float max = levels.Max();
        float min = levels.Where(l => l > max * 1e-3f).Min();
        return 20f * MathF.Log10(max / min);
    }

    /// <summary>Energy per band of 50 Hz, from a DFT over the whole clip in blocks (Goertzel-free, plain).</summary>
    static double[] Spectrum(float[] s, int rate, out double binHz)
    {
        const int n = 2048;
        binHz = rate / (double)n;
        var energy = new double[n / 2];
        var window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
        var cos = new double[n];
        var sin = new double[n];
        for (int i = 0; i < n; i++)
        {
            cos[i] = Math.Cos(2 * Math.PI * i / n);
            sin[i] = Math.Sin(2 * Math.PI * i / n);
        }
        var block = new double[n];
        for (int start = 0; start + n <= s.Length || start == 0; start += n)
        {
            for (int i = 0; i < n; i++) block[i] = (start + i < s.Length ? s[start + i] : 0f) * window[i];
            for (int k = 0; k < n / 2; k++)
            {
                double re = 0, im = 0;
                for (int i = 0, idx = 0; i < n; i++, idx = (idx + k) % n)
                {
                    re += block[i] * cos[idx];
                    im -= block[i] * sin[idx];
                }
                energy[k] += re * re + im * im;
            }
            if (start + n > s.Length) break;
        }
        return energy;
    }

    static double ShareAbove(float[] s, int rate, float hz)
    {
        var e = Spectrum(Thin(s), rate, out double bin);
        double total = e.Sum(), high = 0;
        for (int k = 0; k < e.Length; k++) if (k * bin >= hz) high += e[k];
        return total > 0 ? high / total : 0;
    }

    static double SpectralCentroid(float[] s, int rate)
    {
        var e = Spectrum(Thin(s), rate, out double bin);
        double total = 0, weighted = 0;
        for (int k = 0; k < e.Length; k++)
        {
            total += e[k];
            weighted += e[k] * k * bin;
        }
        return weighted / total;
    }

    /// <summary>At most eight blocks spread over the clip, so the plain DFT stays quick on the long music.</summary>
    static float[] Thin(float[] s)
    {
        const int n = 2048, blocks = 8;
        if (s.Length <= n * blocks) return s;
        var result = new float[n * blocks];
        for (int b = 0; b < blocks; b++)
            Array.Copy(s, (long)(s.Length - n) * b / (blocks - 1), result, b * n, n);
        return result;
    }
}
