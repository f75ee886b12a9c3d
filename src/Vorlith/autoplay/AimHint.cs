using System.Numerics;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Diagnostics;
using Vorlith.Economy;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.Scenes;

namespace Vorlith.Autoplay;

/// <summary>
/// The hint: after some idle seconds with the cannon ready (or when asked, by the hint button), the
/// built-in player's best aim for this turn shows as a soft pulsing line from the cannon. It costs
/// nothing and never shoots; a touch, a shot or a new ball takes it away.
/// </summary>
public sealed class AimHint : Component
{
    /// <summary>The soft line the hint draws.</summary>
    public LineRenderer? _hintLine;
    /// <summary>Seconds without a touch, the cannon ready, before the hint shows by itself.</summary>
    public float _idleSeconds = HintTuning.IDLE_SECONDS;
    /// <summary>Seconds of one pulse, and the line's width at its thinnest and widest.</summary>
    public float _pulsePeriod = HintTuning.PULSE_PERIOD;
    public float _minWidth = HintTuning.MIN_WIDTH;
    public float _maxWidth = HintTuning.MAX_WIDTH;

    readonly ShotPlanner _planner = new();
    readonly ShotPlan _plan = new();
    float _idle;
    float _pulse;
    bool _requested;
    Transform? _ball;

    /// <summary>The hint is on screen now.</summary>
    public bool IsShowing { get; private set; }
    /// <summary>The aim shown (valid while <see cref="IsShowing"/>).</summary>
    public ShotPlan ShownPlan => _plan;
    /// <summary>Plans made so far (each one traces the whole fan of aims).</summary>
    internal int PlansMade { get; private set; }

    /// <summary>The hint button: show the hint now if the cannon is ready.</summary>
    public void Request() => _requested = true;

    protected override void Update()
    {
        var cannon = GlobalReferences.Instance?.cannonHandler;
        bool ready = GameState.Instance?.CurrentGameState == EGameState.Started
            && cannon is { IsDestroyed: false, cannonActive: true, TakeInputs: true, CannonBall: not null };
        if (!ready || cannon!.CannonBall != _ball)
        {
            Hide();
            _idle = 0f;
            _ball = cannon?.CannonBall;
            if (!ready)
            {
                _requested = false;
                return;
            }
        }
        // A finger on the screen aims (or presses a button): the player is busy.
        if (Engine.Input.MouseButton)
        {
            Hide();
            _idle = 0f;
            return;
        }
        if (!IsShowing)
        {
            _idle += Engine.Time.DeltaTime;
            // With nothing worth showing it looks again after another idle spell (or on the button),
            // not every frame.
            if ((_requested || _idle >= _idleSeconds) && !Show()) _idle = 0f;
            _requested = false;
            return;
        }
        _pulse += Engine.Time.DeltaTime;
        if (_hintLine != null && _pulsePeriod > 0f)
        {
            float wave = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * _pulse / _pulsePeriod);
            _hintLine.Width = _minWidth + (_maxWidth - _minWidth) * wave;
        }
    }

    bool Show()
    {
        PlansMade++;
        var plan = _planner.Plan(Engine, _plan);
        // No aim worth showing (the player would discard): nothing to point at.
        if (plan == null || plan.Discard || plan.Path.Count < 2 || _hintLine == null) return false;
        _hintLine.PositionCount = plan.Path.Count;
        for (int i = 0; i < plan.Path.Count; i++) _hintLine.SetPosition(i, plan.Path[i] with { Z = 0f });
        _hintLine.Width = _minWidth;
        _hintLine.GameObject.SetActive(true);
        _pulse = 0f;
        IsShowing = true;
        return true;
    }

    void Hide()
    {
        if (!IsShowing) return;
        IsShowing = false;
        if (_hintLine != null && !_hintLine.IsDestroyed)
        {
            _hintLine.PositionCount = 0;
            _hintLine.GameObject.SetActive(false);
        }
    }
}
