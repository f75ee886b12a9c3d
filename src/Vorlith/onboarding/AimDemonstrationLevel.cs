using System.Collections;
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>
/// The aim demonstration the first-level and obstacle tutorials share: the hand glides most of the way
/// from the launch point to a target ball while the aim line follows it, a tray ball is shot at the
/// target and the cloud's jellies of its colour merge into it; then it all starts over.
/// </summary>
public abstract class AimDemonstrationLevel : OnboardingLevel
{
    /// <summary>Steps of the aim line's end search.</summary>
    public const float LINE_STEP = 0.1f;
    /// <summary>The end search gives up after this many steps, so a far target cannot stall a frame.</summary>
    public const int MAX_LINE_STEPS = 400;

    public Transform? _targetBall;
    public Transform? _handStartPos;
    public float _handFadeTime = 0.35f;
    public float _handMoveTime = 1f;
    public float _handTargetLerpAmount = 0.8f;
    public float _onboardingDisplayDelay = 1f;
    public float _startDelay = 2f;
    public float _bulletSpeed = 3f;
    public float _restartDelay = 1f;
    public Color _handColor = Color.White;
    public int _currentOnboardingActionIndex;
    public Vector3 _handTargetPos;

    protected override void Start()
    {
        if (handSpriteRenderer != null)
        {
            _handColor = handSpriteRenderer.Color;
            handSpriteRenderer.Color = _handColor with { A = 0f };
        }
        CoroutineManager.Instance?.RunRoutine(ShowPanelDelayed(_onboardingDisplayDelay, null, null));
        if (Manager is { } manager) manager.OnHidden += DisableOnboarding;
    }

    public override void CheckNextOnboardingAction()
    {
        if (IsDestroyed || HasEnded) return;
        _currentOnboardingActionIndex++;
        StartCoroutine(ActionRoutine(_currentOnboardingActionIndex));
    }

    protected virtual IEnumerator ActionRoutine(int index) => AimAction(index);

    /// <summary>Steps 1 to 3 of the aim demonstration; step 3 ends with <see cref="OnActionsCompleted"/>.</summary>
    protected IEnumerator AimAction(int index)
    {
        int generation = _generation;
        switch (index)
        {
            case 1:
                yield return new WaitForSeconds(_startDelay);
                if (generation != _generation) yield break;
                AimHand(generation);
                break;
            case 2:
                FadeHand(0f).OnComplete(() =>
                {
                    if (generation != _generation) return;
                    var load = LoadPoint;
                    var target = _targetBall?.Position ?? load;
                    var d = target - load;
                    var direction = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
                    ShootBall(direction * _bulletSpeed, CheckNextOnboardingAction);
                    if (onboardingLineRenderer != null) onboardingLineRenderer.PositionCount = 0;
                });
                break;
            case 3:
                yield return new WaitForSeconds(_restartDelay);
                if (generation != _generation) yield break;
                OnActionsCompleted();
                break;
        }
    }

    public virtual void OnActionsCompleted()
    {
        RestartOnboardingActions();
        _currentOnboardingActionIndex = 0;
        CheckNextOnboardingAction();
    }

    protected Vector3 LoadPoint => loadPosTrans?.Position ?? Transform.Position;

    void AimHand(int generation)
    {
        var load = LoadPoint;
        var target = _targetBall?.Position ?? load;
        _handTargetPos = load + (target - load) * Math.Clamp(_handTargetLerpAmount, 0f, 1f);
        var line = onboardingLineRenderer;
        if (line != null)
        {
            line.PositionCount = 2;
            line.SetPosition(0, load);
            // No length until the hand moves (a line to the world origin would flash across the cloud).
            line.SetPosition(1, load);
            line.Transform.SetParent(null, true);
            line.Transform.Position = Vector3.Zero;
        }
        var hand = handTrans;
        if (hand == null) return;
        hand.Position = _handStartPos?.Position ?? load;
        FadeHand(1f).OnComplete(() =>
        {
            if (generation != _generation || hand.GameObject.IsDestroyed) return;
            hand.DOMove(_handTargetPos, _handMoveTime)
                .SetEase(Ease.Linear)
                .OnUpdate(() =>
                {
                    if (generation == _generation) UpdateLine(load, hand.Position, target.Y);
                })
                .OnComplete(() =>
                {
                    if (generation == _generation) CheckNextOnboardingAction();
                });
        });
    }

    /// <summary>The line's end: from the load point towards the hand in short steps until it reaches the target's height.</summary>
    void UpdateLine(Vector3 load, Vector3 hand, float targetHeight)
    {
        var line = onboardingLineRenderer;
        if (line == null || line.IsDestroyed || line.PositionCount < 2) return;
        line.SetPosition(1, AimLineEnd(load, hand, targetHeight));
    }

    /// <summary>
    /// Where the demonstrated aim line ends. A hand level with or below the launch point would never reach
    /// the target's height: the line then has no length (the real cannon would not aim that way either).
    /// </summary>
    public static Vector3 AimLineEnd(Vector3 load, Vector3 hand, float targetHeight)
    {
        var d = hand - load;
        var u = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        if (u.Y <= 0f) return load;
        var p = load;
        int steps = 0;
        do
        {
            p += u * LINE_STEP;
            steps++;
        }
        while (p.Y < targetHeight && steps < MAX_LINE_STEPS);
        return p;
    }

    protected Tween FadeHand(float alpha) => FadeSprite(handSpriteRenderer, _handColor, alpha, _handFadeTime);
}
