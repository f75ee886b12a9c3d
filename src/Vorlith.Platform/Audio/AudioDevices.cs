namespace Vorlith.Platform;

/// <summary>
/// Sound output. A voice is one playing clip; its id is positive, and 0 means nothing plays (the
/// silent device, or a device that could not take the clip). Every call takes any id, stale or 0.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for the silent device: nothing is heard.</summary>
    bool IsAvailable { get; }
    /// <summary>The volume every voice is scaled by, 0 to 1.</summary>
    float MasterVolume { get; set; }
    /// <summary>Starts a clip; volume 0 to 1, pitch a speed factor (1 as recorded). Returns the voice id.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Once per frame: keeps streamed voices fed.</summary>
    void Update();
}

/// <summary>Stands in when no audio device opens (and headless): plays nothing, accepts everything.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    float _volume = 1f;
    public bool IsAvailable => false;
    public float MasterVolume { get => _volume; set => _volume = AudioMath.Volume(value); }
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

/// <summary>What a <see cref="RecordingAudioDevice"/> was asked to play.</summary>
public sealed record PlayedSound(int Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>
/// Hears nothing and remembers everything: which clips were started, in order, with what volume and
/// pitch, and which voices are still going. For tests and tools.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    readonly List<int> _live = new();
    int _next;
    float _volume = 1f;

    public bool IsAvailable => true;
    public float MasterVolume { get => _volume; set => _volume = AudioMath.Volume(value); }
    public List<PlayedSound> Played { get; } = new();
    /// <summary>Voices started and neither stopped nor run out (loops never run out).</summary>
    public IReadOnlyList<int> Live => _live;
    public int StopCount { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        Played.Add(new PlayedSound(id, clip.Name, volume, pitch, loop));
        _live.Add(id);
        return id;
    }

    public void Stop(int voice)
    {
        if (_live.Remove(voice)) StopCount++;
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }

    /// <summary>The clip names started so far, in order.</summary>
    public IEnumerable<string> Names => Played.Select(p => p.Clip);

    /// <summary>True while the voice that plays the named loop has not been stopped.</summary>
    public bool IsLooping(string clip) => Played.Any(p => p.Loop && p.Clip == clip && _live.Contains(p.Voice));
}

public static class AudioMath
{
    /// <summary>A volume clamped to 0..1; NaN is silence.</summary>
    public static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    /// <summary>A pitch kept to a range every backend plays; NaN and non-positive values play as recorded.</summary>
    public static float Pitch(float p) => float.IsNaN(p) || p <= 0f ? 1f : Math.Clamp(p, 0.05f, 8f);
}
