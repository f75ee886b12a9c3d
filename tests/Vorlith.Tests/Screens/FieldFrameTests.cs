using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Screens;

/// <summary>
/// The play field the player sees is the one the ball plays in: the ceiling at the top bar's bottom edge,
/// the side walls at the edges of the interface's column, and in a wide window that column is a centred
/// portrait one holding the whole interface, where the pointer means what it shows.
/// </summary>
public class FieldFrameTests
{
    /// <summary>A small cloud low in the field, so a steep shot beside it reaches the ceiling.</summary>
    static readonly CannonLevel SmallCloud = new()
    {
        Cloud = [(4, "Red"), (2, "Blue"), (5, "Red")],
        Positions = [new(-0.5f, -0.3f), new(0.5f, -0.3f), new(0f, 0.5f)],
        CloudRadius = 1.6f,
    };

    /// <summary>The column the interface and the field keep: the whole window up to 3 : 4, a centred 3 : 4 one beyond.</summary>
    static Rect ExpectedColumn(int width, int height)
    {
        if (width <= height * 0.75f) return new Rect(0, 0, width, height);
        float column = MathF.Round(height * 0.75f);
        return new Rect(MathF.Floor((width - column) / 2f), 0, column, height);
    }

    static GameObject Find(CannonScenario s, string name) => s.Engine.Scenes.AllObjects(true).First(o => o.Name == name);

    /// <summary>The window y (top-left origin) of the top bar's bottom edge.</summary>
    static float TopBarBottom(CannonScenario s) =>
        s.Engine.Screen.Height - Find(s, "TopBar").GetComponent<RectTransform>()!.ScreenRect.Y;

