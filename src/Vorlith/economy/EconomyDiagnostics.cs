using System.Text.Json.Nodes;
using Vorlith.Core;
using Vorlith.PowerUps;

namespace Vorlith.Economy;

/// <summary>The economy's part of the state dump: the balance, the stock of each power-up and the open popup.</summary>
public static class EconomyDiagnostics
{
    public static void AddTo(JsonObject dump)
    {
        var refs = GlobalReferences.Instance;
        if (refs?.currencyManager is { IsDestroyed: false } coins) dump["coins"] = coins.currencyOwned;
        var usage = refs?.powerupUsageManager is { IsDestroyed: false } u ? u : null;
        var stocks = new JsonObject();
        foreach (var type in Enum.GetValues<PowerupTypes>())
        {
            string key = type.ToString();
            var button = usage?.ButtonFor(type);
            // A locked button has not read its stock: the save's, or a new player's starting stock.
            stocks[key] = button is { isPowerupUnlocked: true } ? button.CurrentAmount
                : SaveManager.KeyExists(key) ? SaveManager.LoadInt(key, 0)
                : button?.CurrentAmount ?? 0;
        }
        dump["powerups"] = stocks;
        if (usage != null) dump["powerupInUse"] = usage.InUse ? usage.ActivePowerup.ToString() : null;
        dump["popup"] = OpenPopup(refs);
    }

    static string? OpenPopup(GlobalReferences? refs)
    {
        var usage = refs?.powerupUsageManager;
        if (usage != null)
            foreach (var button in usage.Buttons)
                if (button._powerupPopup is { IsDestroyed: false, IsOpen: true }) return PowerupPopupManager.POPUP_NAME;
        if (refs?.moveController?._revivePopupManager is { IsDestroyed: false, IsOpen: true }) return RevivePopupManager.POPUP_NAME;
        return null;
    }
}
