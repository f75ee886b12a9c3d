using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Core;

/// <summary>
/// The player's accessibility switches, kept in the save: symbols on every jelly colour for players
/// who cannot tell the colours apart, and gentler motion (smaller shakes, fewer confetti pieces). A
/// command-line option turns a switch on for one run without saving it.
/// </summary>
public sealed class Accessibility : PersistentSingleton<Accessibility>
{
    public const string COLOR_BLIND_KEY = "ColorBlindMode";
    public const string REDUCED_MOTION_KEY = "ReducedMotion";
    /// <summary>How much of a camera shake is left with reduced motion on.</summary>
    public const float REDUCED_SHAKE = 0.25f;
    /// <summary>Share of the confetti pieces thrown with reduced motion on.</summary>
    public const float REDUCED_CONFETTI = 0.3f;

    public bool _forceColorBlind;
    public bool _forceReducedMotion;

    // Read from the save at first use: the store is opened after the scene is built.
    bool? _colorBlind;
    bool? _reducedMotion;

    public bool ColorBlind => _colorBlind ??= _forceColorBlind || SaveManager.LoadBool(COLOR_BLIND_KEY, false);
    public bool ReducedMotion => _reducedMotion ??= _forceReducedMotion || SaveManager.LoadBool(REDUCED_MOTION_KEY, false);

    // Jelly symbols asleep while the mode is off; each knows its place, so leaving costs no search.
    readonly List<JellySymbol> _sleepingSymbols = new();

    public void SetColorBlind(bool on)
    {
        _colorBlind = on;
        SaveManager.SaveBool(COLOR_BLIND_KEY, on);
        if (!on) return;
        for (int i = 0; i < _sleepingSymbols.Count; i++) _sleepingSymbols[i].WakeForMode();
        _sleepingSymbols.Clear();
    }

    /// <summary>Room for this many more sleeping symbols (a level's jellies), so jellies joining play grow no list.</summary>
    public void ReserveSymbols(int more) => _sleepingSymbols.EnsureCapacity(_sleepingSymbols.Count + more);

    internal void AddSleepingSymbol(JellySymbol symbol)
    {
        symbol._sleepingAt = _sleepingSymbols.Count;
        _sleepingSymbols.Add(symbol);
    }

    internal void ForgetSleepingSymbol(JellySymbol symbol)
    {
        int at = symbol._sleepingAt;
        if (at < 0 || at >= _sleepingSymbols.Count || _sleepingSymbols[at] != symbol) return;
        int last = _sleepingSymbols.Count - 1;
        if (at != last)
        {
            _sleepingSymbols[at] = _sleepingSymbols[last];
            _sleepingSymbols[at]._sleepingAt = at;
        }
        _sleepingSymbols.RemoveAt(last);
    }

    public void SetReducedMotion(bool on)
    {
        _reducedMotion = on;
        SaveManager.SaveBool(REDUCED_MOTION_KEY, on);
    }

    /// <summary>The run's switches, made once: a reloaded scene finds the same object.</summary>
    public static Accessibility Ensure(Engine engine, bool forceColorBlind, bool forceReducedMotion)
    {
        if (Instance is { IsDestroyed: false } existing) return existing;
        return engine.CreateObject("Accessibility").AddComponent<Accessibility>(a =>
        {
            a._forceColorBlind = forceColorBlind;
            a._forceReducedMotion = forceReducedMotion;
        });
    }

    /// <summary>Shake strength after the motion switch.</summary>
    public static float ShakePower(float power) => Instance is { ReducedMotion: true } ? power * REDUCED_SHAKE : power;
}
