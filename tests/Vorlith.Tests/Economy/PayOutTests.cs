/*
 * Follows coins from their source to the balance on a booted board. Awards are started through a
 * level win, the currency manager's test spawn, direct balance changes or a magnet effect, then
 * frames run until the coins land. The tests compare the balance with its value at the start, so
 * they do not depend on the boot balance unless they check the lower limit.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Board;
using Vorlith.Tests.Cloud;

namespace Vorlith.Tests.Economy;

/// <summary>Coins earned on the real scene: the reward units' coins that fly to the counter, and the win's pay-out.</summary>
public class PayOutTests
{
    [Fact]
    public void A_win_with_four_moves_left_pays_two_flying_coins_per_move_and_the_levels_money_at_the_win()
    {
        using var h = BoardScenario.BootBoard(7);
        var level = h.Level();
        var coins = GlobalReferences.Instance!.currencyManager!;
        Assert.Same(coins, GlobalReferences.Instance.coinManager);
        long start = coins.currencyOwned;
        int maxInFlight = 0;
        long atWin = -1;

        level.OnMatched((int)JellyTypes.Red, 1);
        // The match only updates the targets; this routine has to run for the level to go on to
        // its win.
        CoroutineManager.Instance!.RunRoutine(level.IsLevelFinished());
        // Runs on past the win until no coin is in flight, with 600 frames as the limit so that a
        // stuck pay-out fails the asserts below.
        for (int i = 0; i < 600 && (h.State != EGameState.Win || coins.CoinsInFlight > 0); i++)
        {
            var before = h.State;
            h.RunFrames(1);
            maxInFlight = Math.Max(maxInFlight, coins.CoinsInFlight);
            // Taken in the very frame the state turns to Win, which tells money paid by then from
            // money that arrives later.
            if (before != EGameState.Win && h.State == EGameState.Win) atWin = coins.currencyOwned;
        }

        Assert.Equal(EGameState.Win, h.State);
        Assert.Equal(0, coins.CoinsInFlight);
        Assert.True(maxInFlight >= 2, "the coins fly to the counter");
        // The four units' coins have all landed before the win; the level's money comes with the win.
        Assert.Equal(start + 4 * Level.REWARD_COINS + level.moneyOnWin, coins.currencyOwned);
        Assert.Equal(start + 4 * Level.REWARD_COINS + level.moneyOnWin, atWin);
        // The earnings leave out the starting balance, so they equal the pay-out alone.
        Assert.Equal(4 * Level.REWARD_COINS + level.moneyOnWin, coins.CurrencyEarnedThisLevel);
        Assert.True(h.Engine.Store.TryGetString("Coins", out var saved));
        Assert.Equal(coins.currencyOwned.ToString(System.Globalization.CultureInfo.InvariantCulture), saved);
        Assert.Equal((long)coins.currencyOwned, (long)h.Dump()["coins"]!);
        // The counter shows the balance in its short form.
        Assert.Equal(CurrencyFormat.FormatNumber(coins.currencyOwned), coins._currencyText!.Text);
    }

    [Fact]
    public void Coins_from_the_world_chase_the_counter_and_credit_the_award_in_full()
    {
        using var h = BoardScenario.BootBoard(1);
        var coins = GlobalReferences.Instance!.currencyManager!;
        long start = coins.currencyOwned;
        coins.Spawn3DTestCoins();
        // 250 as ten coins of 25.
        Assert.Equal(10, coins.CoinsInFlight);
        h.RunUntil(() => coins.CoinsInFlight == 0, 900);
        Assert.Equal(start + 250, coins.currencyOwned);
    }

    [Fact]
    public void Spending_more_than_the_balance_leaves_nothing_and_earning_never_overflows()
    {
        using var h = BoardScenario.BootBoard(1);
        var coins = GlobalReferences.Instance!.currencyManager!;
        coins.UpdateCurrency(20, false, false);
        // Reaches the lower limit only when the boot balance is at most 10: 20 more and 30 less
        // would otherwise leave something over.
        coins.UpdateCurrency(-30, false, false);
        Assert.Equal(0, coins.currencyOwned);
        // From zero this stops 5 short of the largest long. The next 100 would pass it by 95 and
        // wrap to a negative balance if the sum were not capped.
        coins.UpdateCurrency(long.MaxValue - 5, false, false);
        coins.UpdateCurrency(100, false, false);
        Assert.Equal(long.MaxValue, coins.currencyOwned);
        Assert.Equal("9.22ab", coins._currencyText!.Text);
    }

    [Fact]
    public void Icons_of_the_magnet_effect_credit_their_share_on_arrival_and_the_remainder_at_once_with_one_haptic_per_burst()
    {
        using var h = BoardScenario.BootBoard(1);
        var coins = GlobalReferences.Instance!.currencyManager!;
        var canvas = h.Engine.Scenes.FindFirstObjectByType<Canvas>()!;
        var effectObj = h.Engine.CreateObject("Magnet", canvas.Transform);
        var target = h.Engine.CreateObject("Target", effectObj.Transform);
        target.Transform.LocalPosition = new Vector3(300f, 300f, 0f);
        // The callback sets the parent and target on the component as it is added, before anything
        // is spawned.
        var effect = effectObj.AddComponent<UIMagnetEffect>(m =>
        {
            m._objectParent = effectObj.Transform;
            m._objectTarget = target.Transform;
        });
        var icon = new Prefab(h.Engine, "Icon", (e, parent) => e.CreateObject("Icon", parent).AddComponent<Image>().GameObject);
        var haptics = (RecordingHapticsDevice)h.Engine.Haptics;
        long start = coins.currencyOwned;
        int hapticsBefore = haptics.Played.Count;

        // 45 is split over twenty icons worth 2 each, 40 in all, which leaves 5. That 5 is in the
        // balance before any frame runs; the other 40 arrive with the icons.
        effect.SpawnObjects(45, Vector3.Zero, icon, true, coins);
        Assert.Equal(start + 5, coins.currencyOwned);
        h.RunFrames(80);

        Assert.Equal(start + 45, coins.currencyOwned);
        // Twenty icons land within 0.3 s of each other: the 0.05 s gate lets only a few taps through.
        int taps = haptics.Played.Count - hapticsBefore;
        // At least one tap proves that landings are felt, while the upper bound of 8 is well below
        // the twenty that one per icon would give.
        Assert.InRange(taps, 1, 8);
    }
}
