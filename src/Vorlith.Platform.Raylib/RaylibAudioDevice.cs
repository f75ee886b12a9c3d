using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Raylib's audio device; only made when the device really opened. Each clip is uploaded once; a
/// one-shot plays on an alias of it (so the same clip can sound several times at once), a loop plays
/// as a music stream decoded from a WAV image in native memory. Voices live in a fixed table that
/// <see cref="Update"/> sweeps every frame without allocating.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Voices sounding at once; a new one past this takes the place of the oldest.</summary>
    public const int MaxVoices = 32;

    sealed class ClipData
    {
        public Sound Sound;
        public byte* Wav;
        public int WavLength;
    }

    struct Voice
    {
        public int Id;
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly List<AudioClip> _clips = new();
    int _nextId;
    float _volume = 1f;

    public bool IsAvailable => true;

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = AudioMath.Volume(value);
            SetMasterVolume(_volume);
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var data = Load(clip);
        int slot = FreeSlot();
        ref var v = ref _voices[slot];
        v.Id = ++_nextId;
        if (loop)
        {
            fixed (byte* ext = ".wav\0"u8) v.Music = LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            v.IsMusic = true;
            v.Music.Looping = true;
            SetMusicVolume(v.Music, AudioMath.Volume(volume));
            SetMusicPitch(v.Music, AudioMath.Pitch(pitch));
            PlayMusicStream(v.Music);
        }
        else
        {
            v.Alias = LoadSoundAlias(data.Sound);
            v.IsMusic = false;
            SetSoundVolume(v.Alias, AudioMath.Volume(volume));
            SetSoundPitch(v.Alias, AudioMath.Pitch(pitch));
            PlaySound(v.Alias);
        }
        return v.Id;
    }

    public void Stop(int voice)
    {
        int slot = Find(voice);
        if (slot >= 0) Release(slot);
    }

    public void SetVolume(int voice, float volume)
    {
        int slot = Find(voice);
        if (slot < 0) return;
        ref var v = ref _voices[slot];
        if (v.IsMusic) SetMusicVolume(v.Music, AudioMath.Volume(volume));
        else SetSoundVolume(v.Alias, AudioMath.Volume(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        int slot = Find(voice);
        if (slot < 0) return;
        ref var v = ref _voices[slot];
        if (v.IsMusic) SetMusicPitch(v.Music, AudioMath.Pitch(pitch));
        else SetSoundPitch(v.Alias, AudioMath.Pitch(pitch));
    }

    public void Update()
    {
        for (int i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Id == 0) continue;
            if (v.IsMusic) UpdateMusicStream(v.Music);
            else if (!IsSoundPlaying(v.Alias)) Release(i);
        }
    }

    ClipData Load(AudioClip clip)
    {
        if (clip.DeviceData is ClipData known) return known;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        var data = new ClipData();
        fixed (short* p = pcm)
        {
            // Raylib copies the samples into its own buffer.
            data.Sound = LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p,
            });
        }
        // The music decoder reads lazily: its WAV image must stay put until the device closes.
        var wav = WavImage(pcm, clip.SampleRate);
        data.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data.Wav, wav.Length));
        data.WavLength = wav.Length;
        clip.DeviceData = data;
        _clips.Add(clip);
        return data;
    }

    /// <summary>A 16-bit mono PCM WAV file image.</summary>
    static byte[] WavImage(short[] pcm, int rate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = new Span<byte>(bytes);
        "RIFF"u8.CopyTo(s);
        BitConverter.TryWriteBytes(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], rate);
        BitConverter.TryWriteBytes(s[28..], rate * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2);
        BitConverter.TryWriteBytes(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BitConverter.TryWriteBytes(s[40..], dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(s[44..]);
        return bytes;
    }

    int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < MaxVoices; i++)
        {
            if (_voices[i].Id == 0) return i;
            if (_voices[i].Id < _voices[oldest].Id) oldest = i;
        }
        Release(oldest);
        return oldest;
    }

    int Find(int voice)
    {
        if (voice <= 0) return -1;
        for (int i = 0; i < MaxVoices; i++) if (_voices[i].Id == voice) return i;
        return -1;
    }

    void Release(int slot)
    {
        ref var v = ref _voices[slot];
        if (v.Id == 0) return;
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Alias);
            UnloadSoundAlias(v.Alias);
        }
        v = default;
    }

    /// <summary>Stops every voice and frees every clip; call before the audio device closes.</summary>
    public void Dispose()
    {
        for (int i = 0; i < MaxVoices; i++) Release(i);
        foreach (var clip in _clips)
        {
            if (clip.DeviceData is not ClipData c) continue;
            UnloadSound(c.Sound);
            NativeMemory.Free(c.Wav);
            clip.DeviceData = null;
        }
        _clips.Clear();
    }
}
