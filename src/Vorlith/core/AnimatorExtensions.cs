using Vorlith.Platform;

namespace Vorlith.Core;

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

/// <summary>Speed changes of an animation controller.</summary>
public static class AnimatorSpeedExtensions
{
    /// <summary>Eases the playback speed to targetSpeed over duration (default ease).</summary>
    public static Tweener? ChangeSpeed(this Animator? animator, float targetSpeed, float duration)
    {
        if (animator == null) return null;
        return animator.Engine.Tweens.To(() => animator.Speed, v => animator.Speed = v, targetSpeed, duration).SetTarget(animator);
    }
}
