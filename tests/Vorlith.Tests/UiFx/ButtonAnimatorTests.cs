/*
 * Checks how the button animator stands between a button's press and the listeners: a press plays
 * a squash and the listeners run when it ends, or a wiggle plays and they don't run. Time is
 * counted in frames of 1/60 s, so clicks are recorded by frame number and compared exactly.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

public class ButtonAnimatorTests : UiFxRig
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the list starts empty.
    /// </summary>
    readonly List<long> _clicks = new();

    (Button, ButtonAnimator) Rig(bool clickable = true)
    {
        var canvas = RootCanvas();
        var obj = RectTransform.Create(Engine, "Start", canvas.Transform).GameObject;
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var animator = obj.AddComponent<ButtonAnimator>(a => a._canBeClicked = clickable);
        animator.AddOnClickEvent(() => _clicks.Add(FrameCount));
        // One frame is run here, so a press straight after the setup falls after frame 1.
        Frames(1);
        return (button, animator);
    }

    [Fact]
    public void APress_SquashesFirst_ThenClicksOnce_ATenthOfASecondLater()
    {
        var (button, animator) = Rig();
        Assert.Equal(1, button.onClick.ListenerCount);
        button.onClick.Invoke();                      // after frame 1
        // Three frames are 0.05 s, the lowest point of the squash. Three more complete it, and 1 +
        // 6 gives frame 7.
        Frames(3);
        Near(0.9f, animator.Transform.LocalScale.X, 1e-4f);
        Assert.Empty(_clicks);
        Frames(3);                                    // 0.1 s: frame 7
        Assert.Equal(new long[] { 7 }, _clicks);
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);
        Seconds(0.5f);
        Assert.Single(_clicks);
    }

    [Fact]
    public void ASecondPressDuringTheSquash_RestartsIt_AndClicksOnceAfterTheLast()
    {
        var (button, _) = Rig();
        button.onClick.Invoke();
        Frames(4);                                    // frame 5, on the way back up
        // The first press would have clicked at frame 7. Restarted at frame 5, the squash needs
        // six more frames: 11.
        button.onClick.Invoke();
        Seconds(0.5f);
        Assert.Equal(new long[] { 11 }, _clicks);
    }

    [Fact]
    public void AButtonThatCannotBeClicked_Wiggles_AndNeverClicks()
    {
        var (button, animator) = Rig(clickable: false);
        button.onClick.Invoke();
        // No frame has run yet, so the wiggle sets its starting angle at once.
        Assert.Equal(-5f, Signed(animator.Transform.LocalEulerAngles.Z), 3);
        Frames(3);                                    // end of the first swing
        Assert.Equal(5f, Signed(animator.Transform.LocalEulerAngles.Z), 3);
        Frames(6);                                    // three swings of 0.05 s
        Assert.Equal(Vector3.Zero, animator.Transform.LocalEulerAngles);
        Seconds(0.5f);
        Assert.Empty(_clicks);

        animator.SetClickable(true);
        button.onClick.Invoke();
        Seconds(0.2f);
        Assert.Single(_clicks);
    }

    [Fact]
    public void Listeners_RunInOrder_AndCanBeRemoved()
    {
        var (button, animator) = Rig();
        var order = new List<string>();
        Action second = () => order.Add("second");
        // These listeners join the one from the setup and don't replace it: the first press still
        // adds the single entry that _clicks holds at the end.
        animator.SetOnClickEvents(new Action[] { () => order.Add("first"), second, () => order.Add("third") });
        animator.RemoveClickEvent(second);
        button.onClick.Invoke();
        Seconds(0.2f);
        Assert.Equal(new[] { "first", "third" }, order);

        animator.RemoveClickEvents();
        button.onClick.Invoke();
        Seconds(0.2f);
        Assert.Equal(2, order.Count);
        Assert.Single(_clicks);
    }

    /// <summary>
    /// Euler angles come back as 0 to 360, so a tilt of -5 reads as 355 and is turned back here.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
