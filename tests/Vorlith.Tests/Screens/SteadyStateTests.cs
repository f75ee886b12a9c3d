namespace Vorlith.Tests.Screens;

/// <summary>Frames with the screens up, and nothing changing, allocate nothing.</summary>
[Collection(nameof(AllocationChecks))]
public class ScreensSteadyStateTests
{
    [Theory]
    [InlineData(0)] // the gameplay overlay of level 1
    [InlineData(4)] // the level menu over the start page
    public void SettledScreens_AllocateNothingPerFrame(int savedIndex)
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", savedIndex));
        // Past the cloud's intro and settling (about 3.5 s): from then on nothing changes.
        h.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
