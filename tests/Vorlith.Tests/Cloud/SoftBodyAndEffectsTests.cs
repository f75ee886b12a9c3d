/*
 * Checks the visible behaviour around a jelly: the squash of its soft body, the wrapper that
 * carries it into the cloud, its particle effects, and the walls at the view edges. A touch goes
 * through PlaySquishEffect, which starts a cool-down by clearing _canSquish and deforms a scaling
 * pivot over the following frames. Tests therefore alternate calls with RunFrames and read the
 * pivot in between, and the frame counts decide which phase of an effect is seen.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>The soft look of a jelly, its effects and the walls.</summary>
public class SoftBodyAndEffectsTests
{
    /// <summary>
    /// Makes a jelly away from the cloud and runs two frames before its soft body is read. The
    /// pivot handed out is the transform whose position and scale show the squash.
    /// </summary>
    static SphericalSoftBody RestingSoftBody(GameHarness h, out Transform pivot)
    {
        var jelly = h.MakeJelly(JellyTypes.Red, 5, new Vector3(0f, -6f, 0f));
        h.RunFrames(2);
        var soft = jelly.SoftBody!;
        pivot = soft._sphereScaleOrigin!;
        return soft;
    }

    /// <summary>
    /// Frame 12 falls inside the squash and frame 52 after the spring-back. The push is along x, so
    /// x must be the shortened axis. The final shape may be off by a tenth, as the spring need not
    /// land on exactly one.
    /// </summary>
    [Fact]
    public void A_touch_squashes_then_springs_back_to_a_nearly_round_shape()
    {
        using var h = CloudScenario.BootCloud();
        var soft = RestingSoftBody(h, out var pivot);
        soft.PlaySquishEffect(Vector3.UnitX, true);
        Assert.False(soft._canSquish);
        h.RunFrames(12);
        Assert.True(pivot.LocalScale.X < 1f, $"squashed along the push: {pivot.LocalScale}");
        h.RunFrames(40);
        Assert.False(soft.IsSquishing);
        Assert.True(soft._canSquish);
        foreach (float axis in new[] { pivot.LocalScale.X, pivot.LocalScale.Y, pivot.LocalScale.Z })
            Assert.InRange(axis, 0.9f, 1.1f);
        // The sphere is back under its pivot, wherever the pivot went.
        Assert.Same(pivot, soft._sphereBodyTrans!.Parent);
    }

    /// <summary>
    /// An accepted touch moves the pivot within the call itself, before any frame runs. An
    /// unchanged position therefore proves the touch was ignored, and a changed one that forcing
    /// got past the cool-down.
    /// </summary>
    [Fact]
    public void A_second_touch_within_the_cool_down_is_ignored_unless_forced()
    {
        using var h = CloudScenario.BootCloud();
        var soft = RestingSoftBody(h, out var pivot);
        soft.PlaySquishEffect(Vector3.UnitX, false);
        h.RunFrames(3);
        var placed = pivot.Position;
        soft.PlaySquishEffect(Vector3.UnitY, false);
        Assert.Equal(placed, pivot.Position);

        soft.PlaySquishEffect(Vector3.UnitY, false, 20f, forceSquish: true);
        Assert.NotEqual(placed, pivot.Position);
        h.RunFrames(60);
        // Without the reset the sphere stays squashed.
        Assert.True(pivot.LocalScale.Y < 0.99f, $"{pivot.LocalScale}");
    }

    /// <summary>
    /// A zero vector gives no axis to squash along, so the scale must stay exactly as it was; the
    /// cool-down nevertheless starts and has ended within 30 frames.
    /// </summary>
    [Fact]
    public void A_zero_push_squashes_nothing_but_still_cools_down()
    {
        using var h = CloudScenario.BootCloud();
        var soft = RestingSoftBody(h, out var pivot);
        var before = pivot.LocalScale;
        soft.PlaySquishEffect(Vector3.Zero, false);
        Assert.False(soft._canSquish);
        h.RunFrames(30);
        Assert.Equal(before, pivot.LocalScale);
        Assert.True(soft._canSquish);
    }

    /// <summary>
    /// The expected chain of parents is cloud pivot, wrapper, jelly. Moving the jelly with the
    /// cloud thus means moving its wrapper, which bears the same name.
    /// </summary>
    [Fact]
    public void The_wrapper_carries_the_jelly_into_the_cloud()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        foreach (var jelly in h.Level().spawnedJellies)
        {
            var wrapper = jelly.SoftBody!.JellyParent!;
            Assert.Same(wrapper, jelly.Transform.Parent);
            Assert.Equal(jelly.Name, wrapper.Name);
            Assert.Same(h.Level().cloudPivotTrans, wrapper.Parent);
        }
    }

    /// <summary>
    /// Playing is put off by a frame, so nothing plays straight after the calls. The explosion then
    /// has no parent, while the splash stays below the stone and shares its fate.
    /// </summary>
    [Fact]
    public void Effects_play_on_the_next_frame_a_detached_one_stays_when_the_jelly_goes()
    {
        using var h = CloudScenario.BootCloud();
        var stone = h.MakeJelly(JellyTypes.StoneBall, 1, new Vector3(0f, -6f, 0f));
        var effects = stone.jellyParticle!;
        var explosion = effects._stoneExplosionParticle!;
        effects.StoneExplosion();
        effects.SplashFx();
        Assert.False(explosion.IsPlaying);
        h.RunFrames(1);
        Assert.True(explosion.IsPlaying);
        Assert.True(effects._splashParticle!.IsPlaying);
        Assert.Null(explosion.Transform.Parent);
        Assert.True(effects._splashParticle.Transform.IsChildOf(stone.Transform));

        // The wrapper is the jelly's parent, so destroying it takes the jelly along; the result is
        // read after one more frame.
        Component.Destroy(stone.SoftBody!.JellyParent!.GameObject);
        h.RunFrames(1);
        Assert.True(stone.IsDestroyed);
        Assert.False(explosion.IsDestroyed);

        // A jelly without one of its effects skips it.
        var red = h.MakeJelly(JellyTypes.Red, 2, new Vector3(3f, -6f, 0f));
        Assert.Null(red.jellyParticle!._stoneExplosionParticle);
        // There is no assertion after this call: the test passes if neither the call nor the next
        // frame throws.
        red.jellyParticle.StoneExplosion();
        h.RunFrames(1);
    }

    /// <summary>
    /// The walls move to their places some time after start, hence the 40 frames before they are
    /// read.
    /// </summary>
    [Fact]
    public void Walls_take_their_places_on_the_view_edges_a_moment_after_start()
    {
        using var h = CloudScenario.BootCloud();
        h.RunFrames(40);
        var walls = h.Engine.Scenes.Active.Roots.First(r => r.Name == "Walls").Transform;
        var upper = walls.Find("UpperWall")!;
        var left = walls.Find("LeftWall")!;
        var right = walls.Find("RightWall")!;
        Assert.All(new[] { upper, left, right }, w => Assert.Equal(Tags.Wall, w.GameObject.Tag));
        Assert.Equal(walls.Find("UpperWallTarget")!.Position, upper.Position);
        // The side walls mirror each other about x = 0, compared to three decimals.
        Assert.Equal(-left.Position.X, right.Position.X, 3);
        var camera = Camera.Main(h.Engine)!;
        // The side walls sit just outside the window, the cloud between them.
        Assert.True(camera.WorldToScreenPoint(right.Position - new Vector3(0.5f, 0f, 0f)).X >= 539f);
        // Half a unit inwards from the wall's centre must still project to the window's left edge,
        // give or take a pixel; the right wall is held to 539 in the same way.
        Assert.True(camera.WorldToScreenPoint(left.Position + new Vector3(0.5f, 0f, 0f)).X <= 1f);
        Assert.Equal(Tags.KillZone, walls.Find("KillZone")!.GameObject.Tag);
        Assert.True(walls.Find("KillZone")!.Position.Y < camera.Transform.Position.Y - 8f);
    }
}
