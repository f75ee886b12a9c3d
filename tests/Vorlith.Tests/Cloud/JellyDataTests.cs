/*
 * Follows a jelly's count into what the player sees, using single jellies from MakeJelly placed
 * apart on a booted scene. InitializeJelly starts the growth and writes the label; later changes
 * go through SetStackCount or the distribution calls, which alter the count at once and leave
 * scale and label to catch up over the next frames. The tests therefore read stackCount right
 * after a call and the visuals only after enough frames, a pulse taking 15.
 */
using System.Numerics;

namespace Vorlith.Tests.Cloud;

/// <summary>A jelly's count: its size, its label, and the pulses when it changes.</summary>
public class JellyDataTests
{
    static readonly Vector3 Aside = new(0f, -5f, 0f);

    /// <summary>
    /// The size is min + (max - min) * count / 10, here with 0.1 and 0.5: a count of 5 gives 0.1 +
    /// 0.4 * 0.5 = 0.3. From ten on it stays at the maximum, though the count itself is kept, as 14
    /// shows; a count of 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0.14f)]
    [InlineData(1, 1, 0.14f)]
    [InlineData(5, 5, 0.3f)]
    [InlineData(9, 9, 0.46f)]
    [InlineData(10, 10, 0.5f)]
    [InlineData(14, 14, 0.5f)]
    public void Size_follows_the_count_and_is_clamped(int count, int countAfter, float size)
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Red, count, Aside).getJellyData!;
        // The code's own sizes (the shipped file scales them up for the view).
        data._jellySpawnData = new JellySpawnDataHolder();

        Assert.Equal(size, data.GetLocalizedScale().X, 4);
        Assert.Equal(new Vector3(data.GetLocalizedScale().X), data.GetLocalizedScale());
        Assert.Equal(countAfter, data.stackCount);
    }

    [Fact]
    public void A_new_jelly_grows_in_to_its_size_and_shows_its_count()
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Blue, 7, Aside).getJellyData!;
        data.InitializeJelly();

        // Zero scale is set by the call itself, so the jelly cannot flash at full size before it
        // grows.
        Assert.Equal(Vector3.Zero, data.Visual!.LocalScale);
        Assert.Equal("7", data._textField!.Text);
        h.RunFrames(20);
        var sizes = GlobalReferences.Instance!.jellySpawnData!;
        // A count of 7 with the shipped sizes: 0.32 + 1.28 * 0.7 = 1.216.
        Assert.Equal(sizes.minJellySize + (sizes.maxJellySize - sizes.minJellySize) * 0.7f, data.Visual.LocalScale.X, 3);
    }

    [Fact]
    public void A_stone_keeps_its_size_and_shows_no_count()
    {
        using var h = CloudScenario.BootCloud();
        var stone = h.MakeJelly(JellyTypes.StoneBall, 3, Aside);
        // MakeJelly writes only the type and the count; InitializeJelly needs this flag beforehand
        // to leave size and label alone.
        stone.isStoneBall = true;
        var before = stone.getJellyData!.Visual!.LocalScale;
        stone.getJellyData.InitializeJelly();
        h.RunFrames(20);

        Assert.Equal(before, stone.getJellyData.Visual!.LocalScale);
        Assert.Equal("", stone.getJellyData._textField!.Text);
    }

    [Fact]
    public void A_burst_of_changes_sums_the_count_and_plays_two_pulses()
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Red, 2, Aside).getJellyData!;
        data.InitializeJelly();
        h.RunFrames(30);

        // The calls add up, 2 + 1 + 2 + 3 = 8, but the pulses do not: the first plays, the second
        // waits, and the third adds no further entry to the queue.
        data.SetStackCount(1);
        data.SetStackCount(2);
        data.SetStackCount(3);
        Assert.Equal(8, data.stackCount);
        Assert.True(data.isPoping);
        Assert.Single(data.scalingQueue);

        // One pulse lasts 0.25 s: the queued one is still playing after 0.33 s, and it is the last.
        h.RunFrames(20);
        Assert.True(data.isPoping);
        Assert.Empty(data.scalingQueue);
        h.RunFrames(20);
        Assert.False(data.isPoping);
        Assert.Equal("8", data._textField!.Text);
        Assert.Equal(data.GetLocalizedScale(), data.Visual!.LocalScale);
    }

    [Fact]
    public void A_single_change_plays_one_pulse()
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Red, 2, Aside).getJellyData!;
        data.InitializeJelly();
        h.RunFrames(30);
        bool completed = false;
        data.SetStackCount(3, false, 0.2f, () => completed = true);
        // Twenty frames cover one pulse but not two, so a needless second one would still show in
        // isPoping.
        h.RunFrames(20);
        Assert.False(data.isPoping);
        Assert.True(completed);
        Assert.Equal("5", data._textField!.Text);
    }

    /// <summary>
    /// The new total decides, not the amount added: 8 + 1 = 9 swells by 1.1, 9 + 5 = 14 by 1.3.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 1.1f)]
    [InlineData(9, 5, 1.3f)]
    public void The_pulse_swells_more_from_ten_on(int start, int add, float factor)
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Red, start, Aside).getJellyData!;
        data.InitializeJelly();
        h.RunFrames(30);
        data.SetStackCount(add);
        // The swell is gone again when the pulse ends, so the largest scale has to be collected
        // frame by frame.
        float peak = 0f;
        for (int i = 0; i < 20; i++)
        {
            h.RunFrames(1);
            peak = MathF.Max(peak, data.Visual!.LocalScale.X);
        }
        Assert.Equal(data.GetLocalizedScale().X * factor, peak, 2);
    }

    [Fact]
    public void Full_stack_override_sets_the_count_and_counts_the_label_to_ten()
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Green, 6, Aside).getJellyData!;
        // OverridePrev replaces the count instead of adding to it: 10, not 6 + 10 = 16.
        data.SetStackCount(10, OverridePrev: true);
        Assert.Equal(10, data.stackCount);
        h.RunFrames(20);
        Assert.Equal("10", data._textField!.Text);
    }

    [Fact]
    public void Distribution_views_change_the_count_at_once_and_shrink_or_grow()
    {
        using var h = CloudScenario.BootCloud();
        var data = h.MakeJelly(JellyTypes.Green, 6, Aside).getJellyData!;
        data.InitializeJelly();
        h.RunFrames(30);

        // Changes the number only. The pulse belongs to OnDistributionStackView, so the two can be
        // called at different moments.
        data.OnDistributingStack(4);
        Assert.Equal(4, data.stackCount);
        Assert.False(data.isPoping);
        data.OnDistributionStackView();
        Assert.True(data.isPoping);
        float least = float.MaxValue;
        for (int i = 0; i < 15; i++)
        {
            h.RunFrames(1);
            least = MathF.Min(least, data.Visual!.LocalScale.X);
        }
        // The pulse dips to nine tenths of the new size: 0.832 for a count of 4, hence about
        // 0.749.
        Assert.Equal(data.GetLocalizedScale().X * 0.9f, least, 2);
        Assert.False(data.isPoping);

        // Also replaces the count: 7, not 4 + 7.
        data.RecivedStacks(7);
        Assert.Equal(7, data.stackCount);
        h.RunFrames(20);
        Assert.Equal("7", data._textField!.Text);

        data.UpdateTextValue(12, Vorlith.Platform.Color.Black);
        Assert.Equal(("12", Vorlith.Platform.Color.Black), (data._textField.Text, data._textField.Color));
        data.ClearText();
        Assert.Equal("", data._textField.Text);
    }
}
