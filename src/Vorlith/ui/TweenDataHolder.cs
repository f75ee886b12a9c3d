using System.Numerics;
using System.Text.Json.Serialization;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>What one step of a <see cref="TweenAnimationManager"/> animates.</summary>
public enum TweenAnimationTypes
{
    Position = 0,
    Rotation = 1,
    Scale = 2,
    Fade = 3,
    AnchorPos = 4,
    ChangeImageColor = 5,
    ChangeSpriteColor = 6,
}

/// <summary>How a manager's child managers run.</summary>
public enum SequenceTransitionType
{
    /// <summary>The children play together with the manager when it plays on start.</summary>
    PlayAllAtAwake = 0,
    /// <summary>The children play one after another once the manager's own list has finished, once in its life.</summary>
    PlaySequential = 1,
    /// <summary>The children play together each time the manager's own list has finished.</summary>
    PlayParentFirst = 2,
}

/// <summary>One designer-authored step: plain data, so a step list can be written out and read back.</summary>
[Serializable]
public sealed class TweenDataHolder
{
    public TweenAnimationTypes type;
    /// <summary>Seconds before the step's tween starts.</summary>
    public float startDelay;
    /// <summary>Duration in seconds.</summary>
    public float tweenTime;
    /// <summary>End alpha of a <see cref="TweenAnimationTypes.Fade"/> step.</summary>
    public float targetValue;
    /// <summary>End position, Euler angles or scale; x and y are the end anchored position of an AnchorPos step.</summary>
    public Vector3 targetVectorValue;
    /// <summary>End colour of the two colour steps.</summary>
    public Color targetColorValue = Color.White;
    public Ease easeType = Ease.OutQuad;
    /// <summary>Loops of the step's tween; -1 loops for ever, and the chain then rests on this step.</summary>
    public int loopCount = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>Run on real time, so a slowed or stopped game does not hold the step.</summary>
    public bool setUpdateType;
    /// <summary>Position and Rotation steps work in the parent's space when on, in world space when off.</summary>
    public bool useLocal;

    /// <summary>Raised when this step completes, after the manager's OnSequenceComplete.</summary>
    [JsonIgnore]
    public readonly UiEvent OnActionFinished = new();
}
