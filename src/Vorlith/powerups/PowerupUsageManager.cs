using System.Collections;
using System.Numerics;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Feedback;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.PowerUps;

/// <summary>
/// Runs one use of a power-up: equipping switches the cannon off, darkens the screen and flies the
/// power-up to its waiting spot; the player taps an ordinary jelly, the power-up flies onto it and acts
/// through the board's own chain, merge and stack handling.
/// </summary>
/// <remarks>
/// Phases: idle → equipped (overlay fading in) → awaiting a tap → flying onto the jelly → impact → the
/// board settles. There is no cancel; power-ups come back when the board reactivates the cannon.
/// Sounds: PowerUpSelect on equip, PowerUpBlast or MagnetPower on arrival.
/// </remarks>
public sealed class PowerupUsageManager : Component, IPowerUpGate
{
    public const float COLOR_BOMB_MERGE_DELAY = 0.2f;
    public const float IMPACT_END_DELAY = 0.3f;
    public const float SYRINGE_HIDE_DELAY = 0.3f;
    public const int SYRINGE_FULL_STACK = 10;
    public const float SYRINGE_FILL_SPEED = 0.4f;
    public const int SYRINGE_NEIGHBOUR_GAIN = 3;
    public const float SYRINGE_NEIGHBOUR_SPEED = 0.1f;

    public GameObject? _magnetPowerupObj;
    public GameObject? _bombPowerupObj;
    public GameObject? _syringePowerupObj;
    public Transform? _magnetPos;
    public Transform? _bombPos;
    public Transform? _syringPos;
    /// <summary>Where an equipped power-up waits for the tap.</summary>
    public Transform? _powerupLoadPos;
    public CanvasGroup? _powerupOverlayGroup;
    public float _overlayFadeTime = 0.5f;
    public float _powerupLoadTime = 0.5f;
    public float _jellyHitTime = 1f;
    public float _colorBombRadius = 0.1f;
    public float _syringeRadius = 0.1f;
    public float _magnetScale = 0.5f;
    public ParticleSystem? _colorBombImpact;
    public ParticleSystem? _magnetImpact;
    public ParticleSystem? _syringeImpact;
    public ParticleSystem? _magnetGlow;
    public ParticleSystem? _bombGlow;
    public ParticleSystem? _syringeGlow;
    public Vector3 _particleOffset;
    public Vector3 _targetOffset;
    public Vector3 _syringeOffset;
    public Vector3 _magnetOffset;
    public Vector3 _magnetParticleOffset;

    Transform? _tempPowerupTrans;
    Vector3 _tempPowerupStartPos;
    Transform? _targetJellyTrans;
    JellyController? _targetJelly;
    public List<JellyController> tempNeighbors = new();
    public List<JellyController> _allAffectedJellies = new();
    bool _isUsingPowerup;
    bool _canUsePowerup;
    PowerupTypes _tempActivePower;
    Camera? _mainCam;
    /// <summary>A power-up may be equipped now; the cannon's activation keeps it equal to its own state.</summary>
    public bool canUsePowerups = true;
    /// <summary>The buy popup is open.</summary>
    public bool buyPopupActive;

    bool IPowerUpGate.HoldsCannonOff => buyPopupActive;
    void IPowerUpGate.SetPowerUpsUsable(bool usable) => canUsePowerups = usable;

    readonly Action _onMergeComplete;
    readonly List<PowerupButton> _buttons = new();

    /// <summary>The buttons that equip power-ups here, in the order they started; keyboard shortcuts press them through <see cref="PowerupButton.UsePowerup"/>.</summary>
    public IReadOnlyList<PowerupButton> Buttons => _buttons;

    internal void Register(PowerupButton button)
    {
        if (!_buttons.Contains(button)) _buttons.Add(button);
    }

    /// <summary>The button of a power-up, or null.</summary>
    public PowerupButton? ButtonFor(PowerupTypes type)
    {
        foreach (var b in _buttons) if (b.PowerupType == type) return b;
        return null;
    }

    public PowerupUsageManager() => _onMergeComplete = OnMergeComplete;

