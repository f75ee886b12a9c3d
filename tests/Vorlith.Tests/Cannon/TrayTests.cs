/*
 * Checks which balls the tray offers, where the waiting ones sit, and how bought moves restart it.
 * OfferedBalls empties a level by discarding ball after ball, which makes the whole sequence
 * visible, including where the move budget cuts it off. The remaining tests read the queue, the
 * slots and the move counter directly from a scenario that is ready to play.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cannon;

/// <summary>The ball tray: the fixed list, then random balls, within the move budget; the slots; the move counter's place.</summary>
public class TrayTests
{
    /// <summary>Every ball the cannon is offered, in order, by discarding each one as soon as the block allows.</summary>
    static List<(JellyTypes Type, int Count)> OfferedBalls(CannonScenario s)
    {
        var offered = new List<(JellyTypes, int)>();
        // The bound only stops a level that never ends; the loop normally leaves through the
        // break, after at most 12 balls in these tests.
        for (int guard = 0; guard < 40; guard++)
        {
            // The wait ends with a new ball or with the failed level, and a missing ball
            // afterwards means the budget is used up.
            s.H.RunUntil(() => s.Cannon.CannonBall != null || s.H.State == EGameState.Fail, 120);
            if (s.Cannon.CannonBall == null) break;
            var data = s.Cannon.LoadedBallData!;
            offered.Add((data.jellyType, data.stackCount));
            var ball = s.Cannon.CannonBall;
            // Both flags have to be up, because a refused discard would leave the same ball loaded
            // and the wait below would run out.
            s.H.RunUntil(() => s.Cannon.CanDiscard && s.Cannon.TakeInputs, 120);
            s.Cannon.DiscardShoot();
            // An empty cannon also differs from the old ball, so this wait ends after the last
            // discard too.
            s.H.RunUntil(() => s.Cannon.CannonBall != ball, 60);
        }
        return offered;
    }

    [Fact]
    public void The_fixed_list_comes_first_then_random_balls_and_never_more_than_the_moves()
    {
        using var s = CannonScenario.Ready(new CannonLevel
        {
            Tray = [(3, "Red"), (4, "Blue"), (1, "Red")],
            Targets = [(5, "Blue")],
            Colours = ["Red", "Blue", "Yellow"],
            Moves = 9,
        });
        Assert.Equal(9, s.Tray.MaxBallCount);

        var offered = OfferedBalls(s);

        Assert.Equal(9, offered.Count);
        Assert.Equal(new[] { (JellyTypes.Red, 3), (JellyTypes.Blue, 4), (JellyTypes.Red, 1) }, offered.Take(3).ToArray());
        var spawn = GlobalReferences.Instance!.jellySpawnData!;
        // Three fixed balls out of nine moves leave six random ones, drawn from the level's three
        // colours.
        Assert.All(offered.Skip(3), b =>
        {
            Assert.Contains(b.Type, new[] { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow });
            // Counts from the spawn data's smallest up to one below its largest.
            Assert.InRange(b.Count, spawn.minJellyNumber, spawn.maxJellyNumber - 1);
        });
        // Every offered ball has been counted, so the count ends exactly at the budget.
        Assert.Equal(9, s.Tray.CurrentBallCount);
        Assert.Equal(EGameState.Fail, s.H.State);
    }

    [Theory]
    [InlineData(100f, true)] // every random ball takes a target's colour
    [InlineData(0f, false)]  // hardly ever: the level's colours
    public void Random_balls_take_a_targets_colour_with_the_levels_chance(float percentage, bool onlyTargets)
    {
        // The empty fixed list makes all twelve balls random.
        using var s = CannonScenario.Ready(new CannonLevel
        {
            Tray = [],
            Targets = [(5, "Yellow")],
            Colours = ["Red", "Blue", "Yellow"],
            TrayTargetMatch = percentage,
            Moves = 12,
        });
        var types = OfferedBalls(s).Select(b => b.Type).ToArray();
        Assert.Equal(12, types.Length);
        // Yellow is also one of the level's colours and can still be drawn at 0 percent, so one
        // ball of another colour among the twelve is enough.
        if (onlyTargets) Assert.All(types, t => Assert.Equal(JellyTypes.Yellow, t));
        else Assert.Contains(types, t => t != JellyTypes.Yellow);
    }

    [Fact]
    public void A_fixed_list_longer_than_the_moves_offers_only_its_first_entries()
    {
        using var s = CannonScenario.Ready(new CannonLevel { Tray = [(3, "Red"), (4, "Blue"), (1, "Red"), (2, "Blue")], Moves = 2 });
        Assert.Equal(new[] { (JellyTypes.Red, 3), (JellyTypes.Blue, 4) }, OfferedBalls(s).ToArray());
    }

    [Fact]
    public void Waiting_balls_sit_in_the_slots_front_ball_next_to_the_cannon_inert_and_named()
    {
        using var s = CannonScenario.Ready(new CannonLevel { Tray = [(3, "Red"), (4, "Blue"), (1, "Red")] });
        var queue = s.Tray.Queue.ToArray();
        var slots = s.Tray._jellySlotPos;
        Assert.Equal(s.Tray._slotCount, queue.Length);
        for (int i = 0; i < queue.Length; i++)
        {
            // The queue fills the slots from the far end of the array: with two slots, queue[0]
            // sits in slots[1] and queue[1] in slots[0].
            Assert.True(Vector3.Distance(slots[s.Tray._slotCount - 1 - i].Position, queue[i].Position) < 1e-3f);
            var jelly = queue[i].GameObject.GetComponent<JellyController>()!;
            // A waiting ball must neither be moved by physics nor be hit, hence the kinematic body
            // and the disabled collider.
            Assert.True(jelly.shooter && jelly.BallRB!.IsKinematic && !jelly.JellyCollider!.Enabled);
            Assert.Equal(LayerTable.DEFAULT, queue[i].GetChild(0).GameObject.Layer);
        }
        // The first listed ball, Red 3, is already in the cannon, so the queue starts with the
        // second entry.
        Assert.Equal(new[] { "Blue_jellyBullet", "Red_jellyBullet" }, queue.Select(t => t.Name).ToArray());
        // The loaded ball sits in the cannon, the front ball nearest to it.
        Assert.True(Vector3.Distance(s.Cannon.Transform.Position, s.Cannon.CannonBall!.Position) < 1e-3f);
        Assert.True(MathF.Abs(queue[0].Position.X - s.Cannon.Transform.Position.X) < MathF.Abs(queue[1].Position.X - s.Cannon.Transform.Position.X));
    }

    [Fact]
    public void Buying_moves_sets_the_budget_and_refills_the_tray_from_the_start_of_the_fixed_list()
    {
        using var s = CannonScenario.Ready(new CannonLevel { Tray = [(3, "Red"), (4, "Blue")], Moves = 1 });
        // The only move goes on this discard, so the level stands at zero moves when the purchase
        // is made.
        s.Cannon.DiscardShoot();
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 60);
        Assert.Equal(0, s.Moves.TotalMove);

        s.Moves.BuyMove(5);

        Assert.Equal(5, s.Moves.TotalMove);
        Assert.Equal(5, s.Level.currentMoveCount);
        Assert.Equal("5", s.Moves._moveCountText!.Text);
        // Read with no frame stepped since the purchase, so BuyMove itself has to raise the event.
        Assert.Equal(1, s.Count("PrepareShootEvent"));
        s.H.RunUntil(() => s.Cannon.CannonBall != null, 120);
        // Red 3 was discarded before the purchase; getting it again, and not Blue 4, shows that
        // the fixed list starts over.
        Assert.Equal((JellyTypes.Red, 3), (s.Cannon.LoadedBallData!.jellyType, s.Cannon.LoadedBallData.stackCount));
        Assert.Equal(5, s.Tray.MaxBallCount);
        Assert.NotEqual(EGameState.Fail, s.H.State);
    }

    [Fact]
    public void The_move_counter_gives_the_world_point_under_it_in_front_of_the_camera()
    {
        using var s = CannonScenario.Ready();
        var camera = Camera.Main(s.Engine)!;
        var p = s.Moves.GetMoveUiScreenToWorldPos();
        Assert.Equal(camera.Transform.Position.Z + MoveController.UI_WORLD_DEPTH, p.Z, 3);
        // Projecting the point back through the camera must give the label's centre, compared to
        // one decimal place.
        var onScreen = camera.WorldToScreenPoint(p);
        var label = s.Moves._moveCountText!.RectTransform.ScreenRect;
        Assert.Equal(label.X + label.Width * 0.5f, onScreen.X, 1);
        Assert.Equal(label.Y + label.Height * 0.5f, onScreen.Y, 1);
        Assert.Equal("20", s.Moves._moveCountText.Text);
    }
}
