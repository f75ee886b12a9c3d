using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>Motion and colour of a floating text; shared by reference, so a text keeps the last record it was given.</summary>
[Serializable]
public sealed class FloatingTextData
{
    /// <summary>How far the text rises, in local units.</summary>
    public float targetMovePosY = 150f;
    public float targetMoveDuration = 1f;
    /// <summary>Scale factor the punch swings to and back from.</summary>
    public float punchScale = 0.5f;
    public float punchScaleDuration = 0.5f;
    public Color color = Color.White;
    public float fadeDuration = 1f;
}

/// <summary>Entry and exit animations of a floating text.</summary>
public enum AnimationTypes
{
    None = 0,
    ZoomIn = 1,
    ZoomOut = 2,
    FadeIn = 3,
    FadeOut = 4,
    FadeUp = 5,
}

/// <summary>One entry or exit animation: its type, length and ease.</summary>
[Serializable]
public struct AnimationData
{
    public AnimationTypes animationType;
    public float animationDuration;
    public Ease animationEasing;

    public AnimationData(AnimationTypes animationType, float animationDuration, Ease animationEasing = Ease.Linear)
    {
        this.animationType = animationType;
        this.animationDuration = animationDuration;
        this.animationEasing = animationEasing;
    }
}

/// <summary>The entry, the hold and the exit of a floating text; passed by value.</summary>
[Serializable]
public struct FloatingTextAnimationData
{
    public AnimationData startAnimationData;
    public AnimationData endAnimationData;
    /// <summary>Seconds between the end of the entry and the start of the exit.</summary>
    public float delayBeforeEndAnimation;

    public FloatingTextAnimationData(AnimationData startAnimationData, AnimationData endAnimationData, float delayBeforeEndAnimation)
    {
        this.startAnimationData = startAnimationData;
        this.endAnimationData = endAnimationData;
        this.delayBeforeEndAnimation = delayBeforeEndAnimation;
    }
}