    /// <summary>A tap on a jelly is awaited.</summary>
    public bool AwaitingTap => _canUsePowerup;

    /// <summary>
    /// Uses the power-up in hand on a jelly as a tap on it would: for players who pick the jelly by
    /// keys or gamepad. False (and nothing happens) when no tap is awaited or the jelly takes none.
    /// </summary>
    public bool UseOn(JellyController jelly)
    {
        if (_isUsingPowerup || !_canUsePowerup || jelly == null || jelly.IsDestroyed || jelly.isLockedJelly || jelly.isStoneBall) return false;
        var visual = jelly.GetComponentInChildren<SphereCollider>();
        if (visual == null || visual.Tag != Tags.JellyBall) return false;
        UsePowerupOn(visual.Transform, jelly);
        _canUsePowerup = false;
        return true;
    }
    /// <summary>The power-up is flying onto the tapped jelly.</summary>
    public bool IsUsingPowerup => _isUsingPowerup;
    public PowerupTypes ActivePowerup => _tempActivePower;
    /// <summary>The object of the power-up in use (still shown until its use hides it).</summary>
    public Transform? ActiveObject => _tempPowerupTrans;
    public JellyController? TargetJelly => _targetJelly;

    /// <summary>True from equipping until the object is hidden again.</summary>
    public bool InUse => _tempPowerupTrans != null && _tempPowerupTrans.GameObject.ActiveSelf;

    /// <summary>Raised when a power-up is equipped and when it reaches its jelly: (type, "equipped" or "used").</summary>
    public event Action<PowerupTypes, string>? OnPowerupStep;

