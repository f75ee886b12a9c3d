/*
 * Builds three separate engines once, warms them up, then times a single RunFrame call on one of
 * them per benchmark. The empty engine is the baseline, so the other two results show what
 * components or routines add to a bare frame. Neither load ever finishes, so each measured frame
 * carries the same number of them.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vorlith.Platform;

namespace Vorlith.Bench;

/// <summary>
/// One headless frame of the engine core in steady state: an empty scene, 1,000 updating components,
/// and 2,000 running routines. Each must report 0 B allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    const float Frame = Engine.FixedFrameTime;
    const int WarmUpFrames = 120;

    /// <summary>
    /// Shared by the timed routines, because a new wait object at each yield would itself allocate
    /// during measured frames.
    /// </summary>
    static readonly WaitForSeconds HalfSecond = new(0.5f);

    Engine _empty = null!;
    Engine _updates = null!;
    Engine _routines = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += 90f * Time.DeltaTime;
    }

    sealed class RoutineHost : Component { }

    static IEnumerator Timed()
    {
        while (true) yield return HalfSecond;
    }

    static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Engine();

        _updates = new Engine();
        for (int i = 0; i < 1000; i++) _updates.CreateObject($"spinner{i}").AddComponent<Spinner>();

        _routines = new Engine();
        var host = _routines.CreateObject("routines").AddComponent<RoutineHost>();
        for (int i = 0; i < 1000; i++) host.StartCoroutine(Timed());
        for (int i = 0; i < 1000; i++) host.StartCoroutine(EveryFrame());

        // Keeps first-call costs, such as JIT compilation, out of the measured frames.
        foreach (var e in new[] { _empty, _updates, _routines })
            for (int i = 0; i < WarmUpFrames; i++) e.RunFrame(Frame);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => _empty.RunFrame(Frame);

    [Benchmark]
    public void ThousandUpdates() => _updates.RunFrame(Frame);

    [Benchmark]
    public void TwoThousandRoutines() => _routines.RunFrame(Frame);
}
