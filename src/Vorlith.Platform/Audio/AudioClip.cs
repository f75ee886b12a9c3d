namespace Vorlith.Platform;

/// <summary>
/// A sound held in memory: mono samples from -1 to 1 at a sample rate. Clips are plain data, so a
/// clip can be made in code, checked in a test and handed to any audio device.
/// </summary>
public sealed class AudioClip
{
    /// <exception cref="ArgumentException">No samples, or a sample rate that is not positive.</exception>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentException("sample rate must be positive", nameof(sampleRate));
        if (samples.Length == 0) throw new ArgumentException("a clip needs at least one sample", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Mono samples, -1 to 1. Devices copy them when they load the clip.</summary>
    public float[] Samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Where a device keeps what it made of the clip (its own buffer), so it loads each clip once.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => Name;
}
