/*
 * Checks how a Slider turns pointer positions into values, and when it announces them. Build makes
 * the slider and returns its parts together with a list filled by onValueChanged. From left to
 * right the value is (x - 240) / 600 * 10, so 60 px are worth 1. The anchors of the fill and the
 * handle follow the normalized value, which lets the tests read the picture from them.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

public sealed class SliderTests
{
    /// <summary>A 600 x 40 slider centred on (540, 960): x runs from 240 to 840 pixels. Values 0 to 10.</summary>
    static (UiRig Rig, Slider Slider, RectTransform Fill, RectTransform Handle, List<float> Changes) Build(bool whole = false)
    {
        var rig = new UiRig();
        var background = rig.Panel("Slider", rig.Root, 540, 960, 600, 40);
        var fill = RectTransform.Create(rig.Engine, "Fill", background.Transform);
        fill.StretchToParent();
        var handle = rig.Panel("Handle", background.Transform, 0, 20, 40, 40).RectTransform;
        // The minimum is left at its default; a maximum of 10 gives the 0 to 10 range.
        var slider = background.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.MaxValue = 10;
            s.WholeNumbers = whole;
        });
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        rig.Frames();
        return (rig, slider, fill, handle, changes);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_and_it_stays_within_range()
    {
        var (rig, slider, fill, handle, changes) = Build();

        // The handle is still at the left end, so this press lands on the bare track and the value
        // jumps to it: (420 - 240) / 600 * 10 = 3.
        rig.Pointer(("down", 420, 960)); // 30 % along
        Assert.Equal(3f, slider.Value, 4);
        Assert.Equal(0.3f, handle.AnchorMin.X, 4);
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
        Assert.Equal(0f, fill.AnchorMin.X);

        // a few pixels already move it: sliders drag without a threshold; past the end it clamps
        rig.Pointer(("move", 426, 960), ("move", 1000, 960), ("move", 1040, 980));
        Assert.Equal(10f, slider.Value);
        rig.Pointer(("move", -50, 960), ("up", -50, 960));
        Assert.Equal(0f, slider.Value);

        // Four announcements for five positions: 1000 and 1040 both clamp to 10, and the second is
        // no change.
        Assert.Equal(new[] { 3f, 3.1f, 10f, 0f }, changes.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Whole_numbers_round_and_repeat_values_are_not_announced()
    {
        var (rig, slider, _, _, changes) = Build(whole: true);
        // All three positions round to 3, so the value is announced once, on the press.
        rig.Pointer(("down", 428, 960), ("move", 430, 960), ("move", 432, 960), ("up", 432, 960)); // 3.13 .. 3.2
        Assert.Equal(3f, slider.Value);
        Assert.Equal(new[] { 3f }, changes);

        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        // NaN is ignored: the value stays at 10, and no entry is added to the list checked below.
        slider.Value = float.NaN;
        Assert.Equal(10f, slider.Value);
        // The silent setter still rounds, 6.6 to 7, and leaves the list of changes alone.
        slider.SetValueWithoutNotify(6.6f);
        Assert.Equal(7f, slider.Value);
        Assert.Equal(new[] { 3f, 10f }, changes);
        Assert.Equal(0.7f, slider.NormalizedValue, 4);

        // narrowing the range pulls the value in
        slider.MaxValue = 5;
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_make_it_jump()
    {
        var (rig, slider, _, handle, _) = Build();
        slider.Value = 3; // handle centred on x = 420
        Assert.Equal(420f, handle.ScreenRect.Center.X, 3);

        // The press is 10 px right of the handle's centre, and that offset is kept for the whole
        // drag. Taken as a track position, 430 would give about 3.17.
        rig.Pointer(("down", 430, 960));
        Assert.Equal(3f, slider.Value, 4);
        // The pointer at 490 less the offset of 10 puts the handle's centre at 480, which is a
        // value of 4.
        rig.Pointer(("move", 490, 960), ("up", 490, 960)); // 60 px = 10 %
        Assert.Equal(4f, slider.Value, 4);
    }

    [Fact]
    public void Reversed_and_disabled_sliders()
    {
        var (rig, slider, fill, _, changes) = Build();
        slider.Direction = SliderDirection.RightToLeft;
        // x 420 is 30 % from the left, which counts as 70 % from the right. The fill now hangs on
        // the right edge and spans 0.3 to 1.
        rig.Tap(420, 960);
        Assert.Equal(7f, slider.Value, 4);
        Assert.Equal(0.3f, fill.AnchorMin.X, 4);
        Assert.Equal(1f, fill.AnchorMax.X);

        slider.Interactable = false;
        rig.Drag(new Vector2(300, 960), new Vector2(800, 960));
        Assert.Equal(7f, slider.Value, 4);
        // The tap made the single change. Neither turning the direction round nor dragging the
        // disabled slider announced one.
        Assert.Single(changes);
    }
}
