using Vorlith.Platform;

namespace Vorlith;

/// <summary>Helpers on the engine's animation controller.</summary>
public static class AnimatorExtensions
{
    /// <summary>Plays the state on the layer from a random point of its cycle, so copies of one object do not move in step.</summary>
    public static void StartAnimationFromRandomFrame(this Animator? animator, string clipName, int layerIndex = 0)
    {
        if (animator == null) return;
        animator.Play(clipName, layerIndex, GameContext.Engine.Random.Range(0f, 1f));
    }
}
