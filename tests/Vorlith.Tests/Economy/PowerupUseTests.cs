using System.Numerics;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Economy;

/// <summary>The three power-ups used on the real scene through their buttons and a tap on the cloud.</summary>
public class PowerupUseTests
{
    /// <summary>A cloud of one colour family around a Red 2, with a locked Red and a stone beside it.</summary>
    static CannonLevel Mixed => new()
    {
        Cloud = [(2, "Red"), (3, "Blue"), (1, "Yellow"), (4, "Blue"), (5, "Red"), (1, "StoneBall"), (3, "Red"), (2, "Yellow"), (6, "Blue")],
        Positions = [new(0f, 0f), new(1.1f, 0f), new(-1.1f, 0f), new(0f, 1.1f), new(0f, -1.1f), new(1.1f, 1.1f), new(-1.1f, -1.1f), new(2.2f, -1.1f), new(-2.2f, 1.1f)],
        Targets = [(3, "Green"), (2, "Yellow")],
        Colours = ["Red", "Blue", "Yellow", "Green"],
    };

    static JsonLockedLevel WithLockedRed3(CannonLevel level) => new(level, 6);

    /// <summary>The level with the spawner at index lockedIndex made a locked jelly.</summary>
    sealed record JsonLockedLevel(CannonLevel Level, int LockedIndex)
    {
        public System.Text.Json.Nodes.JsonObject ToJson()
        {
            var json = Level.ToJson();
            json["jellySpawnersInScene"]![LockedIndex]!["_isLockedJelly"] = true;
            json["jellySpawnersInScene"]![LockedIndex]!["_isSingleLock"] = true;
            return json;
        }
    }

    static EconomyScenario Boot(CannonLevel level, bool lockOne = true)
    {
        var json = lockOne ? WithLockedRed3(level).ToJson() : level.ToJson();
        return EconomyScenario.Ready(content: EconomyScenario.MakeContent(json));
    }

    /// <summary>The tapped jelly's neighbours, nearest first, by the distance of their visuals.</summary>
    static List<(JellyController Jelly, float Distance)> ByDistance(EconomyScenario s, JellyController from) =>
        s.Level.spawnedJellies.Where(j => j != from)
            .Select(j => (j, Vector3.Distance(EconomyScenario.VisualOf(j), EconomyScenario.VisualOf(from))))
            .OrderBy(p => p.Item2).ToList();

    [Fact]
    public void Colour_bomb_recolours_the_ordinary_jellies_in_its_radius_and_merges_them_into_the_tapped_one()
    {
        using var s = Boot(Mixed);
        var tapped = s.Jelly(2, JellyTypes.Red);
        var around = ByDistance(s, tapped);
        // The radius takes the k nearest, whatever they are, and stops before the next; k as large as
        // keeps the merged stack under ten, so it stays in the cloud to be looked at.
        int k = 4;
        while (k > 1 && 2 + around.Take(k).Where(p => !p.Jelly.isLockedJelly && !p.Jelly.isStoneBall).Sum(p => p.Jelly.getJellyData!.stackCount) > 9) k--;
        s.Usage._colorBombRadius = (around[k - 1].Distance + around[k].Distance) * 0.5f;
        var inRange = around.Take(k).Select(p => p.Jelly).ToList();
        var ordinary = inRange.Where(j => !j.isLockedJelly && !j.isStoneBall).ToList();
        var obstacles = inRange.Except(ordinary).ToList();
        // Obstacles beside the merge react to it on their own; the ordinary jellies outside stay as they were.
        var outside = around.Skip(k).Where(p => !p.Jelly.isLockedJelly && !p.Jelly.isStoneBall)
            .Select(p => (p.Jelly, p.Jelly.getJellyData!.stackCount, p.Jelly.getJellyData.jellyType)).ToList();
        Assert.NotEmpty(ordinary);
        int sum = 2 + ordinary.Sum(j => j.getJellyData!.stackCount);
        Assert.InRange(sum, 3, 9);

        s.Equip(PowerupTypes.ColorBomb);
        Assert.False(s.Cannon.cannonActive);
        Assert.Equal(0, s.Button(PowerupTypes.ColorBomb).CurrentAmount);
        s.Tap(tapped);
        s.RunUntilCannonBack();

        Assert.Equal(sum, tapped.getJellyData!.stackCount);
        Assert.Equal(JellyTypes.Red, tapped.getJellyData.jellyType);
        Assert.All(ordinary, j => Assert.DoesNotContain(j, s.Level.spawnedJellies));
        Assert.All(obstacles, j => Assert.Contains(j, s.Level.spawnedJellies));
        foreach (var (j, count, type) in outside)
        {
            Assert.Contains(j, s.Level.spawnedJellies);
            Assert.Equal((count, type), (j.getJellyData!.stackCount, j.getJellyData.jellyType));
        }
        Assert.Equal(1, s.Count("PowerupUsed"));
        // No shot was spent.
        Assert.Equal(20, s.Level.currentMoveCount);
    }

