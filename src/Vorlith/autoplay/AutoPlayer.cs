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

/// <summary>What the built-in player did in one game.</summary>
public sealed class AutoPlayStats
{
    /// <summary>Shots fired and balls discarded.</summary>
    public int Shots, Discards;
    public int Turns => Shots + Discards;
    /// <summary>Releases that fired nothing: the aim had turned refused between the plan and the release.</summary>
    public int RefusedReleases;
    /// <summary>Turns at which the placement rule refused every aim of the fan.</summary>
    public int AllRefusedTurns;
    /// <summary>The fan at the first turn: aims tried and aims allowed.</summary>
    public int FirstTurnTried, FirstTurnAllowed;
    /// <summary>Game seconds from each shot to the end of its turn (OnShoot to OnShootingCompleted).</summary>
    public readonly List<float> ShotSeconds = new();
    /// <summary>The same for the shots that merged.</summary>
    public readonly List<float> MergeShotSeconds = new();
    /// <summary>Time spent planning, in the ticks of the clock handed to the player, over this many plans.</summary>
    public long PlanTicks;
    public int Plans;
}

/// <summary>
/// The built-in player: a pointer that plays the game as a person would. When the cannon is ready it
/// asks the planner for the turn's best aim, then presses inside the field, drags to the aim, holds
/// and lets go, through the same input the mouse feeds; with nothing worth shooting it presses the
/// discard button. It can also press the end screen's and the menu's buttons to play on.
/// </summary>
public sealed class AutoPlayer : IPointerSource
{
    readonly Engine _engine;
    readonly ShotPlanner _planner = new();
    readonly ShotPlan _plan = new();
    // The scripted gesture being played out, one sample per frame.
    readonly List<PointerSample> _script = new();
    int _scriptStep;
    enum Gesture { Shot, Discard, ScreenButton }
    Gesture _gesture;
    long _readySince = -1;
    long _screenSince = -1;
    long _busySince = -1;
    Vector2 _last;
    bool _lastDown;
    GameEvents? _hub;
    readonly Action<bool> _onShoot;
    readonly Action _onShotDone;
    readonly Action _onMerged;
    bool _merged;
    double _shotAt = -1;
    bool _expectShot;

    public AutoPlayer(Engine engine)
    {
        _engine = engine;
        _onShoot = OnShoot;
        _onShotDone = OnShotDone;
        _onMerged = OnMerged;
    }

    /// <summary>Press Continue, Play and Start on the screens between levels (the window plays on; validation stops at the end).</summary>
    public bool PlayOn { get; set; }
    public AutoPlayStats Stats { get; private set; } = new();
    /// <summary>The plan of the last turn.</summary>
    public ShotPlan LastPlan => _plan;

    /// <summary>Reads a timestamp for <see cref="AutoPlayStats.PlanTicks"/>; the desktop hands in its clock, the game has none.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>Starts counting afresh (a new level in the window).</summary>
    public void ResetStats() => Stats = new AutoPlayStats();

    public PointerSample Sample(long frame)
    {
        Listen();
        if (_scriptStep < _script.Count) return Step();

        var refs = GlobalReferences.Instance;
        var state = GameState.Instance?.CurrentGameState;
        if (refs == null || state == null) return Up();
        if (state == EGameState.Started && refs.cannonHandler is { IsDestroyed: false } cannon && Ready(cannon))
        {
            _screenSince = -1;
            _busySince = -1;
            if (_readySince < 0) _readySince = frame;
            if (!Settled(refs) && frame - _readySince < AutoPlayerTuning.SETTLE_TIMEOUT_FRAMES) return Up();
            _readySince = -1;
            return PlanTurn();
        }
        _readySince = -1;
        if (state == EGameState.Started) return ClosePopup(frame);
        // The menu's Play and the start page are pressed always; the end screen's Continue only to play on.
        if (state == EGameState.Started || (!PlayOn && state is EGameState.Win or EGameState.Fail)) return Up();
        return PressScreenButton(frame);
    }

    static bool Ready(CannonHandler cannon) =>
        cannon.cannonActive && cannon.CannonBall != null && cannon.TakeInputs && !cannon.IsDiscardInProgress;

    static bool Settled(GlobalReferences refs)
    {
        var level = refs.levelManager?.activeLevel;
        if (level == null) return true;
        foreach (var j in level.spawnedJellies)
            if (j != null && !j.IsDestroyed && (j.IsSettling || j.BallRB is { IsKinematic: false })) return false;
        return true;
    }

    PointerSample PlanTurn()
    {
        long t0 = Clock?.Invoke() ?? 0;
        var plan = _planner.Plan(_engine, _plan);
        if (plan == null) return Up();
        var stats = Stats;
        if (Clock != null)
        {
            stats.PlanTicks += Clock() - t0;
            stats.Plans++;
        }
        if (stats.Turns == 0 && stats.FirstTurnTried == 0)
        {
            stats.FirstTurnTried = plan.Tried;
            stats.FirstTurnAllowed = plan.Allowed;
        }
        if (plan.Allowed == 0) stats.AllRefusedTurns++;

        _script.Clear();
        _scriptStep = 0;
        if (plan.Discard)
        {
            var button = GameDiagnostics.VisibleButton(_engine, UiScene.DiscardButtonName);
            if (button is not { Interactable: true } b) return Up();
            _gesture = Gesture.Discard;
            Press(b.Rect.Center);
            return Step();
        }
        _gesture = Gesture.Shot;
        for (int i = 0; i <= AutoPlayerTuning.DRAG_FRAMES; i++)
            _script.Add(new PointerSample(true, Vector2.Lerp(plan.DragStart, plan.Aim, i / (float)AutoPlayerTuning.DRAG_FRAMES)));
        for (int i = 0; i < AutoPlayerTuning.HOLD_FRAMES; i++) _script.Add(new PointerSample(true, plan.Aim));
        _script.Add(new PointerSample(false, plan.Aim));
        return Step();
    }

