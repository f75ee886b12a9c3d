/*
 * Boots the showcase scene by name on a fresh engine, steps it at the fixed frame time, and checks
 * what is drawn, where it lies and what the coin counter holds. Each test builds its own engine,
 * runs a set number of frames and quits the engine last. Two tests take their frame counts from
 * ShowcaseBeat, so their checks read the loops at a chosen phase; a change to the beat's timing
 * moves that moment. Inside gives the layout checks their half-pixel tolerance.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Scene;

/// <summary>The showcase builds headless, every effect in it plays, and world and interface share one window.</summary>
public class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_starts_from_the_command_line_name_and_plays_every_effect()
    {
        var engine = new Engine(3);
        GameBootstrap.Boot(engine, new GameOptions { SceneName = ShowcaseScene.Name });
        Assert.Equal(ShowcaseScene.Name, engine.Scenes.Active.Name);

        var list = new RenderList();
        // Names gather over the whole run because an effect counts once it has live particles in
        // at least one frame; a single snapshot could fall between two bursts.
        var seenPlaying = new HashSet<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            engine.RunFrame(Engine.FixedFrameTime);
            list.Collect(engine);
            foreach (var ps in list.ParticleSystems)
                if (ps.ParticleCount > 0) seenPlaying.Add(ps.Name);
        }

        // The list was collected on each of the 400 frames, so one camera and fifteen jellies also
        // show that a collection replaces the one before it.
        Assert.Single(list.Cameras);
        Assert.Equal(15, list.Jellies.Count); // ten counts, four kinds and the glowing one
        // Both sides are sorted, so order does not matter, but the names must match exactly: an
        // effect added to the scene fails here until it is listed.
        Assert.Equal(new[] { "Chain", "Confetti", "Dust", "Flash", "Glow", "Sparks", "Splash", "Stone", "Burst" }.Order(),
            seenPlaying.Order());
        foreach (var j in list.Jellies)
            Assert.Contains(j.Color, JellyPalette.Colours.Append(JellyPalette.Stone));
        Assert.NotEmpty(list.Lines);
        Assert.NotEmpty(list.Sprites);
        engine.Quit();
    }

    [Fact]
    public void At_the_screenshot_frame_the_world_sits_above_the_card_and_every_interface_part_shows()
    {
        var engine = new Engine(3);
        GameBootstrap.Boot(engine, new GameOptions { SceneName = ShowcaseScene.Name });
        for (int frame = 0; frame < ShowcaseBeat.FirstFrame; frame++) engine.RunFrame(Engine.FixedFrameTime);

        var scene = engine.Scenes;
        var window = new Rect(0f, 0f, engine.Screen.Width, engine.Screen.Height);
        // A missing object, or one without a RectTransform, fails here with its name instead of as
        // a null reference further on.
        RectTransform Part(string name) =>
            scene.Find(name)?.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException($"{name} is missing or hidden");

        var card = Part("Card").ScreenRect;
        Assert.True(Inside(card, window), $"the card {card} leaves the window");
        foreach (var name in new[] { "CardTitle", "CoinCounter", "Button", "Slider", "ScrollList", "Text_1", "Text_2", "Text_3", "FlyingCoin2D" })
        {
            var rect = Part(name).ScreenRect;
            Assert.True(Inside(rect, card), $"{name} {rect} is not on the card {card}");
        }
        Assert.Equal(new[] { 72f, 48f, 32f }, new[] { "Text_1", "Text_2", "Text_3" }.Select(n => Part(n).GetComponent<TextLabel>()!.FontSize));

        // The list clips: the first row whole, the fourth cut by the bottom edge, the last out of sight.
        var view = Part("ScrollList").ScreenRect;
        var rows = Part("Content").Transform;
        // Rows are looked up under Content and numbered from 1.
        Rect Row(int i) => rows.Find("Row_" + i)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.NotNull(rows.Find("Row_4")!.GameObject.GetComponent<Image>()!.ClipRect);
        Assert.True(Inside(Row(1), view));
        // Overlapping the view without lying inside it is what being cut means here; row 1 passes
        // Inside and row 6 does not even overlap.
        Assert.True(Row(4).Overlaps(view) && !Inside(Row(4), view), $"row 4 {Row(4)} is not cut by the list {view}");
        Assert.False(Row(6).Overlaps(view));

        // Mid-way through their loops: a text rising, a coin on its way from each layer.
        var text = scene.AllObjects(false).Select(o => o.GetComponent<FloatingTextController>()).OfType<FloatingTextController>()
            .Single(t => t.GameObject.ActiveInHierarchy);
        // Single above demands exactly one active floating text at this frame; an alpha over one
        // half shows it has not faded away.
        Assert.True(text.GetComponent<CanvasGroup>()!.Alpha > 0.5f, $"alpha {text.GetComponent<CanvasGroup>()!.Alpha}");
        Assert.True(Inside(text.GetComponent<RectTransform>()!.ScreenRect, window));
        var coin2D = Part("FlyingCoin2D").ScreenRect.Center;
        Assert.True(Vector2.Distance(coin2D, Part("Coin").ScreenRect.Center) > 40f, "the 2D coin has already landed");
        var coin3D = scene.Find("FlyingCoin3D")!;
        Assert.True(coin3D.GetComponent<Move3DObjectToUI>()!.IsMovingTowardsTarget);

        var camera = Camera.Main(engine)!;
        var list = new RenderList();
        list.Collect(engine);
        // Only the centre points of jellies, sprites and labels are gathered, so the checks below
        // say nothing about how far their edges reach.
        var world = list.Jellies.Select(j => j.Transform.Position)
            .Concat(list.Sprites.Select(s => s.Transform.Position))
            .Concat(scene.AllObjects(false).Select(o => o.GetComponent<WorldLabel>()).OfType<WorldLabel>().Select(l => l.WorldPosition));
        foreach (var p in world.Append(coin3D.Transform.Position))
        {
            var s = camera.WorldToScreenPoint(p);
            Assert.True(window.Contains(new Vector2(s.X, s.Y)), $"{p} is drawn at {s}, off the window");
            // Screen y grows upwards, so a point above the card has a y greater than the card's
            // YMax.
            Assert.True(s.Y > card.YMax, $"{p} is drawn at {s}, behind the card (top {card.YMax})");
        }
        engine.Quit();
    }

    [Fact]
    public void Coins_landing_from_both_flights_raise_the_counter()
    {
        var engine = new Engine(3);
        GameBootstrap.Boot(engine, new GameOptions { SceneName = ShowcaseScene.Name });
        var flights = engine.Scenes.Find("ShowcaseUI")!.GetComponent<ShowcaseFlights>()!;
        // One full period after the first beat's frame gives that beat's coins time to land: two
        // flights with two coin layers each make the factor 4 below.
        for (int frame = 0; frame < ShowcaseBeat.FirstFrame + ShowcaseBeat.PeriodFrames; frame++) engine.RunFrame(Engine.FixedFrameTime);

        // Both coins of the first flight and of the first beat have come in.
        Assert.Equal(ShowcaseInterface.StartCoins + 4 * ShowcaseInterface.CoinsPerFlight, flights.Coins);
        // The label must show the same total as the component, written with invariant digits so
        // the machine's culture cannot change the comparison.
        Assert.Equal(flights.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            engine.Scenes.Find("Amount")!.GetComponent<TextLabel>()!.Text);
        engine.Quit();
    }

    /// <summary>
    /// Each edge may overshoot by half a pixel, which absorbs layout rounding: with an outer XMax
    /// of 540, an inner one of 540.4 passes and 541 fails.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
