/*
 * Inspects what is drawn after each stepped frame of a level start, a level change and a refill,
 * so that a fault lasting a single frame is still caught. RunWatching steps the game and calls
 * TrayWatch.Check, which adds a text to Faults for every broken rule; StartAndPlay uses it to get
 * through the menu and three seconds of play. The tests require Faults to be empty and also
 * FramesWithFullTray to pass 60, because a tray that stayed empty would break no rule.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Cannon;

/// <summary>
/// What the tray shows on every frame of a level start and of a level change: each ring holds at most one
/// ball, no two waiting balls overlap, and no ring is drawn twice.
/// </summary>
public class TraySlotTests
{
    /// <summary>Looks at what a frame draws: the tray's rings and the inert balls (tray and cannon) on layer 0.</summary>
    sealed class TrayWatch(GameHarness h)
    {
        readonly RenderList _list = new();
        public readonly List<string> Faults = new();
        public int FramesWithFullTray;

        /// <summary>
        /// Records faults without asserting, so one run reports every bad frame. It reads the
        /// current frame only and must be called once after each step.
        /// </summary>
        public void Check()
        {
            _list.Collect(h.Engine);
            var rings = _list.Sprites.Where(s => s.Sprite == Sprite.Ring && s.Transform.Parent?.Name.StartsWith("Slot_", StringComparison.Ordinal) == true).ToList();
            // The shooter flag leaves out the cloud's own jellies, and the layer leaves out a ball
            // in flight, whose visual moves to the cloud's layer when it is shot.
            var balls = _list.Jellies
                .Where(j => j.GameObject.Layer == LayerTable.DEFAULT && j.GetComponentInParent<JellyController>() is { shooter: true })
                .Select(j => (Name: j.GetComponentInParent<JellyController>()!.Name, Centre: j.Transform.Position, Radius: 0.5f * j.Transform.LossyScale.X))
                .ToList();
            long frame = h.Engine.Time.FrameCount;
            if (rings.Count > CannonScene.SlotCount) Faults.Add($"frame {frame}: {rings.Count} rings drawn");
            // The inner loop starts at a + 1, so each pair is measured once and no ball against
            // itself.
            for (int a = 0; a < balls.Count; a++)
                for (int b = a + 1; b < balls.Count; b++)
                {
                    float d = Vector2.Distance(Flat(balls[a].Centre), Flat(balls[b].Centre));
                    // Balls of radius 0.40 and 0.35 are reported when closer than 0.749; the small
                    // tolerance lets balls that just touch pass.
                    if (d < balls[a].Radius + balls[b].Radius - 1e-3f)
                        Faults.Add($"frame {frame}: {balls[a].Name} and {balls[b].Name} overlap ({d:0.00} apart, radii {balls[a].Radius:0.00} + {balls[b].Radius:0.00})");
                }
            int full = 0;
            foreach (var ring in rings)
            {
                float r = 0.5f * ring.Size.X;
                // A ball belongs to a ring when its centre is within the ring's radius, so one
                // sliding past with its centre outside is not counted.
                int inside = balls.Count(b => Vector2.Distance(Flat(b.Centre), Flat(ring.Transform.Parent!.Position)) < r);
                if (inside > 1) Faults.Add($"frame {frame}: {inside} balls in {ring.Transform.Parent!.Name}");
                if (inside == 1) full++;
            }
            if (full == CannonScene.SlotCount) FramesWithFullTray++;
        }

        /// <summary>
        /// Depth is dropped, because two balls at different Z still cover each other on screen.
        /// </summary>
        static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    }

    /// <summary>
    /// Tests the condition before each step and once more at the end, so it must still hold then
    /// and must not be one that passes by for a single frame.
    /// </summary>
    static void RunWatching(GameHarness h, TrayWatch watch, Func<bool> until, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            h.RunFrames(1);
            watch.Check();
        }
        Assert.True(until(), "the scenario did not reach its end");
    }

    /// <summary>Into play: through the level menu's Play when it opens, else straight in; then three seconds of it.</summary>
    static void StartAndPlay(GameHarness h, TrayWatch watch, int started)
    {
        // Counts the starts since boot, so a second level has to ask for 2; the first start would
        // otherwise satisfy it at once.
        bool Started() => h.StateChanges.Count(s => s == "Started") >= started;
        // Stops either at a level that started by itself or at a Play button that can be pressed
        // and is no longer covered by the transition screen.
        RunWatching(h, watch, () => Started()
            || (h.FindButton("Play") is { Interactable: true } && SceneLoader.Instance?.TransitionScreen?.IsCovering != true), 400);
        if (!Started())
        {
            h.Press("Play");
            // RunWatching checks only the frames it steps itself, so the state right after the
            // press is looked at here.
            watch.Check();
        }
        RunWatching(h, watch, Started, 120);
        long from = h.Engine.Time.FrameCount;
        RunWatching(h, watch, () => h.Engine.Time.FrameCount >= from + 180, 200);
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(1, 11)]
    [InlineData(3, 7)]
    [InlineData(8, 5)]
    public void A_level_start_shows_one_ball_per_slot_on_every_frame(int level, int seed)
    {
        using var h = GameHarness.Boot(seed, level: level);
        var watch = new TrayWatch(h);
        StartAndPlay(h, watch, 1);
        Assert.Empty(watch.Faults);
        Assert.True(watch.FramesWithFullTray > 60, $"the tray showed both balls in their slots on {watch.FramesWithFullTray} frames");
    }

    [Fact]
    public void Continuing_to_the_next_level_shows_one_ball_per_slot_on_every_frame()
    {
        using var h = GameHarness.Boot(5, level: 2);
        var watch = new TrayWatch(h);
        StartAndPlay(h, watch, 1);
        h.LevelManager.LevelComplete();
        RunWatching(h, watch, () => h.UI._winPage!.IsShown, 120);
        h.Press("Continue");
        watch.Check();
        // The counter runs on across both levels, so the first level's frames are subtracted
        // below.
        int full = watch.FramesWithFullTray;
        StartAndPlay(h, watch, 2);
        Assert.Equal(2, h.LevelManager.levelIndex);
        Assert.Empty(watch.Faults);
        Assert.True(watch.FramesWithFullTray - full > 60, "the next level's tray filled");
    }

    [Fact]
    public void Bought_moves_refill_the_tray_with_one_ball_per_slot_on_every_frame()
    {
        // With one move only the first of the two listed balls is offered, so a single discard
        // empties the tray and leaves the refill to BuyMove.
        using var s = CannonScenario.Ready(new CannonLevel { Tray = [(3, "Red"), (4, "Blue")], Moves = 1 });
        var watch = new TrayWatch(s.H);
        s.Cannon.DiscardShoot();
        RunWatching(s.H, watch, () => s.Count("OnShootingCompleted") == 1, 60);

        s.Moves.BuyMove(5);
        long from = s.H.Engine.Time.FrameCount;
        RunWatching(s.H, watch, () => s.H.Engine.Time.FrameCount >= from + 180, 200);

        Assert.Empty(watch.Faults);
        Assert.True(watch.FramesWithFullTray > 60, "the tray filled again");
    }
}