    void Press(Vector2 window)
    {
        for (int i = 0; i < AutoPlayerTuning.PRESS_FRAMES; i++) _script.Add(new PointerSample(true, window));
        _script.Add(new PointerSample(false, window));
    }

    PointerSample Step()
    {
        var s = _script[_scriptStep++];
        if (!s.Down && _scriptStep == _script.Count) Released();
        TracePointer(s);
        _last = s.WindowPosition;
        _lastDown = s.Down;
        return s;
    }

    /// <summary>The finger's presses, moves and releases go into the trace, so a run shows how each shot was made.</summary>
    void TracePointer(PointerSample s)
    {
        var context = GameContext.Current;
        if (context is not { Tracing: true }) return;
        string? kind = s.Down && !_lastDown ? "down"
            : s.Down && s.WindowPosition != _last ? "move"
            : !s.Down && _lastDown ? "up" : null;
        if (kind == null) return;
        context.Trace(new TraceRecord(TRACE_EVENT, null,
            [kind, MathF.Round(s.WindowPosition.X, 1), MathF.Round(s.WindowPosition.Y, 1)]));
    }

    /// <summary>The trace's name for the player's pointer.</summary>
    public const string TRACE_EVENT = "AutoplayPointer";

    /// <summary>The gesture's last sample lets go: a shot fires now if the aim on screen allows it.</summary>
    void Released()
    {
        var cannon = GlobalReferences.Instance?.cannonHandler;
        if (_gesture == Gesture.ScreenButton) return;
        if (_gesture == Gesture.Discard)
        {
            Stats.Discards++;
            return;
        }
        if (cannon != null && cannon.IsValidAim && cannon.CanShoot && cannon.cannonActive)
        {
            Stats.Shots++;
            _expectShot = true;
        }
        else Stats.RefusedReleases++;
    }

    PointerSample PressScreenButton(long frame)
    {
        if (_screenSince < 0) _screenSince = frame;
        if (frame - _screenSince < AutoPlayerTuning.SCREEN_BUTTON_DELAY_FRAMES) return Up();
        foreach (var name in ScreenButtons)
        {
            if (GameDiagnostics.VisibleButton(_engine, name) is not { Interactable: true } b) continue;
            _script.Clear();
            _scriptStep = 0;
            _gesture = Gesture.ScreenButton;
            Press(b.Rect.Center);
            _screenSince = -1;
            if (name == UiScene.ContinueButtonName) ResetStats();
            return Step();
        }
        return Up();
    }

    /// <summary>
    /// The cannon has stayed off a while in play: a popup (the revive offer, the shop) may be waiting.
    /// The player buys nothing: it closes it, so a level is won or lost on its own moves. A tutorial's
    /// panel it reads briefly and continues.
    /// </summary>
    PointerSample ClosePopup(long frame)
    {
        if (_busySince < 0) _busySince = frame;
        long waited = frame - _busySince;
        // During play a Continue on screen is a tutorial's panel: read it a moment, then go on.
        var tutorial = waited >= AutoPlayerTuning.SCREEN_BUTTON_DELAY_FRAMES ? GameDiagnostics.VisibleButton(_engine, UiScene.ContinueButtonName) : null;
        if (tutorial is { Interactable: true } t) return PressPopupButton(t.Rect);
        if (waited < AutoPlayerTuning.POPUP_WAIT_FRAMES || waited % AutoPlayerTuning.POPUP_CHECK_FRAMES != 0) return Up();
        if (GameDiagnostics.VisibleButton(_engine, EconomyScene.CloseButtonName) is not { Interactable: true } b) return Up();
        return PressPopupButton(b.Rect);
    }

    PointerSample PressPopupButton(Rect rect)
    {
        _script.Clear();
        _scriptStep = 0;
        _gesture = Gesture.ScreenButton;
        Press(rect.Center);
        _busySince = -1;
        return Step();
    }

    static readonly string[] ScreenButtons = [UiScene.ContinueButtonName, UiScene.PlayButtonName, UiScene.StartButtonName];

    PointerSample Up() => new(false, _last);

    /// <summary>Follows the hub of the scene now loaded: each level builds its own.</summary>
    void Listen()
    {
        var hub = GameEvents.Instance;
        if (hub == _hub) return;
        _hub = hub;
        _shotAt = -1;
        if (hub == null) return;
        hub.OnShoot.AddListener(_onShoot);
        hub.OnShootingCompleted.AddListener(_onShotDone);
        hub.OnMergeComplete.AddListener(_onMerged);
    }

    void OnShoot(bool isDiscard)
    {
        // Only the player's own shots: the pay-out of moves left raises the same event.
        if (isDiscard || !_expectShot) return;
        _expectShot = false;
        _shotAt = _engine.Time.TimeSinceLevelLoad;
        _merged = false;
    }

    void OnMerged() => _merged = true;

    void OnShotDone()
    {
        if (_shotAt < 0) return;
        float seconds = (float)(_engine.Time.TimeSinceLevelLoad - _shotAt);
        Stats.ShotSeconds.Add(seconds);
        if (_merged) Stats.MergeShotSeconds.Add(seconds);
        _shotAt = -1;
    }
}
