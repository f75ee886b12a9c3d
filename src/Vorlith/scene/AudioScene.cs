using System.Runtime.CompilerServices;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>
/// The game's sounds, synthesised in code (no sound files), and the audio manager that plays them.
/// Every sound is layered from tones and filtered noise with soft envelopes; the values here are the
/// sound design.
/// </summary>
public static class AudioScene
{
    public const string MusicClipName = "Music_CalmLoop";
    /// <summary>Peak level of the sound effects and of the music (the music sits under the effects).</summary>
    public const float EffectPeak = 0.8f;
    public const float MusicPeak = 0.42f;
    public const float MusicVolume = 0.7f;
    /// <summary>Each further jelly pulled into one merge plays its plop this much higher, up to the cap.</summary>
    public const float MergePitchStep = 0.06f;
    public const float MergePitchMax = 1.6f;

    // Notes, Hz.
    const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, F4 = 349.23f, G4 = 392.00f, A4 = 440.00f, B4 = 493.88f;
    const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, G5 = 783.99f, A5 = 880.00f, B5 = 987.77f, C6 = 1046.50f, E6 = 1318.51f;
    const float A2 = 110.00f, C3 = 130.81f, D3 = 146.83f, F2 = 87.31f, G2 = 98.00f;

    static readonly Lazy<Sounds> s_sounds = new(Synthesise);
    static readonly ConditionalWeakTable<Engine, Prefab> s_oneShotTemplates = new();

    /// <summary>The synthesised clips, made once per process (they are plain data).</summary>
    public static Sounds Clips => s_sounds.Value;

    /// <summary>Starts making the clips on a worker thread; <see cref="Clips"/> waits for them, <see cref="TryGetClips"/> does not.</summary>
    public static void Prepare()
    {
        if (!s_sounds.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = s_sounds.Value);
    }

    /// <summary>The clips if they are made already.</summary>
    public static bool TryGetClips(out Sounds clips)
    {
        clips = s_sounds.IsValueCreated ? s_sounds.Value : null!;
        return clips != null;
    }

    public sealed record Sounds(IReadOnlyDictionary<AudioType, AudioClip> Effects, AudioClip Music);

    /// <summary>Volume of each effect against the others.</summary>
    public static readonly IReadOnlyDictionary<AudioType, float> Volumes = new Dictionary<AudioType, float>
    {
        [AudioType.LevelWin] = 0.9f,
        [AudioType.LevelFail] = 0.8f,
        [AudioType.BubbleMerge] = 0.7f,
        [AudioType.TenCollect] = 0.75f,
        [AudioType.JellyShoot] = 0.6f,
        [AudioType.JellySpread] = 0.45f,
        [AudioType.PowerUpBlast] = 0.85f,
        [AudioType.PowerUpSelect] = 0.6f,
        [AudioType.StoneBlast] = 0.8f,
        [AudioType.ChainBreak] = 0.6f,
        [AudioType.MagnetPower] = 0.75f,
        [AudioType.CoinCollect] = 0.5f,
        [AudioType.WallBounce] = 0.35f,
    };

    /// <summary>The template of the pooled one-shot player, one per engine so every reload shares its pool.</summary>
    public static Prefab OneShotTemplate(Engine engine) =>
        s_oneShotTemplates.GetValue(engine, static e => new Prefab(e, AudioManager.KEY_AUDIO_PLAYER_ONE_SHOT_POOL_ITEM, (en, parent) =>
        {
            var obj = new GameObject(en, AudioManager.KEY_AUDIO_PLAYER_ONE_SHOT_POOL_ITEM, parent);
            obj.AddComponent<AudioSource>();
            obj.AddComponent<OneShotAudioPlayer>();
            return obj;
        }));

