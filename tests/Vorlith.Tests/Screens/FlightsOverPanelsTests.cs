/*
 * Plays real flights on a booted board and checks the draw order after every frame. Each test
 * starts a flight, then repeats the same steps: run one frame, let FrameDrawing plan it, and ask
 * which interface items lie under the flying thing and which are drawn after it. OnScreens narrows
 * both answers to the canvases below the flight layer. Crossed items go into passed and wrongly
 * ordered ones into faults; passed and the sighting count must be filled as well, because an empty
 * fault list proves nothing if the flight never crossed a panel.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Board;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Screens;

/// <summary>
/// Collected jellies and coins in flight are drawn above the screens they pass (the top bar, the target
/// strip, the coin panel, the end pages) on every frame until they land. Only the screens' canvas is
/// looked at: tutorials, floating texts, the pause card and the cover stay above flights.
/// </summary>
public class FlightsOverPanelsTests
{
    /// <summary>
    /// Recurses to the root first, so a fault reads from the top down, as in Canvas/TopBar/Ring.
    /// </summary>
    static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    /// <summary>
    /// The comparison is strict: an item at the flight layer's own order counts as above the
    /// screens and is left out.
    /// </summary>
    static bool OnScreens(UiDrawItem item) => item.SortOrder < FlightLayerScene.FlightSortOrder;

    /// <summary>The square a sphere or a sprite of this world size covers on the screen: pixels, bottom-left origin.</summary>
    static Rect Footprint(Engine engine, Vector3 centre, float size)
    {
        var camera = Camera.Main(engine)!;
        var c = camera.WorldToScreenPoint(centre);
        // Projecting a second point half a size along world x gives the radius in pixels: a centre
        // at x 270 and an edge at 290 make a square 40 wide. The same radius serves for the
        // height.
        var edge = camera.WorldToScreenPoint(centre + Vector3.UnitX * (0.5f * size));
        float r = MathF.Abs(edge.X - c.X);
        return new Rect(c.X - r, c.Y - r, 2f * r, 2f * r);
    }

    /// <summary>
    /// Searches depth first in child order, the root included, and returns the first match, or null
    /// when the name does not occur.
    /// </summary>
    static Transform? Find(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void A_collected_ten_flies_over_the_top_bar_and_the_target_strip_until_it_is_absorbed(int width, int height)
    {
        using var h = BoardScenario.BootBoard(4);
        h.Engine.Screen.Width = width;
        h.Engine.Screen.Height = height;
        // The new window size needs frames to reach the layout before the shot is aimed.
        h.RunFrames(2);
        var shot = h.ShootAt(JellyTypes.Red, 8, h.Jelly(JellyTypes.Red, 4));
        var sphere = shot.GetComponentInChildren<JellyRenderer>()!;
        var drawing = new FrameDrawing();
        var faults = new List<string>();
        var passed = new HashSet<string>();
        int flying = 0;
        // Holds -1 until the first match is recorded, then that frame's number.
        long landed = -1;

        // Reaching the target is not the end: the loop goes on until the sphere is no longer
        // drawn, with 400 frames as the limit if that never happens.
        for (int i = 0; i < 400 && !(landed >= 0 && !sphere.IsDrawn); i++)
        {
            h.RunFrames(1);
            if (landed < 0 && h.Matches().Count > 0) landed = h.Engine.Time.FrameCount;
            if (!shot.isJellyFlying || !sphere.IsDrawn) continue;
            flying++;
            drawing.Plan(h);
            // LossyScale includes the scale of the parents, so the footprint follows the jelly as
            // it shrinks or grows in flight.
            var footprint = Footprint(h.Engine, sphere.Transform.Position, sphere.Transform.LossyScale.X);
            foreach (var item in drawing.InterfaceOver(footprint).Where(OnScreens)) passed.Add(item.Graphic.Name);
            foreach (var over in drawing.InterfaceDrawnAfter(sphere, footprint).Where(OnScreens))
                faults.Add($"frame {h.Engine.Time.FrameCount}: {PathOf(over.Graphic.Transform)} over the jelly");
        }

        Assert.True(landed >= 0, "the ten reached its target");
        Assert.False(sphere.IsDrawn, "the ten was absorbed");
        Assert.True(flying > 20, $"flew on {flying} frames");
        Assert.Contains("TopBar", passed);
        Assert.Contains("Ring", passed); // the target badge's ring
        // Taking five keeps a failure message short and does not change whether the list is empty.
        Assert.Empty(faults.Take(5));
    }

    [Fact]
    public void Coins_flying_from_the_win_page_to_the_counter_pass_over_the_page()
    {
        using var h = BoardScenario.BootBoard(1);
        var coins = GlobalReferences.Instance!.currencyManager!;
        var panel = GlobalReferences.Instance.uIManager!.coinCanvasGroup!;
        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 120);
        var row = (RectTransform)Find(h.UI._winPage!.Transform, "MoneyEarned")!.GameObject.GetComponent<RectTransform>()!;
        Assert.True(panel.Alpha > 0f, "the counter still shows");
        // Starting at the earnings row puts the coins on the page itself, so they have to cross it
        // on their way to the counter.
        var from = ScreenAnchor.ScreenPoint(row);
        coins.SpawnCurrency2D(new Vector3(from.X, from.Y, 0f), 5, "", false, 1f, 1f);
        var drawing = new FrameDrawing();
        var faults = new List<string>();
        var passed = new HashSet<string>();
        int seen = 0;

        for (int i = 0; i < 120 && coins.CoinsInFlight > 0; i++)
        {
            h.RunFrames(1);
            drawing.Plan(h);
            // These coins are interface graphics, so they are found among the planned items, and
            // the index k is their place in the draw order.
            for (int k = 0; k < drawing.Items.Count; k++)
            {
                var coin = drawing.Items[k];
                if (coin.Graphic.GetComponent<Move2DObjectToUI>() == null || coin.Color.A <= 0f) continue;
                // Counts one for each visible coin in each frame, so five coins showing together
                // add five.
                seen++;
                foreach (var item in drawing.InterfaceOver(coin.ScreenRect).Where(OnScreens)) passed.Add(PathOf(item.Graphic.Transform));
                // Other coins are left out, since one coin drawn over another is no fault.
                foreach (var over in drawing.InterfaceDrawnAfter(k).Where(x => OnScreens(x) && x.Graphic.GetComponent<Move2DObjectToUI>() == null))
                    faults.Add($"frame {h.Engine.Time.FrameCount}: {PathOf(over.Graphic.Transform)} over a coin");
            }
        }

        // The loop also ends after 120 frames, so this tells a finished flight from one that ran
        // out of time.
        Assert.Equal(0, coins.CoinsInFlight);
        Assert.True(seen > 20, $"coins showed {seen} times");
        Assert.Contains(passed, p => p.Contains("WinPage", StringComparison.Ordinal));
        Assert.Empty(faults.Take(5));
    }

    [Fact]
    public void Coins_flying_from_the_world_pass_over_the_top_bar_and_the_coin_panel()
    {
        using var h = BoardScenario.BootBoard(1);
        var coins = GlobalReferences.Instance!.currencyManager!;
        // Read before the spawn, so the check after the loop measures just these four coins, each
        // adding one.
        long start = coins.currencyOwned;
        coins.SpawnCurrency3D(h.Level().cloudPivotTrans!.Position, 4, "", false, 1f, 1f);
        var drawing = new FrameDrawing();
        var faults = new List<string>();
        var passed = new HashSet<string>();
        int seen = 0;

        for (int i = 0; i < 300 && coins.CoinsInFlight > 0; i++)
        {
            h.RunFrames(1);
            drawing.Plan(h);
            // Coins from the world are sprites, not interface graphics, so they are sought among
            // the renderers and need a projected footprint to compare with the panels.
            foreach (var sprite in drawing.Renderers.Sprites)
            {
                if (sprite.GetComponent<Move3DObjectToUI>() == null || !sprite.IsDrawn) continue;
                seen++;
                var footprint = Footprint(h.Engine, sprite.Transform.Position, sprite.Size.X * sprite.Transform.LossyScale.X);
                foreach (var item in drawing.InterfaceOver(footprint).Where(OnScreens)) passed.Add(item.Graphic.Name);
                foreach (var over in drawing.InterfaceDrawnAfter(sprite, footprint).Where(OnScreens))
                    faults.Add($"frame {h.Engine.Time.FrameCount}: {PathOf(over.Graphic.Transform)} over a coin");
            }
        }

        Assert.Equal(start + 4, coins.currencyOwned);
        Assert.True(seen > 20, $"coins showed {seen} times");
        Assert.Contains("CoinPanel", passed);
        Assert.Empty(faults.Take(5));
    }
}
