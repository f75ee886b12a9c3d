using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Economy;

/// <summary>
/// The shipped content with one level replaced, played as level 4, where every power-up is unlocked:
/// a booted game whose cannon is ready, on a data directory that may outlive it (for restarts).
/// </summary>
internal sealed class EconomyScenario : IDisposable
{
    public const int LevelNumber = 4;

    readonly string _content;
    readonly bool _ownsContent;

    public GameHarness H { get; }

    EconomyScenario(GameHarness h, string content, bool ownsContent)
    {
        H = h;
        _content = content;
        _ownsContent = ownsContent;
    }

    /// <summary>A content folder: the shipped one with level 4 replaced by the given level.</summary>
    public static string MakeContent(JsonObject? level4)
    {
        var path = Path.Combine(Path.GetTempPath(), "vorlith-economy-" + Path.GetRandomFileName());
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), path);
        if (level4 != null) File.WriteAllText(Path.Combine(path, "levels", $"level_{LevelNumber:000}.json"), level4.ToJsonString());
        return path;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Boots, presses play on the level menu and runs until the cloud has settled and the cannon is ready.</summary>
    public static EconomyScenario Ready(CannonLevel? level = null, Action<KeyValueStore>? save = null, string? dataDir = null,
        string? content = null, int levelNumber = LevelNumber, int seed = 7)
    {
        bool owns = content == null;
        content ??= MakeContent((level ?? new CannonLevel()).ToJson());
        var h = GameHarness.Boot(seed, level: levelNumber, prepareSave: save, dataDir: dataDir, contentDir: content);
        var s = new EconomyScenario(h, content, owns);
        try
        {
            h.RunUntil(() => h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>() is { } menu
                && (menu.IsMenuShown || GlobalReferences.Instance?.levelManager?.activeLevel != null), 60);
            if (GlobalReferences.Instance!.levelManager!.activeLevel == null)
                h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!.Play();
            h.RunUntil(() => s.Level != null && s.Cannon.cannonActive && s.Cannon.CannonBall != null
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
    public Level Level => H.LevelManager.activeLevel!;
    public CannonHandler Cannon => GlobalReferences.Instance!.cannonHandler!;
    public CurrencyManager Coins => GlobalReferences.Instance!.currencyManager!;
    public PowerupUsageManager Usage => GlobalReferences.Instance!.powerupUsageManager!;
    public PowerupButton Button(PowerupTypes type) => Usage.ButtonFor(type)!;
    public MoveController Moves => GlobalReferences.Instance!.moveController!;
    public RevivePopupManager Revive => Moves._revivePopupManager!;

    /// <summary>Window pixels (top-left origin) where the main camera shows a world point.</summary>
    public Vector2 WindowOf(Vector3 world)
    {
        var p = Camera.Main(Engine)!.WorldToScreenPoint(world);
        return new Vector2(p.X, Engine.Screen.Height - p.Y);
    }

    public static Vector3 VisualOf(JellyController j) => j.Transform.GetChild(0).Position;

    /// <summary>Presses a button from the dump's rectangle and runs past its press animation.</summary>
    public void Press(string button)
    {
        H.Press(button);
        H.RunFrames(8);
    }

    /// <summary>Presses the power-up's button as a player would and runs until a tap on a jelly is awaited.</summary>
    public void Equip(PowerupTypes type)
    {
        H.Press(type.ToString());
        H.RunUntil(() => Usage.AwaitingTap, 120);
    }

    /// <summary>Taps the jelly where it shows on screen.</summary>
    public void Tap(JellyController jelly) => H.PressAt(WindowOf(VisualOf(jelly)));

    /// <summary>Runs until the board has settled the power-up's move and the cannon is back.</summary>
    public void RunUntilCannonBack(int maxFrames = 900) => H.RunUntil(() => Cannon.cannonActive && !Usage.InUse, maxFrames);

    public JellyController Jelly(int count, JellyTypes type) =>
        Level.spawnedJellies.First(j => j.getJellyData!.stackCount == count && j.getJellyData.jellyType == type);

    public int Count(string traced) => H.Events.Count(e => e == traced);

    public void Dispose()
    {
        H.Dispose();
        if (_ownsContent) try { Directory.Delete(_content, true); } catch (IOException) { }
    }
}
