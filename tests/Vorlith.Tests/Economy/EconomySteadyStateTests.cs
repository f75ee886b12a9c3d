namespace Vorlith.Tests.Economy;

/// <summary>The economy's per-frame work allocates nothing, idle or with a power-up waiting for its tap.</summary>
public class EconomySteadyStateTests
{
    static long AllocatedOver(GameHarness h, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Frames_with_the_power_up_row_up_and_with_a_power_up_waiting_allocate_nothing()
    {
        using var s = EconomyScenario.Ready();
        s.H.RunFrames(120);
        Assert.Equal(0, AllocatedOver(s.H, 120));

        s.Equip(PowerupTypes.Magnet);
        // Past the flight to the waiting spot: the glow loops and the overlay holds.
        s.H.RunFrames(120);
        Assert.Equal(0, AllocatedOver(s.H, 120));
    }
}
