/*
 * Checks the pull towards the cloud's centre, the moment a newly spawned jelly becomes hittable,
 * and the search for connected jellies of one colour. The pull is measured on a lone jelly with
 * its own centre and exactly one physics step, so the resulting velocity can be compared with
 * fixed numbers. The other two tests let a booted cloud settle first, and the chain test works out
 * the expected group from the jellies' positions.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>The pull into the cloud, one physics step at a time, and the collider of a jelly added during play.</summary>
public class AttractionTests
{
    /// <summary>A lone jelly pulled to a centre far from the cloud, after exactly one physics step.</summary>
    static Vector3 VelocityAfterOneStep(float distance, Vector3 startVelocity)
    {
        using var h = CloudScenario.BootCloud();
        // The centre stands far away at (30, 30), so that contacts with the cloud's jellies cannot
        // alter the measured velocity.
        var centre = h.Engine.CreateObject("FarCentre").Transform;
        centre.Position = new Vector3(30f, 30f, 0f);
        var jelly = h.MakeJelly(JellyTypes.Red, 3, centre.Position + new Vector3(distance, 0f, 0f));
        h.RunFrames(1);
        var body = jelly.BallRB!;
        body.IsKinematic = false;
        body.Velocity = startVelocity;
        // Replaces the centre the jelly is pulled to; this has to happen before the attraction is
        // switched on and the step runs.
        jelly._cloudTransForm = centre;
        jelly._initializedIdleStates = true;
        jelly.SetAttraction(true, false);
        // Waits on the step counter, not on frames, because a frame need not contain exactly one
        // physics step. The assertion after the wait rejects a frame that ran two.
        long steps = h.Engine.Physics.StepCount;
        h.RunUntil(() => h.Engine.Physics.StepCount > steps, 5);
        Assert.Equal(steps + 1, h.Engine.Physics.StepCount);
        Assert.Equal(distance, jelly._tempDistance, 4);
        return body.Velocity;
    }

    [Theory]
    [InlineData(0.25f, 0f, -0.25f, 0f)]     // strength 1: the offset itself
    [InlineData(0.25f, 5f, -0.25f, 1f)]     // and every axis held within +-1
    [InlineData(0.5f, 0f, -1f, 0f)]         // full strength 2 from half a unit out
    [InlineData(3f, 0f, -2f, 0f)]           // far away: capped at 2 per axis
    [InlineData(3f, -7f, -2f, -2f)]
    public void The_pull_grows_with_distance_up_to_the_attraction_force(float distance, float startVy, float vx, float vy)
    {
        // The jelly starts to the right of the centre, so the pull is negative in X. The offset is
        // multiplied by the strength and each axis is held within plus or minus that strength: 3
        // units times 2 would be 6 and is held to 2, and a start speed of -7 becomes -2.
        var v = VelocityAfterOneStep(distance, new Vector3(0f, startVy, 0f));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(0f, v.Z);
    }

    [Fact]
    public void A_jelly_added_during_play_cannot_be_hit_until_it_is_near_the_centre()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        // The state is set before the spawn, so that the jelly counts as one added during play.
        GameState.Instance!.UpdateCurrentState(EGameState.Started);
        var level = h.Level();
        level.SpawnRandomJelly(1);
        var jelly = level.spawnedJellies[^1];
        h.RunFrames(1);
        Assert.False(jelly.JellyCollider!.Enabled);
        float enableDistance = jelly.jellyMergeData!.spawnedJellyColliderEnableDistance;
        var pivot = level.cloudPivotTrans!;

        for (int i = 0; i < 240 && !jelly.JellyCollider!.Enabled; i++)
        {
            // While the collider is off, the jelly must still be outside the enabling distance,
            // with 0.05 of slack for movement since the last measurement, or must have only just
            // measured a distance below it.
            Assert.True(Vector3.Distance(jelly.Transform.Position, pivot.Position) >= enableDistance - 0.05f || jelly._tempDistance < enableDistance);
            h.RunFrames(1);
        }
        Assert.True(jelly.JellyCollider!.Enabled, "the collider never came on");
        Assert.True(jelly._tempDistance < enableDistance);
        // Within reach of a cast now: it is part of the cloud's chain search.
        var hits = h.Engine.Physics.SphereCastAll(jelly.Transform.Position, 0.1f, Vector3.UnitZ, 2f);
        Assert.Contains(hits, hit => hit.RigidBody == jelly.BallRB);
    }

    [Fact]
    public void The_chain_search_follows_touching_jellies_of_one_colour_and_stops_at_obstacles()
    {
        using var content = new CloudContent(CloudContent.Level((4, "Red"), (3, "Red"), (2, "Blue"), (5, "Red"), (6, "Blue"), (1, "Red")));
        using var h = CloudScenario.BootCloud(content: content);
        h.RunUntilSettled();
        var level = h.Level();
        var reds = level.spawnedJellies.Where(j => j.getJellyData!.jellyType == JellyTypes.Red).ToList();
        var start = reds[0];
        // The search leaves the jellies it has found inactive, so marking the start the same way
        // keeps it out of its own chain.
        start.isJellyActive = false;
        var d = level.JellyDistributer;
        var visual = start.getJellyData!.Visual!;
        // The cast finds the reds next to the start, and RecursiveSearch extends them through
        // their own neighbours.
        var found = d.GetShpereCastObj(visual.Position, JellyTypes.Red, d.GetJellySize(visual), false);
        var chain = d.RecursiveSearch(JellyTypes.Red, found, false);

        // Reds reached through touching reds, worked out from where the jellies lie.
        static float Radius(JellyController j) => j.JellyCollider is SphereCollider c ? c.WorldRadius : 0f;
        var reach = new HashSet<JellyController> { start };
        // Passes repeat until one adds nothing. If A touches B and B touches C, but C is listed
        // before B, then C is only added on the second pass.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var r in reds)
                if (!reach.Contains(r) && reach.Any(x => Vector3.Distance(x.Transform.Position, r.Transform.Position) <= Radius(x) + Radius(r) + 0.02f))
                    grew = reach.Add(r);
        }
        reach.Remove(start);
        // Without this, two empty sets would match and the comparison would prove nothing.
        Assert.NotEmpty(reach);
        // Both sides are sorted by hash code, so the order in which the search found the jellies
        // does not matter.
        Assert.Equal(reach.OrderBy(j => j.GetHashCode()), chain.OrderBy(j => j.GetHashCode()));
        Assert.Equal(chain.Count, chain.Distinct().Count());
        Assert.All(chain, j => Assert.False(j.isJellyActive));
        Assert.DoesNotContain(start, chain);
        Assert.All(level.spawnedJellies.Where(j => j.getJellyData!.jellyType == JellyTypes.Blue), j => Assert.True(j.isJellyActive));
    }
}
