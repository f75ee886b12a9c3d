/*
 * Measures the managed memory allocated by 600 frames of sound requests after an identical warm-up
 * round.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Audio;

/// <summary>Sounds requested frame after frame, once the players' pool is warm, allocate nothing.</summary>
public class AudioSteadyStateTests
{
    [Fact]
    public void A_sound_every_frame_allocates_nothing_once_the_pool_is_warm()
    {
        using var h = GameHarness.Boot();
        // The recording device adds to its list for each sound, which would count as allocation
        // here.
        h.Engine.Audio = new SilentAudioDevice();
        h.RunFrames(600);
        var audio = AudioManager.Instance!;
        var types = Enum.GetValues<AudioType>();
        void Frame(int i)
        {
            // Varies type, check, delay and pitch, so that immediate and delayed requests are both
            // covered.
            audio.PlayAudio(types[i % types.Length], i % 3 == 0, i % 2 == 0 ? 0f : 0.05f, 1f + (i % 5) * 0.1f);
            h.Engine.RunFrame(GameHarness.FrameTime);
        }
        for (int i = 0; i < 600; i++) Frame(i);

        // The counter is per thread, so test classes running alongside do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against passing merely because no sound was playing.
        Assert.True(h.Engine.Pool.CountActive(AudioScene.OneShotTemplate(h.Engine)) > 0);
    }
}
