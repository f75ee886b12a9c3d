using System.Collections;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>The shared routine host: routines started here outlive the object that asked for them.</summary>
public sealed class CoroutineManager : Singleton<CoroutineManager>
{
    public RoutineHandle RunRoutine(IEnumerator routine) => StartCoroutine(routine);
    public void EndRoutine(RoutineHandle handle) => StopCoroutine(handle);
    public void EndAllRoutines() => StopAllCoroutines();
}

/// <summary>Empty persistent instance whose object survives scene reloads.</summary>
public sealed class Systems : PersistentSingleton<Systems> { }

/// <summary>Shared waits, so routines that wait a common duration build no new wait object.</summary>
public static class CoroutineWaitDelay
{
    public static readonly WaitForSeconds ZeroPointZeroFiveSeconds = new(0.05f);
    public static readonly WaitForSeconds ZeroPointOneSeconds = new(0.1f);
    public static readonly WaitForSeconds ZeroPointOneFiveSeconds = new(0.15f);
    public static readonly WaitForSeconds ZeroPointTwoSeconds = new(0.2f);
    public static readonly WaitForSeconds ZeroPointTwoFiveSeconds = new(0.25f);
    public static readonly WaitForSeconds ZeroPointThreeSeconds = new(0.3f);
    public static readonly WaitForSeconds ZeroPointThreeFiveSeconds = new(0.35f);
    public static readonly WaitForSeconds ZeroPointFourSeconds = new(0.4f);
    public static readonly WaitForSeconds ZeroPointFourFiveSeconds = new(0.45f);
    public static readonly WaitForSeconds ZeroPointFiveSeconds = new(0.5f);
    public static readonly WaitForSeconds ZeroPointFiveFiveSeconds = new(0.55f);
    // The name says 0.06, but every caller relies on 0.6 s.
    public static readonly WaitForSeconds ZeroPointZeroSixSeconds = new(0.6f);
    public static readonly WaitForSeconds ZeroPointSixFiveSeconds = new(0.65f);
    public static readonly WaitForSeconds ZeroPointSevenSeconds = new(0.7f);
    public static readonly WaitForSeconds ZeroPointSevenFiveSeconds = new(0.75f);
    public static readonly WaitForSeconds ZeroPointEightSeconds = new(0.8f);
    public static readonly WaitForSeconds ZeroPointEightFiveSeconds = new(0.85f);
    public static readonly WaitForSeconds ZeroPointNineSeconds = new(0.9f);
    public static readonly WaitForSeconds ZeroPointNiveFiveSeconds = new(0.95f);
    public static readonly WaitForSeconds OneSecond = new(1f);
    public static readonly WaitForSeconds OnePointFiveSecond = new(1.5f);
    public static readonly WaitForSeconds TwoSeconds = new(2f);
    public static readonly WaitForSeconds TwoPointFiveSeconds = new(2.5f);
    public static readonly WaitForSeconds ThreeSeconds = new(3f);
    public static readonly WaitForSeconds ThreePointFiveSeconds = new(3.5f);
    public static readonly WaitForSeconds FourSeconds = new(4f);
    public static readonly WaitForSeconds FourPointFiveSeconds = new(4.5f);
    public static readonly WaitForSeconds FiveSeconds = new(5f);

    // A wait is read only when it is yielded, so one object per length serves every routine at once.
    [ThreadStatic] static Dictionary<float, WaitForSeconds>? s_byLength;

    /// <summary>A shared wait of this length, made at its first use on this thread.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        var byLength = s_byLength ??= new Dictionary<float, WaitForSeconds>();
        if (!byLength.TryGetValue(seconds, out var wait)) byLength[seconds] = wait = new WaitForSeconds(seconds);
        return wait;
    }
}