    protected override void Start()
    {
        _mainCam = Camera.Main(Engine);
        GameEvents.Instance?.OnMergeComplete.AddListener(_onMergeComplete);
    }

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnMergeComplete.RemoveListener(_onMergeComplete);
    }

    /// <summary>Sets whether power-ups may be used, on the registry's usage manager.</summary>
    public static void SetPowerUseState(bool value)
    {
        if (GlobalReferences.Instance?.powerupUsageManager is { IsDestroyed: false } manager) manager.canUsePowerups = value;
    }

    /// <summary>Starts a use. Ignored while power-ups are off or the cannon is inactive; the stock was already taken.</summary>
    public void EquipPowerup(PowerupTypes powerup)
    {
        var cannon = GlobalReferences.Instance?.cannonHandler;
        if (!canUsePowerups || cannon == null || !cannon.cannonActive) return;
        AudioManager.Instance?.PlayAudio(AudioType.PowerUpSelect);
        canUsePowerups = false;
        _tempActivePower = powerup;
        cannon.SetCannonActive(false);

        if (_powerupOverlayGroup is { IsDestroyed: false } overlay)
        {
            overlay.GameObject.SetActive(true);
            overlay.FadeAlpha(1f, _overlayFadeTime).SetEase(Ease.InOutQuad).OnComplete(() => _canUsePowerup = true);
        }
        else _canUsePowerup = true;

        var (obj, start) = ObjectOf(powerup);
        _tempPowerupTrans = obj?.Transform;
        _tempPowerupStartPos = start?.Position ?? Vector3.Zero;
        if (obj != null)
        {
            var t = obj.Transform;
            Engine.Tweens.Kill(t);
            t.LocalScale = Vector3.One;
            t.Position = _tempPowerupStartPos;
            obj.SetActive(true);
            var glow = GlowOf(powerup);
            if (_powerupLoadPos != null)
                t.DOMove(_powerupLoadPos.Position, _powerupLoadTime).OnComplete(() => glow?.Play(true));
            else glow?.Play(true);
        }
        Trace("PowerupEquipped");
        OnPowerupStep?.Invoke(powerup, "equipped");
    }

    (GameObject? obj, Transform? start) ObjectOf(PowerupTypes type) => type switch
    {
        PowerupTypes.ColorBomb => (_bombPowerupObj, _bombPos),
        PowerupTypes.Magnet => (_magnetPowerupObj, _magnetPos),
        _ => (_syringePowerupObj, _syringPos),
    };

    ParticleSystem? GlowOf(PowerupTypes type) => type switch
    {
        PowerupTypes.ColorBomb => _bombGlow,
        PowerupTypes.Magnet => _magnetGlow,
        _ => _syringeGlow,
    };

    protected override void Update()
    {
        if (_isUsingPowerup || !_canUsePowerup) return;
        var input = Engine.Input;
        if (!input.GetMouseButtonDown(0)) return;
        if (_mainCam == null || _mainCam.IsDestroyed) _mainCam = Camera.Main(Engine);
        if (_mainCam == null) return;
        var ray = _mainCam.ScreenPointToRay(input.MousePosition);
        if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit)) return;
        if (hit.Collider.Tag != Tags.JellyBall) return;
        var jelly = hit.Collider.GetComponentInParent<JellyController>();
        if (jelly == null || jelly.isLockedJelly || jelly.isStoneBall) return;
        UsePowerupOn(hit.Collider.Transform, jelly);
        _canUsePowerup = false;
    }

    /// <summary>The tapped jelly: the object flies onto it and the impact follows on arrival.</summary>
    void UsePowerupOn(Transform hitTransform, JellyController jelly)
    {
        HapticsHandler.MediumImpactHaptic();
        _targetJellyTrans = hitTransform;
        _targetJelly = jelly;
        _isUsingPowerup = true;
        StopGlows();
        _powerupOverlayGroup?.FadeAlpha(0f, _overlayFadeTime).SetEase(Ease.InOutQuad);

        var type = _tempActivePower;
        var to = hitTransform.Position + _targetOffset + type switch
        {
            PowerupTypes.Magnet => _magnetOffset,
            PowerupTypes.Syringe => _syringeOffset,
            _ => Vector3.Zero,
        };
        var t = _tempPowerupTrans;
        if (t == null || t.GameObject.IsDestroyed)
        {
            Arrive();
            return;
        }
        t.DOMove(to, _jellyHitTime).SetEase(Ease.InOutSine).OnComplete(Arrive);
        if (type == PowerupTypes.Magnet) t.DOScale(_magnetScale, _jellyHitTime).SetEase(Ease.InOutQuad);
    }

    void Arrive()
    {
        var type = _tempActivePower;
        if (type == PowerupTypes.ColorBomb) _tempPowerupTrans?.GameObject.SetActive(false);
        AudioManager.Instance?.PlayAudio(type == PowerupTypes.Magnet ? AudioType.MagnetPower : AudioType.PowerUpBlast);
        StartCoroutine(type switch
        {
            PowerupTypes.ColorBomb => ColorBombImpact(),
            PowerupTypes.Magnet => MagnetImpact(),
            _ => SyringeImpact(),
        });
        _isUsingPowerup = false;
        HapticsHandler.MediumImpactHaptic();
        Trace("PowerupUsed");
        OnPowerupStep?.Invoke(type, "used");
    }

    void StopGlows()
    {
        foreach (var glow in new[] { _magnetGlow, _bombGlow, _syringeGlow })
            glow?.Stop(true, clear: true);
    }

    static Level? ActiveLevel => GlobalReferences.Instance?.levelManager?.activeLevel;

    /// <summary>Every jelly whose visual lies strictly within r of the tapped one's; the ordinary ones also go to tempNeighbors.</summary>
    public void GatherNeighbours(float r)
    {
        tempNeighbors = new List<JellyController>();
        _allAffectedJellies = new List<JellyController>();
        var level = ActiveLevel;
        if (level == null || _targetJelly == null) return;
        var centre = VisualPosition(_targetJelly);
        foreach (var jelly in level.spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed) continue;
            if (Vector3.Distance(VisualPosition(jelly), centre) >= r) continue;
            _allAffectedJellies.Add(jelly);
            if (IsOrdinary(jelly)) tempNeighbors.Add(jelly);
        }
    }

    static bool IsOrdinary(JellyController jelly) => !jelly.isLockedJelly && !jelly.isStoneBall;

    static Vector3 VisualPosition(JellyController jelly) =>
        jelly.Transform.ChildCount > 0 ? jelly.Transform.GetChild(0).Position : jelly.Transform.Position;

    void PlayImpact(ParticleSystem? effect, Vector3 shift)
    {
        if (effect == null || effect.IsDestroyed || _targetJellyTrans == null) return;
        effect.Transform.Position = _targetJellyTrans.Position + _particleOffset + shift;
        effect.GameObject.SetActive(true);
        effect.Play(true);
    }

    IEnumerator ColorBombImpact()
    {
        var target = _targetJelly;
        var level = ActiveLevel;
        if (target == null || target.IsDestroyed || level == null || target.getJellyData is not { } data) yield break;
        GatherNeighbours(_colorBombRadius);
        var type = data.jellyType;
        foreach (var jelly in tempNeighbors) jelly.ChangeJellyColor(type);
        PlayImpact(_colorBombImpact, Vector3.Zero);
        yield return new WaitForSeconds(COLOR_BOMB_MERGE_DELAY);
        if (target.IsDestroyed) yield break;
        level.jellysChain = tempNeighbors;
        level.centerJellyController = target;
        level.MergeJellies(type, target, false);
        yield return new WaitForSeconds(IMPACT_END_DELAY);
    }

    IEnumerator MagnetImpact()
    {
        var target = _targetJelly;
        var level = ActiveLevel;
        PlayImpact(_magnetImpact, _magnetParticleOffset);
        if (target == null || target.IsDestroyed || level == null || target.getJellyData is not { } data) yield break;
        var type = data.jellyType;
        tempNeighbors = new List<JellyController>();
        foreach (var jelly in level.spawnedJellies)
            if (jelly != null && !jelly.IsDestroyed && IsOrdinary(jelly) && jelly.getJellyData?.jellyType == type) tempNeighbors.Add(jelly);
        level.jellysChain = tempNeighbors;
        level.MergeJellies(type, target, true);
    }

    IEnumerator SyringeImpact()
    {
        var target = _targetJelly;
        var level = ActiveLevel;
        PlayImpact(_syringeImpact, Vector3.Zero);
        if (target != null && !target.IsDestroyed && level != null && target.getJellyData is { } data)
        {
            level.centerJellyController = target;
            target.ChangeJellyColor(SyringeColour(data.jellyType));
            data.SetStackCount(SYRINGE_FULL_STACK, true, SYRINGE_FILL_SPEED, null);
            GatherNeighbours(_syringeRadius);
            foreach (var jelly in tempNeighbors)
                if (jelly != target) jelly.getJellyData?.SetStackCount(SYRINGE_NEIGHBOUR_GAIN, false, SYRINGE_NEIGHBOUR_SPEED, null);
            foreach (var jelly in _allAffectedJellies)
                if (!IsOrdinary(jelly)) jelly.PowerHitCheckObstacleBehavior();
            level.DistributeStackInit();
        }
        yield return new WaitForSeconds(SYRINGE_HIDE_DELAY);
        _syringePowerupObj?.SetActive(false);
    }

    /// <summary>The colour of the first target still open, unless it is none, Random, a stone or a chain: then the jelly's own.</summary>
    public static JellyTypes SyringeColour(JellyTypes own)
    {
        var targets = GlobalReferences.Instance?.levelTargetDataController?.levelTargetJellies;
        if (targets == null) return own;
        foreach (var t in targets)
        {
            if (t.targetAmount < 1) continue;
            return t.jellyType is JellyTypes.Random or JellyTypes.StoneBall or JellyTypes.ChainBall ? own : t.jellyType;
        }
        return own;
    }

    /// <summary>At a merge's end the object still shown (the magnet's) goes, with its impact.</summary>
    void OnMergeComplete()
    {
        var t = _tempPowerupTrans;
        if (t == null || t.GameObject.IsDestroyed || !t.GameObject.ActiveSelf) return;
        _magnetImpact?.Stop(true, clear: true);
        t.GameObject.SetActive(false);
    }

    void Trace(string step)
    {
        if (GameContext.Current is { Tracing: true } game) game.Trace(new TraceRecord(step, null, new object?[] { _tempActivePower.ToString() }));
    }
}
