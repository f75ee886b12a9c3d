using System.Runtime.CompilerServices;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>
/// Everything one running game keeps outside its components: its engine, its single instances
/// (<c>GameState.Instance</c> and the rest), the trace hook, the haptics switch. Each engine has one
/// context; the static accessors read the context current in the calling flow, so several games run
/// side by side in one process, one per thread or test. The runner makes its context current when it
/// starts and on every frame.
/// </summary>
/// <remarks>
/// Current is an async-local rather than thread-static: it follows a test from its constructor into
/// its method even when the test framework moves between threads, and never leaks into the next test.
/// </remarks>
public sealed class GameContext
{
    static readonly AsyncLocal<GameContext?> s_current = new();
    static readonly ConditionalWeakTable<Engine, GameContext> s_byEngine = new();
    static int s_slotCount;

    object?[] _instances = new object?[16];

    GameContext(Engine engine) => RunningEngine = engine;

    /// <summary>The context current in this flow; null before any game has booted here.</summary>
    public static GameContext? Current => s_current.Value;

    /// <summary>The current context; throws the same way as <see cref="Engine"/> before a game has booted.</summary>
    public static GameContext Running => s_current.Value ?? throw new InvalidOperationException("No engine yet: GameContext.Engine is set when the game boots.");

    /// <summary>The one context of an engine.</summary>
    public static GameContext For(Engine engine) => s_byEngine.GetValue(engine, e => new GameContext(e));

    public Engine RunningEngine { get; }

    /// <summary>Makes this the context the static accessors read, for the rest of the calling flow.</summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }

    /// <summary>Makes this context current until the scope is disposed, then puts back the one before.</summary>
    public Scope Enter()
    {
        var previous = s_current.Value;
        MakeCurrent();
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        readonly GameContext? _previous;
        internal Scope(GameContext? previous) => _previous = previous;

        public void Dispose()
        {
            if (s_current.Value != _previous) s_current.Value = _previous;
        }
    }

    /// <summary>Leaves no context current, if this one is.</summary>
    public void Leave()
    {
        if (s_current.Value == this) s_current.Value = null;
    }

    /// <summary>The engine of the current context. Setting it makes that engine's context current.</summary>
    /// <exception cref="InvalidOperationException">Read before a game has booted in this flow.</exception>
    public static Engine Engine
    {
        get => Running.RunningEngine;
        set => For(value).MakeCurrent();
    }

    /// <summary>True once an engine is current; lets logging stay silent instead of failing before boot.</summary>
    public static bool HasEngine => s_current.Value != null;

    // Each single-instance type takes a slot once, for the whole process; every context keeps its own value in it.
    internal static int NewSlot() => Interlocked.Increment(ref s_slotCount) - 1;

    internal object? GetInstance(int slot) => slot < _instances.Length ? _instances[slot] : null;

    internal void SetInstance(int slot, object? value)
    {
        if (slot >= _instances.Length) Array.Resize(ref _instances, Math.Max(slot + 1, _instances.Length * 2));
        _instances[slot] = value;
    }

    /// <summary>Raised for every hub event and every state change of this game.</summary>
    public event Action<TraceRecord>? Traced;

    internal bool Tracing => Traced != null;
    internal void Trace(TraceRecord record) => Traced?.Invoke(record);

    // A run without sounds (headless): the audio manager gets no clips, so nothing is made or played.
    internal bool Silent;

    // The haptics switch and its pacing, per game.
    internal bool HapticEnabled = true;
    internal double LastHapticTimestamp = -1;

    // The running time-scale change, so a new one replaces it.
    internal TweenHandle TimeScaleTween;
}
