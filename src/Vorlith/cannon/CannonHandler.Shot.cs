using System.Collections;
using System.Numerics;
using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Cannon;

// Shooting: initialisation, activation, reload, the shot, the discard and its block.
public sealed partial class CannonHandler
{
    /// <summary>Layer of a shot ball's visual once it has left the cannon: the cloud's visual layer.</summary>
    public const int SHOT_VISUAL_LAYER = LayerTable.METABALL;
    public const float DISCARD_SHRINK_FACTOR = 0.9f;
    public const float DISCARD_GROW_FACTOR = 1.2f;
    public const float DISCARD_STEP_TIME = 0.1f;
    public const float DISCARD_VANISH_TIME = 0.2f;

    bool _discardInProgress;
    // Rebuilt only when the delay is changed.

    /// <summary>A discard has been pressed and is still in its short wait.</summary>
    public bool IsDiscardInProgress => _discardInProgress;

    /// <summary>On game start and after moves were bought: place the cannon, then load a ball a second later.</summary>
    public void Init() => StartCoroutine(InitRoutine());

    IEnumerator InitRoutine()
    {
        yield return null;
        yield return null;
        PlaceOnAnchor();
        yield return CoroutineWaitDelay.OneSecond;
        _tempTrajactoryPoints.Clear();
        if (_trajactoryLineRenderer != null) _tempTrajactoryColor = _trajactoryLineRenderer.ColorGradient;
        ReloadJellyBall(false);
        _activeLevel = GlobalReferences.Instance?.levelManager?.activeLevel;
    }

    /// <summary>Moves the cannon's parent (x and y only) under the screen anchor.</summary>
    void PlaceOnAnchor()
    {
        var holder = Transform.Parent ?? Transform;
        if (_shootPos == null || _shootPos.IsDestroyed) return;
        var p = ScreenAnchor.WorldPoint(_shootPos, MainCamera(), holder.Position.Z);
        holder.Position = new Vector3(p.X, p.Y, holder.Position.Z);
    }

    public void NewJellyCallback() => SetCannonActive(true);

    /// <summary>Switches the cannon on or off; either way the aim starts over and the line goes.</summary>
    /// <remarks>
    /// The power-up purchase popup, the settings popup and a tutorial panel force it off; power-ups
    /// follow the cannon, so they can be used exactly while it could shoot.
    /// </remarks>
    public void SetCannonActive(bool state)
    {
        var powerups = GlobalReferences.Instance?.PowerUpGate;
        if (powerups is { HoldsCannonOff: true }) state = false;
        if (GlobalReferences.Instance?.SettingsHold is { HoldsCannon: true }) state = false;
        if (GlobalReferences.Instance?.tutorials is { HoldsScreen: true }) state = false;
        powerups?.SetPowerUpsUsable(state);
        cannonActive = state;
        _isAiming = false;
        _canShoot = false;
        _takeInputs = state;
        _cloudMarksDirty = true;
        ClearTrajactory();
        Logger.Log(state ? "Cannon State True" : "Cannon State False");
    }

    /// <summary>Takes the tray's front ball. With none left: after a shot the cannon goes off; after a discard the shot cycle completes 0.2 s later.</summary>
    public void ReloadJellyBall(bool checkLevelFailed)
    {
        _cannonBall = _jellyBallTray != null ? _jellyBallTray.GetJellyBall(Transform.Position) : null;
        if (_cannonBall != null)
        {
            HapticsHandler.LightImpactHaptic();
            var type = LoadedBallData?.jellyType ?? JellyTypes.None;
            var gradient = GlobalReferences.Instance?.jellySpawnData?.GetGradientColor(type);
            if (gradient != null)
            {
                _tempTrajactoryColor = gradient;
                if (_trajactoryLineRenderer != null) _trajactoryLineRenderer.ColorGradient = _tempTrajactoryColor;
            }
            return;
        }
        if (checkLevelFailed) StartCoroutine(FailRoutine());
        else cannonActive = false;
    }

    IEnumerator FailRoutine()
    {
        _takeInputs = false;
        yield return CoroutineWaitDelay.ZeroPointTwoSeconds;
        GameEvents.Instance?.OnShootingCompleted.Invoke();
    }

    readonly List<Vector3> _shotPath = new(AimListRoom);

