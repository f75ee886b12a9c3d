using System.Globalization;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Jellies;

namespace Vorlith.Board;

/// <summary>
/// The number on a jelly and its type: sizes the jelly's visual by the count, writes and animates
/// the label, and plays the grow and shrink pulses when the count changes.
/// </summary>
/// <remarks>
/// The visual is child 0 of the jelly; sizing and pulses scale that child, never the root.
/// At most one pulse waits while another plays: a burst of changes ends in exactly one more pulse,
/// sized for the latest count.
/// </remarks>
public sealed class JellyData : Component
{
    /// <summary>A full stack: collected from ten on.</summary>
    public const int FULL_STACK = 10;
    public const float GROW_IN_TIME = 0.3f;
    public const float LABEL_ANIMATION_TIME = 0.2f;
    public const float PULSE_TIME = 0.1f;
    public const float PULSE_SETTLE_TIME = 0.05f;
    public const float GROW_PULSE_FACTOR = 1.1f;
    public const float FULL_GROW_PULSE_FACTOR = 1.3f;
    public const float SHRINK_PULSE_FACTOR = 0.9f;

    /// <summary>The number on the jelly.</summary>
    public int stackCount;
    public JellyTypes jellyType;
    /// <summary>Designer-set; the registry's asset is taken (and kept) when unset.</summary>
    public JellySpawnDataHolder? _jellySpawnData;
    /// <summary>The number label.</summary>
    public TextLabel? _textField;
    public JellyController? _jellyController;
    /// <summary>A scale pulse is playing.</summary>
    public bool isPoping;
    /// <summary>At most one pending scale pulse.</summary>
    public readonly Queue<Action> scalingQueue = new(1);

    // Built once so the pulses hand the queue the same delegates instead of new ones.
    readonly Action _scalingView;
    readonly Action _distributeScaleView;
    readonly Action _pulseEnded;
    readonly Action _countTick;

    public JellyData()
    {
        _scalingView = ScalingView;
        _distributeScaleView = DistributeJellyScaleView;
        _pulseEnded = OnPulseEnded;
        _countTick = OnCountTick;
    }

    public Transform? TextFieldTransform => _textField?.Transform;

    /// <summary>Child 0, the visual; null on a bare object.</summary>
    public Transform? Visual => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    JellySpawnDataHolder? SpawnData => _jellySpawnData ??= GlobalReferences.Instance?.jellySpawnData;

    /// <summary>Grows the visual in from nothing and writes the count; stones keep their size.</summary>
    public void InitializeJelly()
    {
        if (_jellyController != null && _jellyController.isStoneBall) return;
        var visual = Visual;
        if (visual != null)
        {
            visual.LocalScale = Vector3.Zero;
            // No ease set: the tween engine's default applies.
            visual.DOScale(GetLocalizedScale(), GROW_IN_TIME);
        }
        WriteLabel(stackCount);
    }

    public void InitializeJelly(JellyTypes jellyType, int stackCount)
    {
        this.stackCount = stackCount;
        this.jellyType = jellyType;
        InitializeJelly();
    }

    /// <summary>
    /// Uniform visual scale for the count: from minJellySize at 1 up to maxJellySize at 10, clamped.
    /// A count of 0 becomes 1 (stored).
    /// </summary>
    public Vector3 GetLocalizedScale()
    {
        var data = SpawnData;
        float min = data?.minJellySize ?? 0.1f, max = data?.maxJellySize ?? 0.5f;
        if (stackCount == 0) stackCount = 1;
        float s = Math.Clamp(min + (max - min) / FULL_STACK * stackCount, min, max);
        return new Vector3(s);
    }

    /// <summary>
    /// Adds <paramref name="stacks"/> to the count (or sets it to stacks with OverridePrev), counting
    /// the label up over animSpeed seconds, and pulses the jelly.
    /// </summary>
    public void SetStackCount(int stacks, bool OverridePrev = false, float animSpeed = LABEL_ANIMATION_TIME, Action? OnAnimationComplete = null)
    {
        _jellyController?.jellyParticle?.SplashFx();
        int target = OverridePrev ? FULL_STACK : stackCount + stacks;
        _textField?.NumberChangeAnimation(stackCount, target, true, animSpeed, Ease.Linear, "", "", OnAnimationComplete, _countTick);
        stackCount = OverridePrev ? stacks : stackCount + stacks;
        QueuePulse(_scalingView);
    }

    void OnCountTick()
    {
        if (_jellyController != null && _jellyController.isOnboardingJelly) return;
        HapticsHandler.SoftImpactHaptic();
    }

    /// <summary>Counts the label to <paramref name="stacks"/>; the count changes at once, no pulse.</summary>
    public void OnDistributingStack(int stacks)
    {
        _textField?.NumberChangeAnimation(stackCount, stacks, true, LABEL_ANIMATION_TIME, Ease.Linear);
        stackCount = stacks;
    }

    /// <summary>The shrink pulse that shows this jelly giving units away.</summary>
    public void OnDistributionStackView() => QueuePulse(_distributeScaleView);

    /// <summary>Units arrived: splash, the new count, and a grow pulse.</summary>
    public void RecivedStacks(int stacks)
    {
        _jellyController?.jellyParticle?.SplashFx();
        stackCount = stacks;
        _textField?.NumberChangeAnimation(stacks, stacks, true, LABEL_ANIMATION_TIME, Ease.Linear);
        QueuePulse(_scalingView);
    }

    /// <summary>The projected sum while aiming, in the type's colour.</summary>
    public void UpdateTextValue(int value, Color color)
    {
        if (_textField == null) return;
        _textField.Text = value.ToString(CultureInfo.InvariantCulture);
        _textField.Color = color;
    }

    public void ClearText()
    {
        if (_textField != null) _textField.Text = "";
    }

    void QueuePulse(Action pulse)
    {
        if (!isPoping)
        {
            pulse();
            return;
        }
        scalingQueue.Clear();
        scalingQueue.Enqueue(pulse);
    }

    /// <summary>Grow pulse: out and back by 1.1 (1.3 from ten on), then settle on the size.</summary>
    void ScalingView()
    {
        var visual = Visual;
        if (visual == null) return;
        Vector3 target = GetLocalizedScale();
        float factor = stackCount > 9 ? FULL_GROW_PULSE_FACTOR : GROW_PULSE_FACTOR;
        isPoping = true;
        var tweens = Engine.Tweens;
        tweens.Sequence()
            .Append(visual.DOScale(target * factor, PULSE_TIME).SetLoops(2, LoopType.Yoyo))
            .Append(visual.DOScale(target, PULSE_SETTLE_TIME))
            .SetTarget(visual)
            .OnComplete(_pulseEnded);
    }

    /// <summary>Shrink pulse: in and back by 0.9.</summary>
    void DistributeJellyScaleView()
    {
        var visual = Visual;
        if (visual == null) return;
        Vector3 target = GetLocalizedScale();
        isPoping = true;
        visual.DOScale(target * SHRINK_PULSE_FACTOR, PULSE_TIME).SetLoops(2, LoopType.Yoyo).OnComplete(_pulseEnded);
    }

    void OnPulseEnded()
    {
        isPoping = false;
        if (scalingQueue.Count > 0) scalingQueue.Dequeue()();
    }

    void WriteLabel(int value)
    {
        if (_textField != null) _textField.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
