using System.Numerics;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Feedback;

/// <summary>
/// Plays every sound effect on pooled one-shot players and the looping music on its own source.
/// Sound effects and music each have a saved switch, flipped by the settings popup.
/// </summary>
/// <remarks>
/// Requests wait in a fixed queue until their delay has passed (at least until the next frame), so a
/// sound costs no allocation once the pool is warm.
/// </remarks>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string KEY_MUSIC_ENABLED = "MusicEnabled";
    public const string KEY_SFX_ENABLED = "SfxEnabled";
    public const string KEY_AUDIO_PLAYER_ONE_SHOT_POOL_ITEM = "AudioPlayer_OneShot";
    public const float DELAY_BETWEEN_AUDIO = 0.1f;
    /// <summary>Requests waiting at once; more are dropped (with a warning once).</summary>
    public const int MAX_PENDING = 64;

    /// <summary>One entry per sound type.</summary>
    public List<AudioData> _audioData = new();
    /// <summary>Plays the music; its clip and looping are designer-set.</summary>
    public AudioSource? _backgroundMusicSource;
    /// <summary>The pooled one-shot player, a template named "AudioPlayer_OneShot" carrying an audio source.</summary>
    public Prefab? _oneShotTemplate;
    /// <summary>Players built ahead of time.</summary>
    public int _poolSize = 8;
    /// <summary>Each further jelly pulled into one merge plays its plop this much higher, up to the cap (0: all at pitch 1).</summary>
    public float _mergePitchStep;
    public float _mergePitchMax = 1f;
    /// <summary>Seconds the music takes to rise to its volume when it starts (each level starts it afresh).</summary>
    public float _musicFadeIn = 1.5f;
    float _musicVolume = -1f;

    double _lastAudioTimestamp = -1;
    Dictionary<AudioType, AudioData> _audioDictionary = new();

    struct Pending
    {
        public AudioData Data;
        public bool Check;
        public double Due;
        public long NotBeforeFrame;
        public float Pitch;
    }

    readonly Pending[] _pending = new Pending[MAX_PENDING];
    int _pendingCount;
    bool _warnedFull;

    public bool MusicEnabled { get; private set; } = true;
    public bool SfxEnabled { get; private set; } = true;
    public double LastAudioTimestamp => _lastAudioTimestamp;
    public int PendingCount => _pendingCount;

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance || _oneShotTemplate == null) return;
        var pool = Engine.Pool;
        int missing = _poolSize - pool.CountInactive(_oneShotTemplate) - pool.CountActive(_oneShotTemplate);
        if (missing > 0) pool.Prewarm(_oneShotTemplate, missing);
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        LoadKeys();
        InitDictionary();
        CheckBackgroundMusic();
        IsInitialized = true;
    }

    /// <summary>The switches are read and the music checked (the start has run).</summary>
    public bool IsInitialized { get; private set; }

    public void LoadKeys()
    {
        if (!SaveManager.KeyExists(KEY_MUSIC_ENABLED)) SaveManager.SaveBool(KEY_MUSIC_ENABLED, true);
        MusicEnabled = SaveManager.LoadBool(KEY_MUSIC_ENABLED, true);
        if (!SaveManager.KeyExists(KEY_SFX_ENABLED)) SaveManager.SaveBool(KEY_SFX_ENABLED, true);
        SfxEnabled = SaveManager.LoadBool(KEY_SFX_ENABLED, true);
    }

    public void InitDictionary()
    {
        _audioDictionary = new Dictionary<AudioType, AudioData>();
        foreach (var d in _audioData)
        {
            if (d == null) continue;
            if (!_audioDictionary.TryAdd(d.type, d)) Logger.LogWarning("Audio", $"{d.type} is listed twice; the first entry plays");
        }
    }

    /// <summary>Music off stops the track; on starts it unless it is already playing.</summary>
    public void CheckBackgroundMusic()
    {
        var music = _backgroundMusicSource;
        if (music == null || music.IsDestroyed) return;
        if (_musicVolume < 0f) _musicVolume = music.Volume;
        if (!MusicEnabled)
        {
            Engine.Tweens.Kill(music);
            music.Stop();
            music.Volume = _musicVolume;
        }
        else if (!music.IsPlaying)
        {
            music.Play();
            if (_musicFadeIn <= 0f) return;
            music.Volume = 0f;
            Engine.Tweens.To(() => music.Volume, v => music.Volume = v, _musicVolume, _musicFadeIn)
                .SetEase(Ease.InOutSine)
                .SetTarget(music);
        }
    }

    /// <summary>Asks for a sound. A type without a clip is ignored.</summary>
    public void PlayAudio(AudioType type, bool checkForOverlappingAudio = false, float delay = 0f, float pitch = 1f)
    {
        if (!SfxEnabled) return;
        if (!_audioDictionary.TryGetValue(type, out var data) || data.clip == null) return;
        if (_pendingCount == MAX_PENDING)
        {
            if (!_warnedFull) Logger.LogWarning("Audio", $"more than {MAX_PENDING} sounds waiting; dropping {type}");
            _warnedFull = true;
            return;
        }
        Wake();
        _pending[_pendingCount++] = new Pending
        {
            Data = data,
            Check = checkForOverlappingAudio,
            Due = Time.Time + Math.Max(0f, delay),
            NotBeforeFrame = Time.FrameCount + 1,
            Pitch = pitch,
        };
    }

    public void ToggleMusicStatus(bool status)
    {
        MusicEnabled = status;
        SaveManager.SaveBool(KEY_MUSIC_ENABLED, status);
        CheckBackgroundMusic();
    }

    /// <summary>Sounds already started keep playing.</summary>
    public void ToggleSfxStatus(bool status)
    {
        SfxEnabled = status;
        SaveManager.SaveBool(KEY_SFX_ENABLED, status);
    }

    /// <summary>The merge plop's pitch for the n-th jelly (0-based) pulled into one merge.</summary>
    public float MergePitch(int index) => MathF.Max(1f, MathF.Min(_mergePitchMax, 1f + _mergePitchStep * Math.Max(0, index)));

    public bool CanPlayAudio(bool checkForOverlappingAudio)
    {
        if (!checkForOverlappingAudio || _lastAudioTimestamp < 0) return true;
        return Time.Time - _lastAudioTimestamp >= DELAY_BETWEEN_AUDIO - 1e-6;
    }

    protected override void Update()
    {
        // Nothing waiting: out of the frame until the next request.
        if (_pendingCount == 0)
        {
            Sleep();
            return;
        }
        double now = Time.Time;
        long frame = Time.FrameCount;
        int kept = 0;
        // In request order; the ones still waiting close up behind.
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            if (frame < p.NotBeforeFrame || now + 1e-9 < p.Due) _pending[kept++] = p;
            else Spawn(p);
        }
        for (int i = kept; i < _pendingCount; i++) _pending[i] = default;
        _pendingCount = kept;
    }

    void Spawn(in Pending p)
    {
        if (p.Check && !CanPlayAudio(true)) return;
        if (_oneShotTemplate == null || p.Data.clip == null) return;
        var player = Engine.Pool.Get(_oneShotTemplate, Vector3.Zero, Quaternion.Identity);
        var one = player.GetComponent<OneShotAudioPlayer>();
        if (one == null)
        {
            Engine.Pool.Release(player);
            return;
        }
        one.Play(p.Data.clip, p.Data.volume, p.Pitch);
        _lastAudioTimestamp = Time.Time;
    }
}

/// <summary>
/// The pooled one-shot player: plays a clip once and goes back to the pool after the clip's length
/// (at its pitch) plus 0.1 s.
/// </summary>
public sealed class OneShotAudioPlayer : Component
{
    public const float RELEASE_MARGIN = 0.1f;

    AudioSource? _source;
    double _releaseAt = double.PositiveInfinity;

    public AudioSource? Source => _source ??= GetComponent<AudioSource>();

    public void Play(AudioClip clip, float volume, float pitch)
    {
        var source = Source;
        if (source == null) return;
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
        _releaseAt = Time.UnscaledTime + clip.Length / source.Pitch + RELEASE_MARGIN;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _releaseAt) return;
        _releaseAt = double.PositiveInfinity;
        Engine.Pool.Release(GameObject);
    }
}
