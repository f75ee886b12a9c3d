/*
 * Runs coroutines on a bare engine and checks two shared helpers: CoroutineWaitDelay.Of, which
 * hands out one wait object per length, and NameWithCount, which joins a jelly type and a count.
 * The wait test steps frames by hand and records the frame in which each routine resumes.
 */
using System.Collections;
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class SharedWaitsAndNamesTests
{
    [Fact]
    public void One_wait_of_a_length_serves_routines_that_start_waiting_at_different_times()
    {
        var engine = new Engine(1);
        var wait = CoroutineWaitDelay.Of(0.5f);
        Assert.Same(wait, CoroutineWaitDelay.Of(0.5f));
        Assert.NotSame(wait, CoroutineWaitDelay.Of(0.25f));
        Assert.Equal(0.5f, wait.Seconds);

        var done = new Dictionary<string, long>();
        IEnumerator Waiter(string name)
        {
            yield return wait;
            done[name] = engine.Time.FrameCount;
        }
        engine.Routines.Start(null!, Waiter("first"));
        // Ten frames pass before the second routine starts, while the first is still inside its
        // 30-frame wait (0.5 s at 60 frames a second). A wait that kept its own progress would
        // break the gap of 10 checked below.
        for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
        engine.Routines.Start(null!, Waiter("second"));
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);

        Assert.InRange(done["first"], 29, 31);
        Assert.Equal(10, done["second"] - done["first"]);
    }

    [Theory]
    [InlineData(JellyTypes.Blue, 7, "Blue7")]
    [InlineData(JellyTypes.Red, 0, "Red0")]
    [InlineData(JellyTypes.StoneBall, 12, "StoneBall12")]
    [InlineData(JellyTypes.Purple, 255, "Purple255")]
    [InlineData(JellyTypes.Green, 256, "Green256")]
    [InlineData(JellyTypes.Yellow, -1, "Yellow-1")]
    [InlineData(JellyTypes.None, 3, "None3")]
    [InlineData((JellyTypes)42, 1, "421")]
    public void A_jelly_name_is_its_type_then_its_count(JellyTypes type, int count, string name)
    {
        Assert.Equal(name, type.NameWithCount(count));
        // The second call must repeat the first result, including for 42, an undefined enum value
        // that prints as its number and so gives 421.
        Assert.Equal(name, type.NameWithCount(count));
    }
}
