/*
 * Runs the game for a fixed number of frames and checks the cloud as the diagnostics dump
 * describes it: how many jellies, of which kind, where and whether at rest. Dump goes through the
 * headless program and reads its file, while other tests call GameDiagnostics.Dump on a booted
 * harness; both kinds of result can go to CheckCloud. The expected values come from the level
 * templates and jelly assets in the content folder, loaded separately from the running game.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Platform;
using Vorlith.Tests.Desktop;

namespace Vorlith.Tests.Cloud;

/// <summary>The settled cloud as tools read it from the dump of a headless run.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class CloudDumpTests
{
    /// <summary>
    /// The file and data folder are named after seed and level only, so two runs with the same pair
    /// need different temp folders.
    /// </summary>
    static string Dump(TempDir temp, int seed, int level = 1, int frames = 600)
    {
        var dump = temp.File($"dump-{seed}-{level}.json");
        int code = Program.Run(new[]
        {
            "--headless", "--frames", frames.ToString(), "--seed", seed.ToString(), "--level", level.ToString(),
            "--data-dir", temp.File($"data-{seed}-{level}"), "--dump", dump,
        }, new StringWriter(), new StringWriter());
        Assert.Equal(Program.ExitOk, code);
        return File.ReadAllText(dump);
    }

    static readonly JellySpawnDataHolder Sizes = JellyAssets.Load(Path.Combine(AppContext.BaseDirectory, "content", "jelly")).SpawnData;

    /// <summary>
    /// Levels are numbered from 1 and the loaded list from 0, so level 6 is entry 5.
    /// </summary>
    static LevelTemplate Template(int level) =>
        LevelTemplateLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "content", "levels"))[level - 1];

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(3)]
    public void After_ten_seconds_every_spawner_has_one_settled_jelly_inside_the_cloud(int seed)
    {
        using var temp = new TempDir();
        var dump = JsonNode.Parse(Dump(temp, seed))!.AsObject();
        Assert.Equal("Started", (string)dump["gameState"]!);
        CheckCloud(dump, 1);
    }

    [Theory]
    [InlineData(6, 11)]
    [InlineData(15, 3)]
    public void Later_levels_settle_inside_their_cloud_once_play_is_pressed(int level, int seed)
    {
        using var h = CloudScenario.BootCloud(seed, level: level);
        h.RunFrames(600);
        CheckCloud(GameDiagnostics.Dump(h.Engine), level);
    }

    static void CheckCloud(JsonObject dump, int level)
    {
        var t = Template(level);
        // Writing the array out and parsing it again makes the casts below work for a dump built
        // in memory too, where a JSON number converts only to the type it was created with.
        var cloud = JsonNode.Parse(dump["cloud"]!.ToJsonString())!.AsArray();

        Assert.Equal(t.jellySpawnersInScene.Length, cloud.Count);
        Assert.Equal(t.jellySpawnersInScene.Count(s => s.MakesStone), cloud.Count(j => (bool)j!["isStoneBall"]!));
        Assert.Equal(t.jellySpawnersInScene.Count(s => s._isLockedJelly), cloud.Count(j => (bool)j!["isLockedJelly"]!));
        foreach (var j in cloud)
        {
            var p = j!["position"]!.AsArray();
            var position = new Vector3((float)p[0]!, (float)p[1]!, (float)p[2]!);
            bool stone = (bool)j["isStoneBall"]!;
            // The size grows evenly from the smallest to the largest over ten steps, so a stack of
            // 5 lies halfway, and stacks above 10 stay at the largest.
            float visual = stone ? JellyTemplates.STONE_SIZE : MathF.Min(Sizes.minJellySize + (Sizes.maxJellySize - Sizes.minJellySize) / 10f * (int)j["stackCount"]!, Sizes.maxJellySize);
            float radius = visual * 0.5f;
            // The centre may lie up to one jelly radius beyond the cloud's rim, where the jelly
            // still touches it.
            Assert.True(Vector3.Distance(position, t.cloudPivotTrans) <= t.cloudRadius + radius, $"{j.ToJsonString()} is outside the cloud");
            Assert.Equal(0f, position.Z);
            Assert.True((bool)j["kinematic"]!, $"{j.ToJsonString()} has not settled");
            var screen = j["screen"]!.AsArray();
            // The window is 540 by 960 with y counted from the top, so the jellies must stay above
            // y = 595.2.
            Assert.InRange((double)screen[0]!, 0, 540);
            Assert.InRange((double)screen[1]!, 0, 960 * 0.62);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_cloud_another_seed_other_jellies()
    {
        using var temp = new TempDir();
        string first = Dump(temp, 21, frames: 300);
        // A fresh folder keeps data saved by the first run from reaching the second, so equal
        // dumps depend on the seed alone.
        using var temp2 = new TempDir();
        string again = Dump(temp2, 21, frames: 300);
        string other = Dump(temp, 22, frames: 300);

        Assert.Equal(first, again);
        // Lists only colour and count, sorted, so that two clouds differing merely in positions or
        // order would count as equal.
        static string Jellies(string dump) => string.Join(",", JsonNode.Parse(dump)!["cloud"]!.AsArray()
            .Select(j => $"{j!["jellyType"]}{j["stackCount"]}").Order());
        Assert.NotEqual(Jellies(first), Jellies(other));
    }

    [Fact]
    public void Screen_points_show_where_the_camera_sees_the_jelly()
    {
        using var h = CloudScenario.BootCloud();
        h.RunUntilSettled();
        var dump = GameDiagnostics.Dump(h.Engine);
        var camera = Camera.Main(h.Engine)!;
        var jelly = h.Level().spawnedJellies[0];
        var expected = camera.WorldToScreenPoint(jelly.Transform.Position);
        // Relies on the dump listing the jellies in the order of spawnedJellies, since entry 0 is
        // compared with jelly 0.
        var screen = dump["cloud"]![0]!["screen"]!.AsArray();
        Assert.Equal(expected.X, (double)screen[0]!, 1);
        // The camera counts y from the bottom and the dump from the top, hence the flip by the
        // window height of 960.
        Assert.Equal(960 - expected.Y, (double)screen[1]!, 1);
        // The cloud's pivot sits in the upper half of the window, left-right centred.
        var pivot = GameDiagnostics.ScreenPoint(h.Engine, h.Level().cloudPivotTrans!.Position);
        // 270 is half of the window width of 540.
        Assert.Equal(270f, pivot.X, 1);
        Assert.InRange(pivot.Y, 300f, 480f);
    }
}
