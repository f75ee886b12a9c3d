using Vorlith.Platform;

namespace Vorlith.Tests.Controls;

/// <summary>What this layer adds runs every frame; settled, it allocates nothing.</summary>
public class ControlsSteadyStateTests
{
    [Theory]
    [InlineData(false, false)] // playing, colour symbols on every jelly
    [InlineData(true, false)]  // paused over the board
    [InlineData(false, true)]  // a turn key held, the aim against its limit, reported every frame
    public void Frames_with_symbols_the_pause_or_key_aiming_allocate_nothing(bool paused, bool turning)
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetBool(Accessibility.COLOR_BLIND_KEY, true));
        var keys = new TestKeys();
        h.Engine.Input.KeySource = keys;
        h.RunFrames(600);
        Assert.True(Accessibility.Instance!.ColorBlind);
        if (paused) keys.Tap(h, Key.Escape);
        // Held past the widest angle (78 degrees at 75 a second): every frame still moves the pointer
        // and traces the line, to the same place. (Sweeping the line across jellies makes the cannon's
        // preview search allocate, for the mouse as for the keys.)
        if (turning) keys.Hold(Key.Right);
        h.RunFrames(120);
        if (turning) Assert.True(h.Engine.Scenes.FindFirstObjectByType<KeyboardAim>()!.IsAiming);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
