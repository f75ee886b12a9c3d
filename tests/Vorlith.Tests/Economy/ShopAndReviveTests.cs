/*
 * Checks buying powerups, loading the save and the paid revive by running a scene from a chosen
 * save and comparing coins, stock, price and counted events afterwards. Save prepares the store
 * before the scene starts, and the tests then press named buttons or call the powerup button's
 * methods directly. The revive tests share OneMove and SpendLastMove, which bring the level to the
 * point where it either offers the revive or fails. The last test needs no scene and works the
 * price out on a bare RevivePopupManager.
 */
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Economy;

/// <summary>The shop's prices and stocks, the revive offer, and what survives a restart.</summary>
public class ShopAndReviveTests
{
    /// <summary>Level 4's price of the colour bomb in the shipped table.</summary>
    const int BombBase = 30;

    /// <summary>
    /// Returns an action that fills the store before the scene reads it. Coins go in as invariant
    /// text, because a balance stored as a number loads with a warning. The bomb stock is written
    /// even when it is 0: with no entry at all a new player is given one of each powerup, and the
    /// plus badge would not show.
    /// </summary>
    static Action<KeyValueStore> Save(long coins, int bombs = 0) => store =>
    {
        store.SetString("Coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetInt(nameof(PowerupTypes.ColorBomb), bombs);
    };

    /// <summary>
    /// 100 coins pay for the first two bombs (30 + 45 = 75) but leave 25, too few for the third at
    /// 67. One run therefore covers both a purchase that goes through and one that is refused.
    /// </summary>
    [Fact]
    public void An_empty_stock_shows_the_plus_badge_and_the_shop_raises_the_price_per_purchase()
    {
        using var s = EconomyScenario.Ready(save: Save(100));
        var bomb = s.Button(PowerupTypes.ColorBomb);
        Assert.False(s.H.FindButton("ColorBomb")!.Value.Interactable);
        Assert.Equal(BombBase, bomb.currentCost);

        s.Press(EconomyScene.ColorBombPlus);
        Assert.Equal(PowerupPopupManager.POPUP_NAME, (string?)s.H.Dump()["popup"]);
        Assert.True(s.H.FindButton(EconomyScene.BuyButtonName)!.Value.Interactable);
        var prices = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // The price is read before the press, so the list holds what each attempt was asked to
            // pay, including the refused third one.
            prices.Add(bomb.currentCost);
            s.Press(EconomyScene.BuyButtonName);
        }
        // 30, 45, 67 (67.5 truncated): 142 is more than 100, so the third was refused.
        Assert.Equal([30, 45, 67], prices);
        Assert.Equal(2, bomb.CurrentAmount);
        Assert.Equal(100 - 30 - 45, s.Coins.currencyOwned);
        Assert.Equal(67, bomb.currentCost);
        Assert.False(s.H.FindButton(EconomyScene.BuyButtonName)!.Value.Interactable);
        // The cannon stays off while the shop is open and comes back only after the close button,
        // so a press in the popup cannot also shoot.
        Assert.False(s.Cannon.cannonActive);

        s.Press(EconomyScene.CloseButtonName);
        Assert.Null((string?)s.H.Dump()["popup"]);
        Assert.False(s.Usage.buyPopupActive);
        Assert.True(s.Cannon.cannonActive);
        var dump = s.H.Dump();
        Assert.Equal(2, (int)dump["powerups"]!["ColorBomb"]!);
        Assert.Equal(25, (long)dump["coins"]!);
        Assert.True(s.H.FindButton("ColorBomb")!.Value.Interactable);
        Assert.Null(s.H.FindButton(EconomyScene.ColorBombPlus));
    }

    /// <summary>
    /// One coin below the price is the nearest balance that must be refused.
    /// </summary>
    [Fact]
    public void Buying_with_too_few_coins_changes_nothing()
    {
        using var s = EconomyScenario.Ready(save: Save(BombBase - 1));
        var bomb = s.Button(PowerupTypes.ColorBomb);
        s.Press(EconomyScene.ColorBombPlus);
        Assert.False(s.H.FindButton(EconomyScene.BuyButtonName)!.Value.Interactable);
        // Called directly because the buy button is not interactable: this shows that the method
        // itself refuses, without relying on the button's state.
        bomb.BuyPowerup();
        Assert.Equal(0, bomb.CurrentAmount);
        Assert.Equal(BombBase - 1, s.Coins.currencyOwned);
        Assert.Equal(BombBase, bomb.currentCost);
        Assert.Equal(0, s.Count("PowerupBought"));
    }

