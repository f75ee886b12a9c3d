using Vorlith.Core;
using Vorlith.PowerUps;

namespace Vorlith.Economy;

/// <summary>The coin and power-up data assets, read and checked once at start-up.</summary>
public sealed record EconomyAssets(CurrencyData Currency, PowerUpDataHolder Powerups)
{
    public const string FOLDER = "economy";

    /// <summary>Reads content/economy/ and content/powerups/; the power-up tables must hold one record per level.</summary>
    /// <exception cref="ContentException">A file is missing or breaks a rule.</exception>
    public static EconomyAssets Load(string contentDirectory, int levelCount) => new(
        CurrencyData.Load(Path.Combine(contentDirectory, FOLDER, CurrencyData.FILE_NAME)),
        PowerUpDataHolder.Load(Path.Combine(contentDirectory, PowerUpDataHolder.FOLDER, PowerUpDataHolder.FILE_NAME), levelCount));

    /// <summary>Prices and revives of the same made-up record for every level; for tools that build their own level lists.</summary>
    public static EconomyAssets Defaults(int levelCount)
    {
        var costs = Enumerable.Repeat(new PowerupCostData(100, 1.5f), levelCount).ToArray();
        PowerupData Make(string name) => new() { powerupCosts = costs, powerupName = name, powerupDescription = name };
        return new EconomyAssets(new CurrencyData(), new PowerUpDataHolder
        {
            reviveData = Enumerable.Repeat(new ReviveDataHolder(50, 2f, 5), levelCount).ToArray(),
            colorBombData = Make("Colour Bomb"),
            magnetData = Make("Magnet"),
            syringeData = Make("Syringe"),
        });
    }
}
