/*
 * Runs engine frames between two readings of the thread's allocated-byte counter and requires a
 * difference of zero. Build sets up a named scene for the steady-frame test, while the destruction
 * test makes its own objects. Both warm the engine up before the first reading, so one-time costs
 * stay out of the measurement.
 */
using System.Collections;

namespace Vorlith.Platform.Tests.Core;

/// <summary>Steady-state frames allocate nothing.</summary>
[Collection(nameof(AllocationChecks))]
public class AllocationTests
{
    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += 90f * Time.DeltaTime;
    }

    /// <summary>
    /// One shared wait serves every routine; creating one per pass would itself allocate and fail
    /// the test.
    /// </summary>
    static readonly WaitForSeconds HalfSecond = new(0.5f);

    static IEnumerator Timed()
    {
        while (true) yield return HalfSecond;
    }

    static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    static Engine Build(string scene)
    {
        var engine = new Engine();
        // The name "empty" matches no case and leaves a bare engine as the baseline.
        switch (scene)
        {
            case "updates":
                for (int i = 0; i < 1000; i++) engine.CreateObject($"s{i}").AddComponent<Spinner>();
                break;
            case "routines":
                var host = engine.CreateObject("host").AddComponent<Host>();
                for (int i = 0; i < 1000; i++) host.StartCoroutine(Timed());
                for (int i = 0; i < 1000; i++) host.StartCoroutine(EveryFrame());
                break;
        }
        return engine;
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("updates")]
    [InlineData("routines")]
    public void A_steady_frame_allocates_nothing(string scene)
    {
        var engine = Build(scene);
        engine.Frames(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that all 1000 timed and 1000 every-frame routines are still running, since a
        // zero from ended routines would prove nothing.
        if (scene == "routines") Assert.Equal(2000, engine.Routines.RunningCount);
    }

    [Fact]
    public void Deferred_destruction_itself_allocates_nothing()
    {
        var engine = new Engine();
        var victims = new List<GameObject>();
        // Created before the first reading, because making objects and their names allocates.
        for (int i = 0; i < 200; i++) victims.Add(engine.CreateObject($"v{i}"));
        engine.Frames(10);
        for (int i = 0; i < 2; i++)   // the queues grow once
        {
            Component.Destroy(engine.CreateObject("warm-up"));
            engine.RunFrame(EngineExtensions.Frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var v in victims)
        {
            Component.Destroy(v);
            // Destruction is deferred, so each victim gets a frame to carry it out, one at a time
            // as in the warm-up.
            engine.RunFrame(EngineExtensions.Frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Checked only after the second reading, so the assertion's own allocations are not
        // counted.
        Assert.All(victims, v => Assert.True(v.IsDestroyed));
        Assert.Equal(0, allocated);
    }
}