    [Fact]
    public void Magnet_pulls_every_ordinary_jelly_of_the_tapped_colour_and_leaves_the_locked_one()
    {
        using var s = Boot(Mixed);
        var tapped = s.Jelly(3, JellyTypes.Blue);
        var blues = s.Level.spawnedJellies.Where(j => j.getJellyData!.jellyType == JellyTypes.Blue).ToList();
        var locked = s.Level.spawnedJellies.Single(j => j.isLockedJelly);
        int others = s.Level.spawnedJellies.Count - blues.Count;

        s.Equip(PowerupTypes.Magnet);
        s.Tap(tapped);
        s.RunUntilCannonBack();

        // 3 + 4 + 6: the stack of 13 hands out its leftover and is collected as one Blue.
        Assert.DoesNotContain(s.Level.spawnedJellies, j => j.getJellyData!.jellyType == JellyTypes.Blue && blues.Contains(j));
        Assert.Contains(locked, s.Level.spawnedJellies);
        Assert.True(s.H.Trace.Any(t => t.Record.Event == "OnJellyListInitialized" && (bool)t.Record.Args![1]!));
        Assert.True(s.Level.spawnedJellies.Count >= others);
    }

    [Fact]
    public void Magnet_on_the_only_jelly_of_its_colour_merges_a_chain_of_one()
    {
        using var s = Boot(Mixed with { Cloud = [(2, "Red"), (3, "Blue"), (1, "Yellow"), (4, "Blue"), (5, "Green"), (1, "StoneBall"), (3, "Red"), (2, "Yellow"), (6, "Blue")] });
        var green = s.Jelly(5, JellyTypes.Green);
        s.Equip(PowerupTypes.Magnet);
        s.Tap(green);
        s.RunUntilCannonBack();
        Assert.Equal(5, green.getJellyData!.stackCount);
        Assert.Contains(green, s.Level.spawnedJellies);
    }

    [Fact]
    public void Syringe_fills_the_tapped_jelly_to_ten_of_the_first_open_target_and_adds_three_round_it()
    {
        using var s = Boot(Mixed);
        var tapped = s.Jelly(2, JellyTypes.Red);
        var around = ByDistance(s, tapped);
        s.Usage._syringeRadius = (around[3].Distance + around[4].Distance) * 0.5f;
        var inRange = around.Take(4).Select(p => p.Jelly).ToList();
        var ordinary = inRange.Where(j => !j.isLockedJelly && !j.isStoneBall).ToList();
        var before = s.Level.spawnedJellies.ToDictionary(j => j, j => j.getJellyData!.stackCount);
        var greens = new List<int>();
        GlobalReferences.Instance!.levelTargetDataController!.OnLevelTargetUpdateEvent += (i, a) => greens.Add(i);

        s.Equip(PowerupTypes.Syringe);
        s.Tap(tapped);
        // The jelly turns Green (the first target still open) and becomes a full stack.
        s.H.RunUntil(() => tapped.getJellyData!.jellyType == JellyTypes.Green, 200);
        s.H.RunUntil(() => tapped.getJellyData!.stackCount == 10 || tapped.IsDestroyed || !s.Level.spawnedJellies.Contains(tapped), 200);
        foreach (var j in ordinary)
            s.H.RunUntil(() => j.IsDestroyed || j.getJellyData!.stackCount >= before[j] + 3 || !s.Level.spawnedJellies.Contains(j), 200);
        s.RunUntilCannonBack();

        // The full Green stack is collected against the Green target.
        Assert.DoesNotContain(tapped, s.Level.spawnedJellies);
        Assert.Contains(0, greens);
    }