    [Fact]
    public void Coins_and_stocks_survive_a_killed_process_and_the_price_starts_again_next_time()
    {
        // The random name keeps this run apart from other runs and from leftovers in the temp
        // folder.
        string copy = Path.Combine(Path.GetTempPath(), "vorlith-restart-" + Path.GetRandomFileName());
        Directory.CreateDirectory(copy);
        try
        {
            // The save is copied before the scenario is disposed, so anything written only on a
            // clean shutdown would be missing and the second run would show it.
            using (var s = EconomyScenario.Ready(save: Save(300)))
            {
                s.Button(PowerupTypes.ColorBomb).OpenBuyPopup();
                s.Button(PowerupTypes.ColorBomb).BuyPowerup();
                s.Button(PowerupTypes.ColorBomb).BuyPowerup();
                Assert.Equal(67, s.Button(PowerupTypes.ColorBomb).currentCost);
                // The process dies here: what is on disk now is all the next run gets.
                File.Copy(Path.Combine(s.H.DataDir, "save.json"), Path.Combine(copy, "save.json"));
            }
            // Scoped to the try block, so this run is disposed before the finally block deletes
            // its folder.
            using var again = EconomyScenario.Ready(dataDir: copy);
            Assert.Equal(300 - 30 - 45, again.Coins.currencyOwned);
            Assert.Equal(2, again.Button(PowerupTypes.ColorBomb).CurrentAmount);
            // The raised price of 67 belongs to the first run only; the stock and the coins are
            // saved, the price is not.
            Assert.Equal(BombBase, again.Button(PowerupTypes.ColorBomb).currentCost);
        }
        finally
        {
            // A file that is still held must not fail the test or hide an earlier failure, so an
            // IOException here is dropped.
            try { Directory.Delete(copy, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// No save is given, and the store is read straight after the start with no purchase in
    /// between, so the entries found there were written by the start itself.
    /// </summary>
    [Fact]
    public void A_new_player_starts_with_the_default_balance_and_the_starting_stocks_written_at_once()
    {
        using var s = EconomyScenario.Ready();
        Assert.Equal(0, s.Coins.currencyOwned);
        Assert.True(s.Engine.Store.TryGetString("Coins", out var saved));
        Assert.Equal("0", saved);
        // A missing entry reads as -99, which cannot be mistaken for a stored stock and makes the
        // assertion fail with a telling number.
        foreach (var type in Enum.GetValues<PowerupTypes>())
            Assert.Equal(1, s.Engine.Store.TryGetInt(type.ToString(), out int v) ? v : -99);
    }

    /// <summary>
    /// Negative, unreadable and wrongly typed balances become 0, and digits too large for a long
    /// are held at long.MaxValue. A whole number stored as an int keeps its value, 75, but still
    /// warns.
    /// </summary>
    [Theory]
    [InlineData("string:-50", 0, "negative")]
    [InlineData("string:lots", 0, "not a number")]
    [InlineData("string:99999999999999999999999", long.MaxValue, "out of range")]
    [InlineData("int:75", 75, "stored as a number")]
    [InlineData("bool:true", 0, "wrong type")]
    public void A_damaged_balance_loads_as_a_sound_value_with_one_warning(string entry, long expected, string warning)
    {
        // The part before the colon picks the store's setter and the part after it is the value;
        // for bool the text is ignored and true is written.
        var (kind, text) = (entry.Split(':')[0], entry.Split(':')[1]);
        using var s = EconomyScenario.Ready(save: store =>
        {
            if (kind == "string") store.SetString("Coins", text);
            else if (kind == "int") store.SetInt("Coins", int.Parse(text));
            else store.SetBool("Coins", true);
        });
        Assert.Equal(expected, s.Coins.currencyOwned);
        // Only warnings that mention the balance are counted, so one about another entry does not
        // disturb the check for a single warning.
        var warnings = s.H.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("balance")).ToList();
        Assert.Single(warnings);
        Assert.Contains(warning, warnings[0].Message);
    }

    /// <summary>
    /// 5000 fits an int but exceeds MAX_STOCK, while 2147483648 is int.MaxValue + 1 and must be
    /// stored as a long. Both end at MAX_STOCK, so the large one does not wrap round to a negative
    /// stock.
    /// </summary>
    [Theory]
    [InlineData(-4L, 0, "negative")]
    [InlineData(2147483648L, PowerupButton.MAX_STOCK, "more than")]
    [InlineData(5000L, PowerupButton.MAX_STOCK, "more than")]
    public void A_damaged_stock_loads_as_a_sound_value_with_one_warning(long saved, int expected, string warning)
    {
        using var s = EconomyScenario.Ready(save: store =>
        {
            if (saved is >= int.MinValue and <= int.MaxValue) store.SetInt("Magnet", (int)saved);
            else store.SetLong("Magnet", saved);
        });
        Assert.Equal(expected, s.Button(PowerupTypes.Magnet).CurrentAmount);
        var warnings = s.H.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("Magnet")).ToList();
        Assert.Single(warnings);
        Assert.Contains(warning, warnings[0].Message);
    }

    /// <summary>A level whose last move is spent at once, short of its target.</summary>
    static CannonLevel OneMove => new() { Moves = 1, Targets = [(3, "Red")], Tray = [(1, "Blue")] };

    /// <summary>Discards the only ball: the move is gone and the out-of-moves check follows.</summary>
    static void SpendLastMove(EconomyScenario s)
    {
        s.Press(UiScene.DiscardButtonName);
        // Stops at whichever outcome comes first, the offer or the failure, and leaves it to the
        // caller to assert which one it was.
        s.H.RunUntil(() => s.Revive.IsOpen || s.H.State == EGameState.Fail, 400);
    }

    [Fact]
    public void The_revive_is_offered_at_exactly_its_price_and_buying_it_sets_the_moves_and_play_goes_on()
    {
        const int cost = 25; // level 4's revive in the shipped table
        // The balance equals the price, so the offer must accept equality; the test with 24 coins
        // covers the other side of that limit.
        using var s = EconomyScenario.Ready(OneMove, save: Save(cost));
        SpendLastMove(s);
        Assert.True(s.Revive.IsOpen);
        Assert.Equal(RevivePopupManager.POPUP_NAME, (string?)s.H.Dump()["popup"]);
        Assert.False(s.Usage.canUsePowerups);
        Assert.True(s.H.FindButton(EconomyScene.BuyButtonName)!.Value.Interactable);

        s.Press(EconomyScene.BuyButtonName);
        s.H.RunUntil(() => !s.Revive.IsOpen, 30);
        Assert.Equal(0, s.Coins.currencyOwned);
        Assert.Equal(5, s.Level.currentMoveCount);
        Assert.Equal(5, s.Moves.TotalMove);
        Assert.True(s.Usage.canUsePowerups);
        // 25 x 1.5: the next revive of this level would cost 37.
        Assert.Equal(37, s.Revive.CostShown);
        s.H.RunUntil(() => s.Cannon.cannonActive && s.Cannon.CannonBall != null, 300);
        Assert.Equal(EGameState.Started, s.H.State);
        // Buying also shuts the popup, but it must not count as turning the offer down, which
        // would fail the level.
        Assert.Equal(0, s.Count("ReviveClosed"));
        Assert.Equal(1, s.Count("ReviveBought"));
    }

    [Fact]
    public void Closing_the_revive_fails_the_level_once()
    {
        using var s = EconomyScenario.Ready(OneMove, save: Save(500));
        SpendLastMove(s);
        s.Press(EconomyScene.CloseButtonName);
        s.H.RunUntil(() => s.H.State == EGameState.Fail, 60);
        // Play runs on for 60 frames after the failure so that a second Fail or a second
        // ReviveClosed would have time to appear.
        s.H.RunFrames(60);
        Assert.Equal(1, s.Count("ReviveClosed"));
        Assert.Equal(1, s.H.StateChanges.Count(c => c == "Fail"));
        Assert.Equal(500, s.Coins.currencyOwned);
        Assert.False(s.Revive.IsOpen);
    }

    [Fact]
    public void One_coin_short_of_the_revive_the_level_fails_without_an_offer()
    {
        using var s = EconomyScenario.Ready(OneMove, save: Save(24));
        SpendLastMove(s);
        Assert.Equal(EGameState.Fail, s.H.State);
        Assert.Equal(0, s.Count("ReviveOffered"));
    }

    /// <summary>
    /// The cost keeps its fraction and only CostShown cuts it off: 30 x 1.5 = 45, then 45 x 1.5 =
    /// 67.5, shown as 67.
    /// </summary>
    [Fact]
    public void Two_revives_in_a_level_charge_base_then_base_times_factor_truncated()
    {
        var revive = new RevivePopupManager();
        revive.currentCost = 30;
        revive.currentMultiplier = 1.5f;
        revive.currentCost *= revive.currentMultiplier;
        Assert.Equal(45, revive.CostShown);
        revive.currentCost *= revive.currentMultiplier;
        Assert.Equal(67, revive.CostShown);
    }
}
