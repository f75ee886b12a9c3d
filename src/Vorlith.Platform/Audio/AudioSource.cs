namespace Vorlith.Platform;

/// <summary>
/// Plays clips through the engine's audio device: one main clip (looping or not) and any number of
/// one-shots on top. Whether it is playing follows the clip's length in real time, whatever the
/// device, so the game behaves the same with sound, without it and in tests.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts the main clip when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    float _volume = 1f;
    float _pitch = 1f;
    int _voice;
    double _mainEnd = double.NegativeInfinity;
    bool _mainPlaying;
    double _oneShotEnd = double.NegativeInfinity;

    // One-shot voices still sounding, so disabling the source silences them too. Fixed size: the
    // oldest voice is let go (not stopped) when more pile up.
    const int MaxOneShots = 8;
    readonly int[] _oneShots = new int[MaxOneShots];
    int _nextOneShot;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioMath.Volume(value);
            if (_voice != 0) Engine.Audio.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Speed factor: 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = AudioMath.Pitch(value);
            if (_voice != 0) Engine.Audio.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>The main clip is playing (a loop until stopped), or a one-shot has not run out.</summary>
    public bool IsPlaying
    {
        get
        {
            double now = Time.UnscaledTime;
            return (_mainPlaying && (Loop || now < _mainEnd)) || now < _oneShotEnd;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null && !_mainPlaying) Play();
    }

    protected internal override void OnDisable() => StopEverything();
    protected internal override void OnDestroy() => StopEverything();

    /// <summary>(Re)starts the main clip from its beginning.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null) return;
        _voice = Engine.Audio.Play(Clip, _volume, _pitch, Loop);
        _mainPlaying = true;
        _mainEnd = Time.UnscaledTime + Clip.Length / _pitch;
    }

    /// <summary>Stops the main clip; one-shots play on.</summary>
    public void Stop() => StopMain();

    /// <summary>Plays a clip once on top of whatever plays, at this source's volume times volumeScale and its pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !GameObject.ActiveInHierarchy) return;
        int voice = Engine.Audio.Play(clip, AudioMath.Volume(_volume * volumeScale), _pitch, false);
        _oneShots[_nextOneShot] = voice;
        _nextOneShot = (_nextOneShot + 1) % MaxOneShots;
        double end = Time.UnscaledTime + clip.Length / _pitch;
        if (end > _oneShotEnd) _oneShotEnd = end;
    }

    void StopMain()
    {
        if (_voice != 0) Engine.Audio.Stop(_voice);
        _voice = 0;
        _mainPlaying = false;
    }

    void StopEverything()
    {
        StopMain();
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i] != 0) Engine.Audio.Stop(_oneShots[i]);
            _oneShots[i] = 0;
        }
        _oneShotEnd = double.NegativeInfinity;
    }
}