    [Fact]
    public void Syringe_hits_the_locked_jelly_in_range_without_adding_to_it()
    {
        // The locked jelly is the Red 3; tapping the Red 2 beside it with every target met keeps Red,
        // so the hit is of the lock's own colour and breaks its chain.
        using var s = Boot(Mixed with { Targets = [(1, "StoneBall"), (3, "Green")] });
        var tapped = s.Jelly(2, JellyTypes.Red);
        var locked = s.Level.spawnedJellies.Single(j => j.isLockedJelly);
        s.Usage._syringeRadius = Vector3.Distance(EconomyScenario.VisualOf(tapped), EconomyScenario.VisualOf(locked)) + 0.05f;
        int lockedCount = locked.getJellyData!.stackCount;

        s.Equip(PowerupTypes.Syringe);
        s.Tap(tapped);
        s.H.RunUntil(() => tapped.getJellyData!.stackCount == 10, 200);
        // A stone target is no colour: the tapped jelly stays Red.
        Assert.Equal(JellyTypes.Red, tapped.getJellyData!.jellyType);
        s.H.RunUntil(() => !locked.isLockedJelly, 300);
        Assert.Equal(lockedCount, locked.getJellyData.stackCount);
    }

    [Fact]
    public void Taps_before_the_overlay_is_in_and_taps_on_a_stone_are_ignored_and_the_power_up_keeps_waiting()
    {
        using var s = Boot(Mixed);
        var stone = s.Level.spawnedJellies.Single(j => j.isStoneBall);
        var red = s.Jelly(2, JellyTypes.Red);
        s.H.Press(nameof(PowerupTypes.ColorBomb));
        // The click lands after the squash; the overlay then needs half a second.
        s.H.RunUntil(() => s.Usage.InUse, 30);
        Assert.False(s.Usage.AwaitingTap);
        s.Tap(red);
        Assert.False(s.Usage.IsUsingPowerup);
        s.H.RunUntil(() => s.Usage.AwaitingTap, 60);
        // With a power-up in hand the shop stays shut.
        s.Button(PowerupTypes.Magnet).OpenBuyPopup();
        Assert.Null((string?)s.H.Dump()["popup"]);
        s.Tap(stone);
        s.H.RunFrames(30);
        Assert.True(s.Usage.AwaitingTap);
        Assert.Equal(0, s.Count("PowerupUsed"));
        Assert.Equal(2, red.getJellyData!.stackCount);
        s.Tap(red);
        Assert.True(s.Usage.IsUsingPowerup);
    }

    [Fact]
    public void Equipping_is_refused_without_taking_stock_while_the_cannon_is_off_or_the_shop_is_open()
    {
        using var s = Boot(Mixed);
        var bomb = s.Button(PowerupTypes.ColorBomb);

        s.Cannon.SetCannonActive(false);
        bomb.UsePowerup(null);
        Assert.False(s.Usage.InUse);
        Assert.Equal(1, bomb.CurrentAmount);

        s.Cannon.SetCannonActive(true);
        // The magnet has stock, so its plus badge is hidden: open the shop as the badge would.
        s.Button(PowerupTypes.Magnet).OpenBuyPopup();
        Assert.True(s.Usage.buyPopupActive);
        Assert.False(s.Cannon.cannonActive);
        s.Cannon.SetCannonActive(true);
        Assert.False(s.Cannon.cannonActive);
        bomb.UsePowerup(null);
        Assert.False(s.Usage.InUse);
        Assert.Equal(1, bomb.CurrentAmount);
        Assert.Equal(PowerupPopupManager.POPUP_NAME, (string?)s.H.Dump()["popup"]);
    }
}