    /// <summary>
    /// The audio manager with its entries. When the sounds are still being made (the first level after
    /// launch), the game starts without waiting: the clips are filled in when they are ready, sounds asked
    /// for until then are skipped, and the music starts then.
    /// </summary>
    public static AudioManager Build(Engine engine)
    {
        var obj = engine.CreateObject("AudioManager");
        var music = engine.CreateObject("BackgroundMusic", obj.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = MusicVolume;
        var manager = obj.AddComponent<AudioManager>(m =>
        {
            m._oneShotTemplate = OneShotTemplate(engine);
            m._mergePitchStep = MergePitchStep;
            m._mergePitchMax = MergePitchMax;
            m._backgroundMusicSource = music;
            foreach (var type in Enum.GetValues<AudioType>())
                m._audioData.Add(new AudioData { type = type, volume = Volumes[type] });
        });
        // A silent run leaves every entry without its clip: requests are skipped as before the clips are made.
        if (GameContext.For(engine).Silent) return manager;
        if (TryGetClips(out var clips)) Fill(manager, clips);
        else
        {
            Prepare();
            obj.AddComponent<SynthesisedClipsLoader>(l => l._manager = manager);
        }
        return manager;
    }

    /// <summary>Hands the clips to the manager's entries and its music source.</summary>
    public static void Fill(AudioManager manager, Sounds clips)
    {
        foreach (var d in manager._audioData)
            if (d != null && clips.Effects.TryGetValue(d.type, out var clip)) d.clip = clip;
        if (manager._backgroundMusicSource is { } music) music.Clip = clips.Music;
    }


    static Sounds Synthesise()
    {
        var fx = new Dictionary<AudioType, AudioClip>
        {
            [AudioType.BubbleMerge] = Plop(),
            [AudioType.TenCollect] = Chime(),
            [AudioType.JellyShoot] = Whoosh(),
            [AudioType.JellySpread] = Blip(),
            [AudioType.LevelWin] = Fanfare(),
            [AudioType.LevelFail] = GentleFall(),
            [AudioType.PowerUpBlast] = Blast(),
            [AudioType.PowerUpSelect] = Select(),
            [AudioType.StoneBlast] = Crumble(),
            [AudioType.ChainBreak] = ChainClink(),
            [AudioType.MagnetPower] = Magnet(),
            [AudioType.CoinCollect] = Coin(),
            [AudioType.WallBounce] = Bounce(),
        };
        return new Sounds(fx, Music());
    }

    // A water-drop plop: a sine whose pitch jumps up as the bubble closes, a round body under it.
    static AudioClip Plop() => new SoundSynth(0.28f)
        .Tone(0f, 0.22f, 340f, 880f, 0.8f, Envelope.Pluck(0.003f, 0.05f), glide: 0.05f)
        .Tone(0f, 0.2f, 170f, 210f, 0.35f, Envelope.Pluck(0.004f, 0.04f), SynthWave.Triangle)
        .Tone(0.012f, 0.16f, 1300f, 1500f, 0.12f, Envelope.Pluck(0.002f, 0.025f))
        .Build(nameof(AudioType.BubbleMerge), EffectPeak);

    // A bright two-note bell: the root, then a fifth above, with inharmonic shimmer.
    static AudioClip Chime()
    {
        ReadOnlySpan<float> bell = [1f, 2.0f, 2.76f, 4.07f, 5.4f];
        return new SoundSynth(1.1f)
            .Bell(0f, 1.0f, E6 / 2f, 0.6f, 0.32f, bell)
            .Bell(0.07f, 1.0f, B5, 0.5f, 0.36f, bell)
            .Tone(0f, 0.9f, E5, E5, 0.2f, Envelope.Pluck(0.01f, 0.3f))
            .Echo(0.11f, 0.3f, 0.35f)
            .Build(nameof(AudioType.TenCollect), EffectPeak, fadeOut: 0.08f);
    }

    // Air rushing past: band noise sweeping up, a soft thump at the muzzle.
    static AudioClip Whoosh() => new SoundSynth(0.38f)
        .Noise(0f, 0.36f, 450f, 3200f, 0.9f, new Envelope(0.06f, 0.09f, 0.12f), 0.7f)
        .Tone(0f, 0.12f, 180f, 80f, 0.45f, Envelope.Pluck(0.004f, 0.035f))
        .Build(nameof(AudioType.JellyShoot), EffectPeak, fadeOut: 0.04f);

    // A small bright pop for every unit handed out.
    static AudioClip Blip() => new SoundSynth(0.16f)
        .Tone(0f, 0.14f, 700f, 1250f, 0.7f, Envelope.Pluck(0.002f, 0.03f), glide: 0.03f)
        .Tone(0f, 0.12f, 1400f, 1700f, 0.15f, Envelope.Pluck(0.002f, 0.02f))
        .Build(nameof(AudioType.JellySpread), EffectPeak);

    // A short major arpeggio up to a held top note with a little vibrato, over a soft chord.
    static AudioClip Fanfare()
    {
        var s = new SoundSynth(1.7f);
        float[] notes = [C5, E5, G5];
        for (int i = 0; i < notes.Length; i++)
        {
            float t = i * 0.11f;
            s.Tone(t, 0.3f, notes[i], notes[i], 0.45f, Envelope.Pluck(0.01f, 0.12f), SynthWave.SoftSquare);
            s.Tone(t, 0.3f, notes[i] * 2f, notes[i] * 2f, 0.1f, Envelope.Pluck(0.005f, 0.06f));
        }
        s.Tone(0.33f, 1.3f, C6, C6, 0.5f, new Envelope(0.02f, 0.45f, 0.35f, 0.35f), SynthWave.SoftSquare, vibratoRate: 5.5f, vibratoDepth: 0.006f);
        s.Tone(0.33f, 1.3f, E5, E5, 0.22f, Envelope.Swell(0.05f, 0.5f), SynthWave.Triangle);
        s.Tone(0.33f, 1.3f, G4, G4, 0.2f, Envelope.Swell(0.05f, 0.5f), SynthWave.Triangle);
        s.Tone(0.33f, 1.3f, C4, C4, 0.25f, Envelope.Swell(0.05f, 0.6f), SynthWave.Triangle);
        s.Bell(0.33f, 1.2f, C6 * 2f, 0.12f, 0.3f, [1f, 2.76f]);
        return s.Echo(0.13f, 0.25f, 0.3f).Build(nameof(AudioType.LevelWin), EffectPeak, fadeOut: 0.12f);
    }

    // Three soft notes stepping down, the last one sagging: disappointed, not harsh.
    static AudioClip GentleFall()
    {
        var s = new SoundSynth(1.5f);
        s.Tone(0f, 0.38f, G4, G4, 0.5f, Envelope.Pluck(0.02f, 0.2f), SynthWave.Triangle);
        s.Tone(0.26f, 0.38f, E4, E4, 0.5f, Envelope.Pluck(0.02f, 0.2f), SynthWave.Triangle);
        s.Tone(0.52f, 0.95f, D4, C4 * 0.94f, 0.55f, new Envelope(0.03f, 0.35f, 0.4f, 0.2f), SynthWave.Triangle, vibratoRate: 4f, vibratoDepth: 0.008f);
        s.Tone(0.52f, 0.95f, D3, C3 * 0.94f, 0.2f, Envelope.Swell(0.05f, 0.5f));
        return s.Echo(0.15f, 0.2f, 0.25f).Build(nameof(AudioType.LevelFail), EffectPeak, fadeOut: 0.12f);
    }

    // A deep boom with a falling rush of noise and a sparkle on top.
    static AudioClip Blast() => new SoundSynth(0.75f)
        .Tone(0f, 0.5f, 140f, 45f, 0.8f, Envelope.Pluck(0.004f, 0.14f))
        .Noise(0f, 0.6f, 2600f, 300f, 0.8f, Envelope.Pluck(0.003f, 0.12f), 1.2f)
        .Bell(0.02f, 0.5f, 1760f, 0.12f, 0.12f, [1f, 2.76f])
        .Build(nameof(AudioType.PowerUpBlast), EffectPeak, fadeOut: 0.06f);

    // Two quick rising notes: picked up.
    static AudioClip Select() => new SoundSynth(0.32f)
        .Tone(0f, 0.12f, E5, E5, 0.5f, Envelope.Pluck(0.004f, 0.05f), SynthWave.Triangle)
        .Tone(0.08f, 0.22f, B5, B5, 0.55f, Envelope.Pluck(0.004f, 0.08f), SynthWave.Triangle)
        .Tone(0.08f, 0.2f, B5 * 2f, B5 * 2f, 0.1f, Envelope.Pluck(0.003f, 0.04f))
        .Build(nameof(AudioType.PowerUpSelect), EffectPeak);

    // Rock breaking: a dull thud and a crunch of low noise.
    static AudioClip Crumble() => new SoundSynth(0.5f)
        .Tone(0f, 0.25f, 110f, 55f, 0.7f, Envelope.Pluck(0.003f, 0.07f))
        .Noise(0f, 0.45f, 1500f, 250f, 1f, Envelope.Pluck(0.002f, 0.08f), 1.6f)
        .Noise(0.05f, 0.3f, 900f, 400f, 0.4f, Envelope.Pluck(0.002f, 0.05f), 1.6f)
        .Build(nameof(AudioType.StoneBlast), EffectPeak, fadeOut: 0.05f);

    // Two metal links knocking: short inharmonic partials.
    static AudioClip ChainClink()
    {
        ReadOnlySpan<float> metal = [1f, 1.47f, 2.09f, 2.56f];
        return new SoundSynth(0.34f)
            .Bell(0f, 0.3f, 1900f, 0.5f, 0.05f, metal)
            .Bell(0.045f, 0.28f, 2250f, 0.35f, 0.045f, metal)
            .Build(nameof(AudioType.ChainBreak), EffectPeak, fadeOut: 0.04f);
    }

    // A rising hum with a slow wobble: a pull.
    static AudioClip Magnet() => new SoundSynth(0.8f)
        .Tone(0f, 0.75f, 180f, 420f, 0.55f, Envelope.Swell(0.08f, 0.25f), SynthWave.SoftSquare, vibratoRate: 9f, vibratoDepth: 0.03f)
        .Tone(0f, 0.75f, 360f, 840f, 0.18f, Envelope.Swell(0.1f, 0.25f), vibratoRate: 9f, vibratoDepth: 0.03f)
        .Noise(0.45f, 0.3f, 1200f, 3000f, 0.3f, Envelope.Swell(0.05f, 0.2f))
        .Build(nameof(AudioType.MagnetPower), EffectPeak, fadeOut: 0.05f);

    // A coin: two bright strikes close together, ringing briefly.
    static AudioClip Coin()
    {
        ReadOnlySpan<float> ring = [1f, 2.4f, 3.9f];
        return new SoundSynth(0.4f)
            .Bell(0f, 0.35f, 1976f, 0.45f, 0.07f, ring)
            .Bell(0.055f, 0.33f, 2637f, 0.5f, 0.1f, ring)
            .Build(nameof(AudioType.CoinCollect), EffectPeak, fadeOut: 0.05f);
    }

    // A soft rubbery knock against the wall.
    static AudioClip Bounce() => new SoundSynth(0.14f)
        .Tone(0f, 0.12f, 260f, 190f, 0.7f, Envelope.Pluck(0.002f, 0.03f))
        .Tone(0f, 0.08f, 520f, 400f, 0.15f, Envelope.Pluck(0.002f, 0.015f))
        .Build(nameof(AudioType.WallBounce), EffectPeak);

    /// <summary>
    /// A calm loop of four bars at 84 beats a minute: warm pad chords, a soft bass on the first and
    /// third beats, and a mallet arpeggio, all with a light echo that runs round the loop's seam.
    /// </summary>
    static AudioClip Music()
    {
        const float bpm = 84f;
        float beat = 60f / bpm;
        float bar = beat * 4f;
        var s = new SoundSynth(bar * 4f, loop: true);
        // Fmaj7, Am7, Dm7, G(add9) - one bar each.
        float[][] chords =
        [
            [F4, A4, C5, E5],
            [E4, G4, A4, C5],
            [D4, F4, A4, C5],
            [D4, G4, B4, D5],
        ];
        float[] bass = [F2, A2, D3, G2];
        for (int c = 0; c < chords.Length; c++)
        {
            float t0 = c * bar;
            // Pad: a slow swell that overlaps into the next bar (the last wraps round to the start).
            foreach (var f in chords[c])
            {
                s.Tone(t0, bar * 1.15f, f, f, 0.09f, Envelope.Swell(0.6f, 0.9f), SynthWave.Triangle, vibratoRate: 0.3f, vibratoDepth: 0.002f);
                s.Tone(t0, bar * 1.15f, f * 1.003f, f * 1.003f, 0.05f, Envelope.Swell(0.7f, 0.9f));
            }
            s.Tone(t0, beat * 1.8f, bass[c], bass[c], 0.32f, Envelope.Pluck(0.02f, 0.5f), SynthWave.Triangle);
            s.Tone(t0 + beat * 2f, beat * 1.8f, bass[c], bass[c], 0.24f, Envelope.Pluck(0.02f, 0.45f), SynthWave.Triangle);
            // Arpeggio in eighths, up and back down the chord, an octave higher.
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int n = 0; n < 8; n++)
            {
                float f = chords[c][order[n]] * 2f;
                float accent = n % 2 == 0 ? 1f : 0.7f;
                s.Bell(t0 + n * beat * 0.5f, beat * 1.2f, f, 0.1f * accent, 0.22f, [1f, 3f, 4.1f]);
            }
        }
        return s.Echo(beat * 0.75f, 0.35f, 0.3f).Build(MusicClipName, MusicPeak);
    }
}

/// <summary>Fills the audio manager's clips once the worker thread has made them, then starts the music.</summary>
public sealed class SynthesisedClipsLoader : Component
{
    public AudioManager? _manager;

    protected override void Update()
    {
        if (!AudioScene.TryGetClips(out var clips)) return;
        if (_manager is { IsDestroyed: false } manager)
        {
            AudioScene.Fill(manager, clips);
            // Before the manager's first start the switches are not read yet; its start plays the music then.
            if (manager.IsInitialized) manager.CheckBackgroundMusic();
        }
        Destroy(this);
    }
}
