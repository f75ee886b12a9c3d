using System.Text.Json.Nodes;

namespace Vorlith;

/// <summary>The economy's part of the state dump: the balance, the stock of each power-up and the open popup.</summary>
public static class EconomyDiagnostics
{
    public static void AddTo(JsonObject dump)
    {
        var refs = GlobalReferences.Instance;
        if (refs?.currencyManager is { IsDestroyed: false } coins) dump["coins"] = coins.currencyOwned;
        var stocks = new JsonObject();
        foreach (var type in Enum.GetValues<PowerupTypes>())
            stocks[type.ToString()] = SaveManager.LoadInt(type.ToString(), 0);
        if (refs?.powerupUsageManager is { IsDestroyed: false } usage)
        {
            foreach (var button in usage.Buttons)
                if (button.isPowerupUnlocked) stocks[button.PowerupType.ToString()] = button.CurrentAmount;
            dump["powerups"] = stocks;
            dump["powerupInUse"] = usage.InUse ? usage.ActivePowerup.ToString() : null;
        }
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
