using System.Collections;
using System.Globalization;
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
/// The first level's tutorial in two phases: aim and shoot (the aim demonstration, then one real shot),
/// and collect (a merge fills a stack that flies to the tutorial's own target, which counts down).
/// </summary>
/// <remarks>
/// Phase 1 loops until continue; the player then takes one real shot with the cloud of the tutorial gone.
/// When that shot completes, phase 2 shows its own panel and loops until continue, and the level plays on.
/// Moving to phase 2 voids every step of phase 1 still pending.
/// </remarks>
public sealed class OnboardingLevelOneAction : AimDemonstrationLevel
{
    public Transform? _collectionBallTrans;
    public Transform? _collectionStartPos;
    public Transform? _collectionEndPos;
    public Transform? _multicolorBallTrans;
    public GameObject? _firstOnboarding;
    public GameObject? _secondOnboarding;
    public GameObject? _secondCloudRadius;
    public float _collectionBallTime = 1.5f;
    public float _punchStrength = 1.1f;
    public float _punchDuration = 0.4f;
    public string _collectionHeader = "";
    public string _collectionDescription = "";
    public TextLabel? _targetText;
    public JellySpawner?[] _targetMergeSpawners = Array.Empty<JellySpawner?>();
    public int _activeOnBoardingIndex;
    public bool _completedFirstAction;

    Action? _onShootingCompleted;

    /// <summary>0 while aiming is taught, 1 while collecting is.</summary>
    public int Phase => _activeOnBoardingIndex;
    /// <summary>Between the two phases: the player's own shot is awaited.</summary>
    public bool AwaitingRealShot => _completedFirstAction;

    protected override void Start()
    {
        base.Start();
        _secondOnboarding?.SetActive(false);
        _onShootingCompleted = CheckNextOnboarding;
        GameEvents.Instance?.OnShootingCompleted.AddListener(_onShootingCompleted);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onShootingCompleted != null && GameEvents.Instance is { IsDestroyed: false } hub)
            hub.OnShootingCompleted.RemoveListener(_onShootingCompleted);
    }

    protected override IEnumerator ActionRoutine(int index) => _activeOnBoardingIndex <= 0 ? AimAction(index) : CollectAction(index);

    IEnumerator CollectAction(int index)
    {
        int generation = _generation;
        switch (index)
        {
            case 1:
                yield return CoroutineWaitDelay.ZeroPointTwoSeconds;
                if (generation != _generation) yield break;
                JellyController? blue = null;
                foreach (var jelly in spawnedJellies)
                    if (jelly != null && !jelly.IsDestroyed && jelly.getJellyData?.jellyType == JellyTypes.Blue)
                    {
                        blue = jelly;
                        break;
                    }
                if (blue != null)
                {
                    OnBallShot(blue);
                    if (blue.Transform.ChildCount > 0) _collectionStartPos = blue.Transform.GetChild(0);
                }
                yield return CoroutineWaitDelay.ZeroPointThreeSeconds;
                if (generation != _generation) yield break;
                if (_targetText != null) _targetText.Text = "1";
                var ball = _collectionBallTrans;
                if (ball == null) break;
                ball.GameObject.SetActive(true);
                ball.Position = _collectionStartPos?.Position ?? ball.Position;
                ball.LocalScale = Vector3.One;
                ball.DOMove(_collectionEndPos?.Position ?? ball.Position, _collectionBallTime)
                    .SetEase(Ease.OutQuad)
                    .OnComplete(() =>
                    {
                        if (generation != _generation) return;
                        ball.DOScale(0f, 0.35f).OnComplete(() =>
                        {
                            if (generation == _generation) CheckNextOnboardingAction();
                        });
                    });
                break;
            case 2:
                _multicolorBallTrans?.DOPunchScale(Vector3.One * _punchStrength, _punchDuration, 10, 1f).OnComplete(() =>
                {
                    if (generation == _generation) CheckNextOnboardingAction();
                });
                if (_multicolorBallTrans == null) CheckNextOnboardingAction();
                yield return CoroutineWaitDelay.ZeroPointOneSeconds;
                if (generation == _generation)
                    _targetText?.NumberChangeAnimation(1f, 0f, true, 0.2f, Ease.Linear);
                break;
            case 3:
                yield return new WaitForSeconds(_restartDelay);
                if (generation != _generation) yield break;
                OnActionsCompleted();
                break;
        }
    }

    public override void OnActionsCompleted()
    {
        if (_activeOnBoardingIndex <= 0)
        {
            base.OnActionsCompleted();
            return;
        }
        RemoveJellies(spawnedJellies);
        StartCoroutine(SpawnJelliesDelayed(_targetMergeSpawners));
        _currentOnboardingActionIndex = 0;
        CheckNextOnboardingAction();
    }

    public override void DisableOnboarding()
    {
        if (_activeOnBoardingIndex <= 0) StartCoroutine(PhaseChange());
        else base.DisableOnboarding();
    }

    /// <summary>A real shot has completed; between the phases it brings the second panel.</summary>
    public void CheckNextOnboarding()
    {
        if (!_completedFirstAction || Manager is not { } manager) return;
        manager.isOnboardingActive = true;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(false);
        _completedFirstAction = false;
    }

    IEnumerator PhaseChange()
    {
        // Phase 1's pending steps are void from here, and its cloud leaves with its panel.
        _generation++;
        KillDemonstrationTweens();
        RemoveJellies(spawnedJellies);
        RemoveJellies(spawnedShootingBalls);
        onboardingLineRenderer?.GameObject.SetActive(false);
        handTrans?.GameObject.SetActive(false);
        _firstOnboarding?.SetActive(false);

        _completedFirstAction = true;
        if (Manager is { } manager) manager.isOnboardingActive = false;
        GlobalReferences.Instance?.cannonHandler?.SetCannonActive(true);

        while (_completedFirstAction) yield return null;

        if (_secondCloudRadius != null) centerPivotTrans = _secondCloudRadius.Transform;
        StartCoroutine(SpawnJelliesDelayed(_targetMergeSpawners));
        _secondOnboarding?.SetActive(true);
        if (_targetText != null) _targetText.Text = "1";
        _currentOnboardingActionIndex = 0;
        _activeOnBoardingIndex = 1;
        Manager?.ShowOnboardingPanel(CheckNextOnboardingAction, _collectionHeader, _collectionDescription);
    }

    void KillDemonstrationTweens()
    {
        handTrans?.DOKill();
        if (handSpriteRenderer != null) Engine.Tweens.Kill(handSpriteRenderer.Transform);
    }

    /// <summary>The target counter's text, for tests and the dump.</summary>
    public string TargetCounter => _targetText?.Text ?? "";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{tutorialName} phase {_activeOnBoardingIndex}");
}
