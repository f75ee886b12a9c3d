namespace Vorlith.PowerUps;

/// <summary>The three power-ups. The names are also the save keys of the stocks.</summary>
public enum PowerupTypes
{
    ColorBomb = 0,
    Magnet = 1,
    Syringe = 2,
}