    /// <summary>Where the walls' inner faces show, in window pixels: left x, right x, ceiling y.</summary>
    static (float Left, float Right, float Ceiling) WallFaces(CannonScenario s)
    {
        float half = GameScene.WallThickness * 0.5f;
        var left = Find(s, "LeftWall").Transform.Position + new Vector3(half, 0f, 0f);
        var right = Find(s, "RightWall").Transform.Position - new Vector3(half, 0f, 0f);
        var top = Find(s, "UpperWall").Transform.Position - new Vector3(0f, half, 0f);
        return (s.WindowOf(left).X, s.WindowOf(right).X, s.WindowOf(top).Y);
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 },   // the reference portrait
        { 400, 1000 },  // tall and narrow
        { 360, 800 },
        { 900, 700 },   // landscape
        { 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_walls_sit_on_the_edges_of_the_field_the_player_sees(int width, int height)
    {
        using var s = CannonScenario.Ready(SmallCloud, size: (width, height));
        var column = ExpectedColumn(width, height);
        var (left, right, ceiling) = WallFaces(s);
        Assert.Equal(column.X, left, 0.5f);
        Assert.Equal(column.XMax, right, 0.5f);
        Assert.Equal(TopBarBottom(s), ceiling, 0.5f);
        Assert.True(ceiling > 100f, $"the ceiling shows at {ceiling:0.0}, at the top of the window");
    }

    /// <summary>Window pixels (top-left origin) where the main camera shows a world point.</summary>
    static Vector2 WindowOf(GameHarness h, Vector3 world)
    {
        var p = Camera.Main(h.Engine)!.WorldToScreenPoint(world);
        return new Vector2(p.X, h.Engine.Screen.Height - p.Y);
    }

    /// <summary>Where a flat disc of the given world diameter shows: its window rectangle.</summary>
    static Rect DiscOnWindow(GameHarness h, Vector3 centre, float diameter)
    {
        float r = diameter * 0.5f;
        var a = WindowOf(h, centre - new Vector3(r, r, 0f));
        var b = WindowOf(h, centre + new Vector3(r, r, 0f));
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.X, b.X) - x, MathF.Max(a.Y, b.Y) - y);
    }

    static void AssertInside(Rect window, Rect r, string what) =>
        Assert.True(r.X >= window.X - 0.01f && r.Y >= window.Y - 0.01f && r.XMax <= window.XMax + 0.01f && r.YMax <= window.YMax + 0.01f,
            $"{what} shows at x {r.X:0.0} to {r.XMax:0.0}, y {r.Y:0.0} to {r.YMax:0.0}, beyond the window {window.Width} x {window.Height}");

    [Theory]
    [InlineData(400, 1000)]
    [InlineData(360, 800)]
    [InlineData(500, 930)]  // narrower than 9 : 16, below the tall-screen rule's ratio
    [InlineData(320, 960)]
    public void In_a_narrow_window_the_tray_the_cannon_and_the_buttons_lie_inside_it_and_the_balls_sit_in_their_rings(int width, int height)
    {
        // A shipped level far enough on that the power-ups and the hint show.
        using var h = GameHarness.Boot(level: 12, width: width, height: height);
        h.RunFrames(60);
        h.Press("Play");
        var refs = GlobalReferences.Instance!;
        h.RunUntil(() => refs.cannonHandler is { cannonActive: true, CannonBall: not null } && refs.jellyBallTray!.transforms.Count == CannonScene.SlotCount, 900);
        h.RunFrames(30);
        AssertTrayCannonAndButtonsInside(h);
    }

    [Fact]
    public void After_a_resize_to_a_narrow_window_the_tray_and_the_cannon_follow_their_places_with_their_balls()
    {
        using var h = GameHarness.Boot(level: 12);
        h.RunFrames(60);
        h.Press("Play");
        var refs = GlobalReferences.Instance!;
        h.RunUntil(() => refs.cannonHandler is { cannonActive: true, CannonBall: not null } && refs.jellyBallTray!.transforms.Count == CannonScene.SlotCount, 900);
        h.RunFrames(30);
        h.Engine.Screen.Width = 400;
        h.Engine.Screen.Height = 1000;
        h.RunFrames(2);
        AssertTrayCannonAndButtonsInside(h);
        // The cannon under its anchor, where the aim starts from.
        var anchor = ScreenAnchor.ToWindow(h.Engine, ScreenAnchor.ScreenPoint(refs.cannonHandler!._shootPos!));
        Assert.True(Vector2.Distance(anchor, WindowOf(h, refs.cannonHandler.Transform.Position)) < 1f, "the cannon beside its anchor");
        var tray = refs.jellyBallTray!;
        var trayAnchor = ScreenAnchor.ToWindow(h.Engine, ScreenAnchor.ScreenPoint(tray._targetPos!));
        Assert.True(Vector2.Distance(trayAnchor, WindowOf(h, tray.Transform.Position)) < 1f, "the tray beside its anchor");
    }

    static void AssertTrayCannonAndButtonsInside(GameHarness h)
    {
        var refs = GlobalReferences.Instance!;
        var window = new Rect(0f, 0f, h.Engine.Screen.Width, h.Engine.Screen.Height);
        GameObject Find(string name) => h.Engine.Scenes.AllObjects(true).First(o => o.Name == name);

        var rings = Find("JellyBallTray").GetComponentsInChildren<SpriteRenderer>(true)
            .Where(r => r.GameObject.Name == "Ring").ToArray();
        Assert.Equal(CannonScene.SlotCount, rings.Length);
        var rim = Find("Rim").GetComponent<SpriteRenderer>()!;
        foreach (var ring in rings.Append(rim))
            AssertInside(window, DiscOnWindow(h, ring.Transform.Position, ring.Size.X), $"{ring.Transform.Parent!.GameObject.Name}'s ring");

        // Each waiting ball in its ring, the loaded ball in the cannon's.
        var balls = refs.jellyBallTray!.Queue.ToArray();
        Assert.Equal(CannonScene.SlotCount, balls.Length);
        for (int i = 0; i < balls.Length; i++)
        {
            var ring = rings[CannonScene.SlotCount - 1 - i];
            Assert.True(Vector2.Distance(WindowOf(h, balls[i].Position), WindowOf(h, ring.Transform.Position)) < 1f, $"waiting ball {i} beside its ring");
        }
        var loaded = refs.cannonHandler!.CannonBall!.Position;
        Assert.True(Vector2.Distance(WindowOf(h, loaded), WindowOf(h, rim.Transform.Position)) < 1f, "the loaded ball beside the cannon's ring");

        var buttons = h.Dump()["buttons"]!.AsArray();
        foreach (var name in new[] { "ColorBomb", "Magnet", "Syringe", "Discard", "Hint" })
        {
            var b = buttons.FirstOrDefault(x => (string?)x!["name"] == name);
            Assert.True(b != null, $"{name} is not on screen");
            var r = b!["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            AssertInside(window, new Rect(r[0], r[1], r[2], r[3]), name);
        }
    }

    [Fact]
    public void After_a_resize_the_walls_follow_the_field()
    {
        using var s = CannonScenario.Ready(SmallCloud);
        s.Engine.Screen.Width = 900;
        s.Engine.Screen.Height = 700;
        s.H.RunFrames(2);
        var (left, right, ceiling) = WallFaces(s);
        Assert.Equal(187f, left, 0.5f);
        Assert.Equal(712f, right, 0.5f);
        Assert.Equal(TopBarBottom(s), ceiling, 0.5f);
    }

    [Fact]
    public void A_window_resized_narrower_than_9_by_16_keeps_the_field_as_wide_as_before()
    {
        using var s = CannonScenario.Ready(SmallCloud);
        float Width() => Find(s, "RightWall").Transform.Position.X - Find(s, "LeftWall").Transform.Position.X;
        float wide = Width();
        s.Engine.Screen.Width = 400;
        s.Engine.Screen.Height = 1000;
        s.H.RunFrames(2);
        Assert.Equal(wide, Width(), 0.01f);
        var (left, right, _) = WallFaces(s);
        Assert.Equal(0f, left, 0.5f);
        Assert.Equal(400f, right, 0.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void A_shot_aimed_steeply_up_beside_the_cloud_bounces_off_the_ceiling_under_the_top_bar(int width, int height)
    {
        using var s = CannonScenario.Ready(SmallCloud, size: (width, height));
        var column = ExpectedColumn(width, height);
        float bar = TopBarBottom(s);
        // Steeply up and to the right, past the small cloud, to the ceiling well inside the right wall.
        var cannon = s.CannonWindow;
        var aim = Vector2.Lerp(cannon, new Vector2(cannon.X + column.Width * 0.3f, bar), 0.6f);
        s.DragTo(aim + new Vector2(0f, 40f), aim);

        // The preview bounces where the ball will: on the ceiling, just under the bar.
        var line = s.H.Dump()["aim"]!["line"]!.AsArray();
        Assert.True(line.Count >= 3, $"the preview does not bounce: {line.ToJsonString()}");
        float bounceY = (float)(double)line[1]![1]!;
        Assert.InRange(bounceY, bar - 6f, bar + 1f);

        // The ball follows the preview's points with its centre, so its centre turns at the bar's edge.
        var ball = s.Cannon.CannonBall!;
        s.Release();
        float highest = float.NegativeInfinity;
        bool cameDown = false;
        for (int frame = 0; frame < 120 && !cameDown; frame++)
        {
            s.H.RunFrames(1);
            float y = ball.Position.Y;
            if (y > highest) highest = y;
            else if (y < highest - 0.5f) cameDown = true;
        }
        Assert.True(cameDown, "the shot never turned back down");
        // Sampled once a frame, the highest point seen lies up to half a frame's flight below the turn.
        Assert.InRange(s.WindowOf(new Vector3(0f, highest, 0f)).Y, bar - 4f, bar + 15f);
    }

    [Theory]
    [InlineData(900, 700)]
    [InlineData(1280, 720)]
    public void In_a_wide_window_the_interface_lies_in_a_centred_column_where_the_pointer_means_what_it_shows(int width, int height)
    {
        using var s = CannonScenario.Ready(SmallCloud, size: (width, height));
        var column = ExpectedColumn(width, height);
        Assert.True(column.Width < width * 0.7f);

        var dump = s.H.Dump();
        foreach (var b in dump["buttons"]!.AsArray())
        {
            var r = b!["rect"]!.AsArray().Select(v => (float)(double)v!).ToArray();
            Assert.True(r[0] >= column.X - 0.5f && r[0] + r[2] <= column.XMax + 0.5f,
                $"{b["name"]} at x {r[0]:0.0} to {r[0] + r[2]:0.0}, outside the column {column.X} to {column.XMax}");
        }
        var bar = Find(s, "TopBar").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(bar.X > column.X && bar.XMax < column.XMax, $"the top bar spans {bar}, beyond the column");
        var area = dump["aimArea"]!.AsArray().Select(v => (float)(double)v!).ToArray();
        Assert.Equal(column.X, area[0], 0.5f);
        Assert.Equal(column.Width, area[2], 0.5f);
        Assert.Equal(column.Center.X, s.CannonWindow.X, 0.5f);

        // A press on a jelly of the cloud turns the cannon to face that very jelly.
        var jelly = s.Level.spawnedJellies[0].Transform.Position;
        s.DragTo(s.WindowOf(jelly) + new Vector2(0f, 30f), s.WindowOf(jelly));
        var towards = Vector3.Normalize(jelly - s.Cannon.Transform.Position);
        Assert.True(Vector3.Dot(towards, s.Cannon.Transform.Up) > 0.9995f, $"the cannon faces {s.Cannon.Transform.Up}, the jelly lies {towards}");
        s.Move(new Vector2(column.Center.X, height - 2f));
        s.Release(2);

        // A click where Discard shows presses it.
        int moves = s.Moves.TotalMove;
        s.H.RunUntil(() => s.Cannon.cannonActive && s.Cannon.CannonBall != null, 300);
        s.H.Press("Discard");
        s.H.RunUntil(() => s.Moves.TotalMove == moves - 1, 120);
    }
}