    /// <summary>The finger lifted: launches the loaded ball along the previewed path when the aim allows it.</summary>
    public void ShootJelly()
    {
        if (!cannonActive || !_isAiming) return;
        if (_isValidAim && _canShoot && _cannonBall != null)
        {
            AudioManager.Instance?.PlayAudio(AudioType.JellyShoot);
            var ball = _cannonBall;
            var visual = ball.ChildCount > 0 ? ball.GetChild(0) : null;
            if (visual != null) Utils.ChangeLayerRecursively(visual.GameObject, SHOT_VISUAL_LAYER);
            ball.DOKill();
            ball.Position = _trajactoryStartTrans != null ? _trajactoryStartTrans.Position : Transform.Position;
            if (visual != null) visual.LocalScale = new Vector3(SHOT_VISUAL_SCALE);
            // A copy the launch reads at once, kept for the next shot instead of a new list each time.
            var path = _shotPath;
            path.Clear();
            path.AddRange(_tempTrajactoryPoints);
            if (_lastHitJelly != null && _lastHitJelly.Name != "jelly") Logger.Log(_lastHitJelly.Name);
            ball.GameObject.GetComponent<JellyController>()?.LaunchJelly(Transform.Up, _bulletForce, path);
            ReloadJellyBall(false);
            ClearTrajactory();
            GameEvents.Instance?.OnShoot.Invoke(false);
            DisableDiscardForDelay();
            SetCannonActive(false);
            ProjectionVisual(false);
        }
        else if (!_isValidAim && _cannonBall != null && _tempTrajactoryPoints.Count > 0) RefusedAimFeedback();
        _canShoot = false;
    }

    /// <summary>The discard button: throws the loaded ball away for a move.</summary>
    public void DiscardShoot()
    {
        if (!cannonActive || !_canDiscard || !_takeInputs || _discardInProgress) return;
        var host = CoroutineManager.Instance;
        if (host == null || host.IsDestroyed) return;
        _discardInProgress = true;
        host.RunRoutine(DiscardRoutine());
    }

    IEnumerator DiscardRoutine()
    {
        yield return CoroutineWaitDelay.ZeroPointOneSeconds;
        _discardInProgress = false;
        if (IsDestroyed) yield break;
        var ball = _cannonBall;
        if (ball == null || ball.GameObject.IsDestroyed) yield break;
        ball.GameObject.GetComponent<JellyController>()?.jellyParticle?.DiscardSplash();
        GameEvents.Instance?.OnShoot.Invoke(true);
        Vector3 s = ball.LocalScale;
        Engine.Tweens.Sequence()
            .Append(ball.DOScale(s * DISCARD_SHRINK_FACTOR, DISCARD_STEP_TIME))
            .Append(ball.DOScale(s * DISCARD_GROW_FACTOR, DISCARD_STEP_TIME))
            .Append(ball.DOScale(Vector3.Zero, DISCARD_VANISH_TIME))
            .SetTarget(ball)
            .OnComplete(() => DiscardComplete(ball));
        DisableDiscardForDelay();
        HapticsHandler.SoftImpactHaptic();
    }

    void DiscardComplete(Transform ball)
    {
        if (!ball.GameObject.IsDestroyed) ball.GameObject.SetActive(false);
        if (IsDestroyed) return;
        if (_cannonBall == ball) _cannonBall = null;
        ReloadJellyBall(true);
    }

    /// <summary>Blocks discarding and aiming for <see cref="_discardReactivationDelay"/> seconds.</summary>
    public void DisableDiscardForDelay()
    {
        if (!_canDiscard || IsDestroyed) return;
        if (_discardBlockRun.IsRunning) StartCoroutine(new DiscardBlock(this).Restart());
        else _discardBlockRun = StartCoroutine(_discardBlock.Restart());
    }

    // Started with every shot: one object kept and restarted (a second while it waits gets its own).
    readonly DiscardBlock _discardBlock;
    RoutineHandle _discardBlockRun;

    sealed class DiscardBlock(CannonHandler cannon) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            var c = cannon;
            switch (Step)
            {
                case 0:
                    c._takeInputs = false;
                    c._canDiscard = false;
                    Current = CoroutineWaitDelay.Of(c._discardReactivationDelay);
                    Step = 1;
                    return true;
                case 1:
                    c._takeInputs = true;
                    c._canDiscard = true;
                    Step = 2;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }
    }
}
