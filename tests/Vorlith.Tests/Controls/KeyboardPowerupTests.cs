using Vorlith.Platform;
using Vorlith.Tests.Economy;

namespace Vorlith.Tests.Controls;

/// <summary>Power-ups without a mouse: 1/2/3 press their buttons, the arrows pick the jelly, Space uses it there.</summary>
public class KeyboardPowerupTests
{
    [Fact]
    public void Key_1_takes_the_colour_bomb_the_arrows_pick_a_jelly_and_Space_uses_it_there()
    {
        using var s = EconomyScenario.Ready();
        var keys = new TestKeys();
        s.Engine.Input.KeySource = keys;
        int before = s.Button(PowerupTypes.ColorBomb).CurrentAmount;
        Assert.True(before > 0);
        keys.Tap(s.H, Key.Digit1);
        s.H.RunUntil(() => s.Usage.AwaitingTap, 120);
        Assert.Equal(before - 1, s.Button(PowerupTypes.ColorBomb).CurrentAmount);

        var picker = s.Engine.Scenes.FindFirstObjectByType<KeyboardPowerupTarget>()!;
        Assert.True(picker.Picking);
        keys.Tap(s.H, Key.Right);
        var first = picker.Chosen!;
        Assert.NotNull(first);
        Assert.True(picker._ring!.Enabled);
        // Left to right: the first pick is the leftmost jelly that takes a power-up.
        float leftmost = s.Level.spawnedJellies.Where(j => !j.isLockedJelly && !j.isStoneBall).Min(j => j.Transform.Position.X);
        Assert.Equal(leftmost, first.Transform.Position.X);
        keys.Tap(s.H, Key.Right);
        Assert.NotSame(first, picker.Chosen);
        keys.Tap(s.H, Key.Left);
        Assert.Same(first, picker.Chosen);
        // The cannon does not turn while the keys pick.
        var rotation = s.Cannon.Transform.Rotation;
        keys.Tap(s.H, Key.Space);
        Assert.Equal(rotation, s.Cannon.Transform.Rotation);
        s.RunUntilCannonBack();
        Assert.Equal(1, s.Count("PowerupUsed"));
        Assert.Equal(0, s.Count("OnShoot"));
        Assert.False(picker._ring.Enabled);
    }
}
