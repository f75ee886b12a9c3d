using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.RealPlay;

/// <summary>The dump's <c>aim</c>: the preview as a tool outside the game reads it.</summary>
public class AimDumpTests
{
    static CannonLevel Level() => new()
    {
        Cloud = [(4, "Red"), (5, "Blue")],
        Positions = [AimingTests.Unturned(0f, -1f), AimingTests.Unturned(0f, 1f)],
        Tray = [(3, "Red"), (2, "Blue")],
        Targets = [(30, "Blue")],
        Moves = 20,
    };

    static Vector2 Point(JsonNode n) => new((float)(double)n[0]!, (float)(double)n[1]!);

    [Fact]
    public void While_aiming_the_dump_shows_the_line_the_ghost_its_sum_and_the_outlined_jellies()
    {
        using var s = CannonScenario.Ready(Level());
        Assert.Null(s.H.Dump()["aim"]);
        var red = s.Jelly(4, JellyTypes.Red);
        s.Press(s.AimAt(red.Transform.Position, 500f));

        var dump = s.H.Dump();
        var aim = dump["aim"]!;
        Assert.True((bool)aim["valid"]!);
        var line = aim["line"]!.AsArray().Select(p => Point(p!)).ToArray();
        Assert.Equal(s.Cannon.DrawnLinePoints.Count, line.Length);
        Assert.True(line.Length >= 2);
        for (int i = 0; i < line.Length; i++)
            Assert.True(Vector2.Distance(s.WindowOf(s.Cannon.DrawnLinePoints[i]), line[i]) < 0.2f);
        // The ghost sits where the line ends, over the red jelly, and shows 4 + 3.
        var ghost = Point(aim["ghost"]!);
        Assert.True(Vector2.Distance(ghost, s.WindowOf(red.Transform.Position)) < 60f, $"ghost at {ghost}");
        Assert.Equal(7, (int)aim["ghostSum"]!);
        // The ghost is a translucent jelly of the ball's colour.
        var tint = s.Ghost.GetComponentInChildren<JellyRenderer>()!.Color;
        var redColour = GlobalReferences.Instance!.jellySpawnData!.GetGradientColor(JellyTypes.Red)!.Evaluate(0f);
        Assert.Equal((redColour.R, redColour.G, redColour.B), (tint.R, tint.G, tint.B));
        Assert.InRange(tint.A, 0.3f, 0.7f);
        var cloud = dump["cloud"]!.AsArray();
        var outlined = aim["outlined"]!.AsArray().Select(i => (int)i!).ToArray();
        Assert.Single(outlined);
        Assert.Equal("Red", (string)cloud[outlined[0]]!["jellyType"]!);
        Assert.Equal(4, (int)cloud[outlined[0]]!["stackCount"]!);

        Assert.False(s.Cannon._refusedMark!.ActiveSelf);

        s.Release();
        Assert.Null(s.H.Dump()["aim"]);
    }

    [Fact]
    public void A_refused_aim_is_shown_as_not_valid_without_a_ghost()
    {
        // A Blue jelly near the edge of a small cloud: a Red ball beside it would rest outside, refused.
        using var s = CannonScenario.Ready(new CannonLevel
        {
            Cloud = [(4, "Blue")],
            Positions = [AimingTests.Unturned(0f, -1f)],
            Tray = [(3, "Red"), (2, "Red")],
            Colours = ["Red", "Blue"],
            CloudRadius = 1.2f,
        });
        var jelly = s.Level.spawnedJellies.Single();
        s.Press(s.AimAt(jelly.Transform.Position, 500f));
        Assert.False(s.Cannon.IsValidAim);

        var aim = s.H.Dump()["aim"]!;
        Assert.False((bool)aim["valid"]!);
        Assert.Equal(2, aim["line"]!.AsArray().Count);
        Assert.Null(aim["ghost"]);
        Assert.Null(aim["ghostSum"]);
        Assert.Empty(aim["outlined"]!.AsArray());
        // A ring marks where the refused line ends.
        var mark = s.Cannon._refusedMark!;
        Assert.True(mark.ActiveSelf);
        Assert.True(Vector3.Distance(mark.Transform.Position, s.Cannon.DrawnLinePoints[^1]) < 1e-4f);

        // Released there: no shot, but the ball shakes and a text says why.
        s.Release(2);
        Assert.Equal(1, s.Cannon.RefusedReleases);
        Assert.DoesNotContain("OnShoot", s.Events);
        Assert.Equal(20, s.Moves.TotalMove);
        Assert.Contains(s.Engine.Scenes.AllObjects(), o => o.ActiveInHierarchy
            && o.GetComponent<FloatingTextController>() is { _text.Text: CannonHandler.REFUSED_AIM_TEXT });
    }
}
