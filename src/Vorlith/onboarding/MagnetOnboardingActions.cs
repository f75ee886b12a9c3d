/*
 * Plays a looping three-step tutorial in which a hand taps, a power-up flies to a jelly and takes
 * effect, and a pause leads back to the start. CheckNextOnboardingAction is the one way forward:
 * it raises the step index and starts ActionRoutine, whose tweens and callbacks call it again when
 * their part is finished. Steps overlap with waits and tweens, so they carry the generation they
 * began with and stop once _generation differs. OnActionsCompleted sets the index back to 0 and
 * begins the next round.
 */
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
/// The power-up tutorial: the hand taps a jelly, the power-up flies onto the tutorial jelly nearest the
/// tap and the tutorial's own version of that power-up plays on the tutorial cloud. One component serves
/// the colour bomb, the magnet and the syringe.
/// </summary>
public sealed class MagnetOnboardingActions : OnboardingLevel
{
    public Transform? _targetPowerup;
    public Transform? _handStartPos;
    public Transform? _targetBallSearchPos;
    public float _handFadeTime = 0.35f;
    public float _handMoveTime = 1f;
    public float _handTargetLerpAmount = 0.8f;
    public float _onboardingDisplayDelay = 1f;
    public float _startDelay = 2f;
    public float _restartDelay = 1f;
    public float _handScaleAmount = 0.7f;
    public float _handScaleTime = 0.3f;
    public float _powerupReachTime = 0.5f;
    public float _powerupReachScale = 0.3f;
    public PowerupTypes _powerupType;
    public ParticleSystem? _powerupParticle;
    public SpriteRenderer? _blackOverlay;
    public Color _handColor = Color.White;
    public Color _overlayColor = Color.Black;
    public int _currentOnboardingActionIndex;
    public Vector3 _handExtraOffset;
    public Vector3 _powerupExtraOffset;
    public Vector3 _handTargetPos;

    /// <summary>The jelly the last demonstration used its power-up on.</summary>
    public JellyController? DemonstratedJelly { get; private set; }

    protected override void Start()
    {
        if (handSpriteRenderer != null)
        {
            // The colour is kept before its alpha is cleared, because the later fades take it as
            // their base.
            _handColor = handSpriteRenderer.Color;
            handSpriteRenderer.Color = _handColor with { A = 0f };
        }
        // FlyPowerup fades the overlay out, so step 1 needs this colour to bring it back on the
        // next round.
        if (_blackOverlay != null) _overlayColor = _blackOverlay.Color;
        CoroutineManager.Instance?.RunRoutine(ShowPanelDelayed(_onboardingDisplayDelay, null, null));
        if (Manager is { } manager) manager.OnHidden += DisableOnboarding;
    }

    public override void CheckNextOnboardingAction()
    {
        // The check comes before the increment, so a late callback after the end leaves the index
        // alone and starts no routine.
        if (IsDestroyed || HasEnded) return;
        _currentOnboardingActionIndex++;
        StartCoroutine(ActionRoutine(_currentOnboardingActionIndex));
    }

    IEnumerator ActionRoutine(int index)
    {
        // Taken once as the step starts; comparing it after a wait tells whether this run still
        // belongs to the current round.
        int generation = _generation;
        switch (index)
        {
            case 1:
                if (_blackOverlay != null) _blackOverlay.Color = _overlayColor;
                if (_targetPowerup != null)
                {
                    // Undoes what the previous round did to the power-up, which ended it shrunk,
                    // hidden and lying on the jelly. Without a load point it stays where it is.
                    _targetPowerup.LocalScale = Vector3.One;
                    _targetPowerup.GameObject.SetActive(true);
                    _targetPowerup.Position = loadPosTrans?.Position ?? _targetPowerup.Position;
                }
                yield return new WaitForSeconds(_startDelay);
                if (generation != _generation) yield break;
                TapGesture(generation);
                break;
            case 2:
                // The flight waits for the hand to fade out, so the two don't move at once.
                FadeSprite(handSpriteRenderer, _handColor, 0f, _handFadeTime).OnComplete(() =>
                {
                    if (generation == _generation) FlyPowerup(generation);
                });
                break;
            case 3:
                yield return new WaitForSeconds(_restartDelay);
                if (generation != _generation) yield break;
                OnActionsCompleted();
                break;
        }
    }

    void TapGesture(int generation)
    {
        var start = _handStartPos?.Position ?? Transform.Position;
        var search = _targetBallSearchPos?.Position ?? start;
        // With start (0, 0, 0), search point (0, 5, 0) and the default 0.8, the hand goes to (0,
        // 4, 0) plus the extra offset. The clamp keeps the unshifted point between the two.
        _handTargetPos = start + (search - start) * Math.Clamp(_handTargetLerpAmount, 0f, 1f) + _handExtraOffset;
        var hand = handTrans;
        if (hand == null) return;
        hand.Position = start;
        hand.LocalScale = Vector3.One;
        FadeSprite(handSpriteRenderer, _handColor, 1f, _handFadeTime).OnComplete(() =>
        {
            if (generation != _generation || hand.GameObject.IsDestroyed) return;
            hand.DOMove(_handTargetPos, _handMoveTime).SetEase(Ease.Linear).OnComplete(() =>
            {
                if (generation != _generation) return;
                // Two yoyo loops go from scale 1 to 0.7 and back, so the tap ends at full size
                // before step 2 begins.
                hand.DOScale(_handScaleAmount, _handScaleTime)
                    .SetEase(Ease.InOutQuad)
                    .SetLoops(2, LoopType.Yoyo)
                    .OnComplete(() =>
                    {
                        if (generation == _generation) CheckNextOnboardingAction();
                    });
            });
        });
    }

    void FlyPowerup(int generation)
    {
        FadeSprite(_blackOverlay, _overlayColor, 0f, _handFadeTime);
        var jelly = _targetBallSearchPos != null ? GetNearestJelly(_targetBallSearchPos) : null;
        var powerup = _targetPowerup;
        if (jelly == null || powerup == null) return;
        // Set as the flight starts, so it can already be read before the power-up lands.
        DemonstratedJelly = jelly;
        // The flight aims at the first child when there is one, otherwise at the jelly itself.
        var visual = jelly.Transform.ChildCount > 0 ? jelly.Transform.GetChild(0) : jelly.Transform;
        powerup.DOScale(_powerupReachScale, _powerupReachTime);
        // Scale and move run side by side for the same time; the move alone carries the landing
        // callback.
        powerup.DOMove(visual.Position + _powerupExtraOffset, _powerupReachTime).OnComplete(() =>
        {
            if (generation != _generation) return;
            if (_powerupParticle != null)
            {
                // A colour bomb's effect is moved to the landing point, other types play theirs
                // where it already is, and the syringe plays none here.
                if (_powerupType == PowerupTypes.ColorBomb) _powerupParticle.Transform.Position = powerup.Position;
                if (_powerupType != PowerupTypes.Syringe) _powerupParticle.Play(true);
            }
            UsePowerup(jelly, _powerupType, () =>
            {
                if (generation != _generation) return;
                _powerupParticle?.Stop(true);
                powerup.GameObject.SetActive(false);
                CheckNextOnboardingAction();
            });
        });
    }

    public void OnActionsCompleted()
    {
        // The index must be 0 before the next call, which raises it to 1 and so replays the first
        // step.
        RestartOnboardingActions();
        _currentOnboardingActionIndex = 0;
        CheckNextOnboardingAction();
    }

    public override void DisableOnboarding() => base.DisableOnboarding();
}
