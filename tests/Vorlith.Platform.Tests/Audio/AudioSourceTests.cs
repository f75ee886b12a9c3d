/*
 * Plays clips through an audio source on an engine whose device records each sound, then checks
 * the volumes, live voices and playing state that result. Make wires a fresh engine, device and
 * source, Clip builds sample data of a given length, and Run steps the engine through simulated
 * time, so no test waits on a real clock. One test keeps the engine's default device to show that
 * timing does not depend on audible output.
 */
namespace Vorlith.Platform.Tests.Audio;

/// <summary>An audio source on the recording device: what it starts and stops, and when it counts as playing.</summary>
public class AudioSourceTests
{
    const float Frame = 1f / 60f;

    static (Engine Engine, RecordingAudioDevice Device, AudioSource Source) Make(AudioClip? clip = null, bool loop = false)
    {
        var device = new RecordingAudioDevice();
        var engine = new Engine(1) { Audio = device };
        var source = engine.CreateObject("Speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
        });
        return (engine, device, source);
    }

    /// <summary>
    /// At 1000 samples a second, 0.5 s gives 500 samples. A length under a millisecond truncates to
    /// an empty array, which AudioClip rejects.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, 1000, new float[(int)(seconds * 1000)]);

    static void Run(Engine engine, float seconds)
    {
        // Rounds to whole frames, so 0.2 s is 12 frames; truncating could lose one when the float
        // division lands just under a whole number.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) engine.RunFrame(Frame);
    }

    [Fact]
    public void A_clip_plays_for_its_length_over_its_pitch_and_a_loop_until_stopped()
    {
        var (engine, device, source) = Make(Clip("pop", 0.5f));
        source.Pitch = 2f;
        source.Volume = 0.4f;
        source.Play();
        Assert.Equal(new PlayedSound(1, "pop", 0.4f, 2f, false), device.Played.Single());
        Assert.True(source.IsPlaying);
        // At pitch 2 the 0.5 s clip lasts 0.25 s: it still plays after 0.2 s and has ended by 0.3
        // s.
        Run(engine, 0.2f);
        Assert.True(source.IsPlaying);
        Run(engine, 0.1f);
        Assert.False(source.IsPlaying);

        var (loopEngine, loopDevice, loop) = Make(Clip("music", 0.5f), loop: true);
        loop.Play();
        Run(loopEngine, 2f);
        Assert.True(loop.IsPlaying);
        Assert.True(loopDevice.IsLooping("music"));
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.False(loopDevice.IsLooping("music"));
    }

    [Fact]
    public void One_shots_layer_on_the_main_clip_and_deactivating_the_object_silences_every_voice()
    {
        var (engine, device, source) = Make(Clip("music", 1f), loop: true);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("pop", 0.3f), 0.5f);
        source.PlayOneShot(Clip("pop", 0.3f));
        // A one-shot's scale multiplies the source volume: 0.5 × 0.5 gives 0.25, and the default
        // scale leaves 0.5.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.5f }, device.Played.Select(p => p.Volume));
        Assert.Equal(3, device.Live.Count);

        source.GameObject.SetActive(false);
        Assert.Empty(device.Live);
        Assert.False(source.IsPlaying);
        // An inactive source plays nothing new.
        source.PlayOneShot(Clip("pop", 0.3f));
        // Played keeps sounds that have since stopped, so a count still at 3 shows the fourth
        // request never reached the device.
        Assert.Equal(3, device.Played.Count);
        engine.RunFrame(Frame);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active_and_odd_values_are_kept_in_range()
    {
        var device = new RecordingAudioDevice();
        var engine = new Engine(1) { Audio = device };
        var obj = engine.CreateObject("Speaker");
        // Deactivated before the source is added, so that activation, not creation, is what
        // triggers the play.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = Clip("hum", 1f);
            s.PlayOnAwake = true;
        });
        Assert.Empty(device.Played);
        obj.SetActive(true);
        Assert.Equal("hum", device.Played.Single().Clip);

        source.Volume = float.NaN;
        source.Pitch = -3f;
        // A NaN volume becomes 0 and a negative pitch becomes 1, while the volume of 7 below is
        // capped at 1.
        Assert.Equal((0f, 1f), (source.Volume, source.Pitch));
        source.Volume = 7f;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void The_silent_device_plays_nothing_yet_a_source_on_it_keeps_time_like_any_other()
    {
        var engine = new Engine(1);
        Assert.False(engine.Audio.IsAvailable);
        var source = engine.CreateObject("Speaker").AddComponent<AudioSource>(s => s.Clip = Clip("pop", 0.1f));
        source.Play();
        Assert.True(source.IsPlaying);
        Run(engine, 0.15f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_needs_samples_and_a_rate()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("empty", 44100, []));
        Assert.Throws<ArgumentException>(() => new AudioClip("rate", 0, [0f]));
        Assert.Equal(0.5f, new AudioClip("half", 100, new float[50]).Length);
    }
}
