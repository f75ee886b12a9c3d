using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorlith.Platform;

/// <summary>
/// Compiles Jitter's contact solver ahead, on a worker thread. Its hot methods ask for full optimisation
/// at once, which a ReadyToRun image never holds by design: the JIT compiled them on the game thread when
/// the first contact formed, about 20 ms in the first frames of a level. The code compiled is the same
/// whichever thread asks first, so nothing the simulation does changes. Started once the game has booted:
/// during the boot a second thread loading and compiling code holds up the game thread's own.
/// </summary>
public static class SolverWarmUp
{
    static int s_started;

    /// <summary>Starts the compiling once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(static _ => CompileAll());
    }

    /// <summary>The methods of the physics library's contact solver that are compiled fully optimised at their first call.</summary>
    public static IEnumerable<MethodBase> Methods()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // One named type, not the whole library: a second thread loading types holds up the game thread's own.
        foreach (var method in typeof(Jitter2.Dynamics.ContactData.Contact).GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
            yield return method;
        }
    }

    static void CompileAll()
    {
        foreach (var method in Methods())
        {
            // A method the runtime cannot prepare ahead is simply compiled at its first call, as before.
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
        }
    }
}
