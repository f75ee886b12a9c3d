using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Cannon;

/// <summary>A finger the scenario moves by hand: window pixels, top-left origin, as --input.</summary>
internal sealed class TestPointer : IPointerSource
{
    public bool Down;
    public Vector2 Window;
    public PointerSample Sample(long frame) => new(Down, Window);
}

/// <summary>Random aims the way a player makes them on the real scene.</summary>
internal static class RandomAim
{
    /// <summary>
    /// Touches down at a random point of the aiming area and drags to a random point above the cancel
    /// line, then holds for the frames given; the finger stays down.
    /// </summary>
    public static void Drag(GameHarness h, TestPointer pointer, Random rng, int holdFrames)
    {
        var cannon = GlobalReferences.Instance!.cannonHandler!;
        var area = cannon._validInputRect!.ScreenRect;
        int height = h.Engine.Screen.Height;
        float cancel = height - cannon.CancelLineY();
        pointer.Window = new Vector2(area.X + rng.NextSingle() * area.Width, height - (area.Y + rng.NextSingle() * area.Height));
        pointer.Down = true;
        h.RunFrames(1);
        pointer.Window = new Vector2(rng.NextSingle() * h.Engine.Screen.Width, rng.NextSingle() * (cancel - 5f));
        h.RunFrames(holdFrames);
    }
}

/// <summary>A level for cannon scenarios: the cloud's jellies, the tray's fixed list, targets and moves.</summary>
internal sealed record CannonLevel
{
    public (int Count, string Type)[] Cloud { get; init; } = [(4, "Red"), (2, "Blue"), (5, "Red")];
    public (int Count, string Type)[] Tray { get; init; } = [(3, "Red"), (2, "Blue"), (4, "Red")];
    public (int Amount, string Type)[] Targets { get; init; } = [(2, "Red")];
    public string[] Colours { get; init; } = ["Red", "Blue"];
    public int Moves { get; init; } = 20;
    public float CloudRadius { get; init; } = 3f;
    public float TrayTargetMatch { get; init; } = 50f;
    /// <summary>Where the spawners stand, relative to the pivot; null for the cloud fixture's spiral.</summary>
    public Vector2[]? Positions { get; init; }

    public JsonObject ToJson()
    {
        var level = CloudContent.Level(Cloud);
        if (Positions != null)
        {
            var spawners = (JsonArray)level["jellySpawnersInScene"]!;
            for (int i = 0; i < Positions.Length; i++) spawners[i]!["position"] = new JsonArray(Positions[i].X, Positions[i].Y, 0);
        }
        level["jellyTrayOverride"] = Records(Tray);
        level["levelTargets"] = Records(Targets);
        level["availableJelliesInLevel"] = new JsonArray(Colours.Select(c => (JsonNode)c).ToArray());
        level["moveCount"] = Moves;
        level["cloudRadius"] = CloudRadius;
        level["_jellyTrayTargetMatchPercentage"] = TrayTargetMatch;
        return level;
    }

    static JsonArray Records((int, string)[] list) => new(list.Select(e => (JsonNode)new JsonObject
    {
        ["targetAmount"] = e.Item1,
        ["jellyType"] = e.Item2,
    }).ToArray());
}

/// <summary>A booted level with the cannon ready, and the finger that aims it.</summary>
internal sealed class CannonScenario : IDisposable
{
    readonly CloudContent _content;

    public GameHarness H { get; }
    public TestPointer Pointer { get; } = new();

    CannonScenario(CannonLevel level, int seed, (int Width, int Height)? size)
    {
        _content = new CloudContent(level.ToJson());
        var (width, height) = size ?? (RunSettings.DefaultWidth, RunSettings.DefaultHeight);
        H = GameHarness.Boot(seed, contentDir: _content.Path, width: width, height: height);
        H.Engine.Input.Source = Pointer;
    }

    /// <summary>Boots the level (in a window of the size given, else the default) and runs until the cloud has settled and the cannon holds a ball and is active.</summary>
    public static CannonScenario Ready(CannonLevel? level = null, int seed = 7, (int Width, int Height)? size = null)
    {
        var s = new CannonScenario(level ?? new CannonLevel(), seed, size);
        try
        {
            s.H.RunUntil(() => s.Level != null && s.Cannon.cannonActive && s.Cannon.CannonBall != null
                && s.Level.spawnedJellies.All(j => j.BallRB!.IsKinematic && !j.IsSettling), 900);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    public Engine Engine => H.Engine;
    public CannonHandler Cannon => GlobalReferences.Instance!.cannonHandler!;
    public JellyBallTray Tray => GlobalReferences.Instance!.jellyBallTray!;
    public MoveController Moves => GlobalReferences.Instance!.moveController!;
    public Level Level => H.LevelManager.activeLevel!;
    public LineRenderer Line => Cannon._trajactoryLineRenderer!;
    public JellyData Ghost => Cannon._hitProjection!;
    public IEnumerable<string> Events => H.Events;

    /// <summary>Window pixels (top-left origin) where the main camera shows a world point.</summary>
    public Vector2 WindowOf(Vector3 world)
    {
        var p = Camera.Main(Engine)!.WorldToScreenPoint(world);
        return new Vector2(p.X, Engine.Screen.Height - p.Y);
    }

    /// <summary>Window pixels of the cannon.</summary>
    public Vector2 CannonWindow => WindowOf(Cannon.Transform.Position);

    /// <summary>A point of the aiming line from the cannon through the world target, at the given window height.</summary>
    public Vector2 AimAt(Vector3 world, float windowY)
    {
        var c = CannonWindow;
        var t = WindowOf(world);
        float k = (c.Y - windowY) / (c.Y - t.Y);
        return c + (t - c) * k;
    }

    public void Press(Vector2 window, int frames = 1)
    {
        Pointer.Window = window;
        Pointer.Down = true;
        H.RunFrames(frames);
    }

    public void Move(Vector2 window, int frames = 1)
    {
        Pointer.Window = window;
        H.RunFrames(frames);
    }

    public void Release(int frames = 1)
    {
        Pointer.Down = false;
        H.RunFrames(frames);
    }

    /// <summary>Presses, drags to the point over a few frames, and keeps holding.</summary>
    public void DragTo(Vector2 start, Vector2 end, int steps = 4)
    {
        Press(start);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(start, end, i / (float)steps));
    }

    /// <summary>The cloud jelly whose count and type match.</summary>
    public JellyController Jelly(int count, JellyTypes type) =>
        Level.spawnedJellies.First(j => j.getJellyData!.stackCount == count && j.getJellyData.jellyType == type);

    public int Count(string hubEvent) => Events.Count(e => e == hubEvent);

    public void Dispose()
    {
        H.Dispose();
        _content.Dispose();
    }
}
