using System.Collections;
using System.Numerics;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Jellies;

/// <summary>
/// Makes a jelly look soft: a touch squashes its visual sphere along the push, around a pivot on its
/// far side, and it springs back to a slightly random, nearly round shape. Purely visual: the collider
/// and the physics are untouched. Also wraps the jelly in the object that joins the turning cloud.
/// </summary>
public sealed class SphericalSoftBody : Component
{
    /// <summary>Eases of the squash; one is picked at random for each squish.</summary>
    public Ease[] _squishCurves = Array.Empty<Ease>();
    public float _squishTime = 0.4f;
    /// <summary>Squash depth in percent of the body's largest scale.</summary>
    public float _squishStrength = 0.5f;
    public float _squishResetTime = 0.2f;
    /// <summary>Cool-down after a squish during which unforced squishes are ignored.</summary>
    public float _squishRefreshCD = 0.2f;
    public float _minOriginalShapeDistortion = 0.9f;
    public float _maxOriginalShapeDistortion = 1.1f;
    /// <summary>Percent by which the pivot is pulled in from the far side.</summary>
    public float _squishRadiusReductionOffset;
    /// <summary>Contacts squish the jelly; off once it has settled, on again for the merge jiggle.</summary>
    public bool enableSoftBody = true;
    /// <summary>The pivot whose scale squashes the body.</summary>
    public Transform? _sphereScaleOrigin;
    /// <summary>The visual sphere.</summary>
    public Transform? _sphereBodyTrans;
    public Transform? jellyParent;
    public bool _canSquish = true;
    TweenHandle _activeSqiushTween;
    Transform? _jellyParent;

    /// <summary>The wrapper made at start; it is what joins the cloud.</summary>
    public Transform? JellyParent => _jellyParent;

    public bool IsSquishing => _activeSqiushTween.IsActive;

    protected override void Start()
    {
        var t = Transform;
        var wrapper = _wrapperAhead ?? new GameObject(Engine, GameObject.Name, t.Parent);
        if (_wrapperAhead != null)
        {
            _wrapperAhead = null;
            wrapper.Place(GameObject.Name, t.Parent);
        }
        wrapper.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        wrapper.Transform.LocalScale = t.LocalScale;
        t.SetParent(wrapper.Transform, true);
        _jellyParent = wrapper.Transform;
        jellyParent = _jellyParent;
    }

    // A stocked jelly's wrapper is made with the stock and placed at its start, so joining play makes nothing new.
    GameObject? _wrapperAhead;

    protected override void OnStocked()
    {
        if (_wrapperAhead != null) return;
        _wrapperAhead = GameObject.MakeAhead(Engine);
        _wrapperAhead.Transform.ReserveChildren(1);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!enableSoftBody || _sphereBodyTrans == null || collision.Contacts.Length == 0) return;
        PlaySquishEffect(_sphereBodyTrans.Position - collision.Contacts[0].Point, true);
    }

    /// <summary>Squashes the body along direction (from the touch through the centre); forced ignores the cool-down.</summary>
    public void PlaySquishEffect(Vector3 direction, bool resetSquish, float? strength = null, bool forceSquish = false)
    {
        if (!_canSquish && !forceSquish) return;
        var body = _sphereBodyTrans;
        var pivot = _sphereScaleOrigin;
        if (body == null || pivot == null) return;

        body.SetParent(null, true);
        Vector3 n = Vector3.Transform(direction, Transform.Rotation).Normalized();
        Vector3 ls = body.LocalScale;
        float b = MathF.Max(ls.X, MathF.Max(ls.Y, ls.Z));
        float s = strength ?? _squishStrength;
        pivot.Position = body.Position + b * n * (1f - _squishRadiusReductionOffset / 100f);
        body.SetParent(pivot, true);

        Ease? curve = _squishCurves.Length > 0 ? _squishCurves[Engine.Random.Range(0, _squishCurves.Length)] : null;
        Vector3 start = pivot.LocalScale;
        Vector3 m = Vector3.Transform(n, body.Rotation).Normalized();
        _activeSqiushTween.Kill();

        float k = b * s / 100f;
        var squash = pivot.DOScale(start - m * k, _squishTime);
        if (curve is { } e) squash.SetEase(e);
        if (resetSquish)
        {
            _squashPivot = pivot;
            _squashCurve = curve;
            squash.OnComplete(_afterSquash);
        }
        _activeSqiushTween = squash.Handle;
        StartCooldown();
    }

    // At most one squash is alive per body (each new one kills the last), so its spring-back reads the
    // pivot and curve from fields and the callbacks are made once, with the body (a jelly is built when its
    // level starts, not when it first squashes).
    Transform? _squashPivot;
    Ease? _squashCurve;
    readonly Action _afterSquash, _afterSpringBack;

    public SphericalSoftBody()
    {
        _afterSquash = SpringBack;
        _afterSpringBack = () => _activeSqiushTween = default;
        _cooldown = new CooldownRoutine { Body = this };
    }

    void SpringBack()
    {
        var random = Engine.Random;
        var rest = new Vector3(
            random.Range(_minOriginalShapeDistortion, _maxOriginalShapeDistortion),
            random.Range(_minOriginalShapeDistortion, _maxOriginalShapeDistortion),
            random.Range(_minOriginalShapeDistortion, _maxOriginalShapeDistortion));
        var back = _squashPivot!.DOScale(rest, _squishResetTime);
        if (_squashCurve is { } e2) back.SetEase(e2);
        _activeSqiushTween = back.Handle;
        back.OnComplete(_afterSpringBack);
    }

    // One cool-down object per body, restarted. A forced squash can start a second cool-down while the
    // first still runs (a merge's impacts start several at once); that one runs on a spare object, which goes
    // back on the thread's shelf when it has run its course, for any body's next overlap.
    readonly CooldownRoutine _cooldown;
    RoutineHandle _cooldownRun;
    [ThreadStatic] static Stack<CooldownRoutine>? t_spareCooldowns;

    /// <summary>Puts spare cool-down objects on the thread's shelf until count wait there (at a level's start: a merge's impacts overlap many).</summary>
    public static void StockSpareCooldowns(int count)
    {
        var spares = t_spareCooldowns ??= new Stack<CooldownRoutine>(count);
        spares.EnsureCapacity(count);
        while (spares.Count < count) spares.Push(new CooldownRoutine { Spare = true });
    }

    void StartCooldown()
    {
        if (!_cooldownRun.IsRunning)
        {
            _cooldownRun = StartCoroutine(_cooldown.Restart());
            return;
        }
        var spares = t_spareCooldowns ??= new Stack<CooldownRoutine>();
        var spare = spares.Count > 0 ? spares.Pop() : new CooldownRoutine { Spare = true };
        spare.Body = this;
        StartCoroutine(spare.Restart());
    }

    sealed class CooldownRoutine : ReusableRoutine
    {
        public SphericalSoftBody? Body;
        /// <summary>Goes back on the shelf after its run (a run cut short by the body's routines stopping is simply dropped).</summary>
        public bool Spare;

        public override bool MoveNext()
        {
            var b = Body!;
            if (Step == 0)
            {
                b._canSquish = false;
                Current = CoroutineWaitDelay.Of(b._squishRefreshCD);
                Step = 1;
                return true;
            }
            if (Step == 1)
            {
                b._canSquish = true;
                if (Spare)
                {
                    Body = null;
                    (t_spareCooldowns ??= new Stack<CooldownRoutine>()).Push(this);
                }
            }
            Step = 2;
            Current = null;
            return false;
        }
    }
}
