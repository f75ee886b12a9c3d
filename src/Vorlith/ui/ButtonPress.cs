using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>Wires what a button does: after its press animation when it has a <see cref="ButtonAnimator"/>, at once otherwise.</summary>
public static class ButtonPress
{
    public static void Wire(Button? button, Action action)
    {
        if (button == null) return;
        if (button.GetComponent<ButtonAnimator>() is { } animator)
        {
            animator.RemoveClickEvent(action);
            animator.AddOnClickEvent(action);
            return;
        }
        button.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }
}
