namespace Vorlith.Board;

/// <summary>A jelly's colour, or one of the obstacle kinds. The values are stable: saves and traces carry them.</summary>
public enum JellyTypes
{
    /// <summary>No type.</summary>
    None = -1,
    Red = 0,
    Blue = 1,
    Yellow = 2,
    Green = 3,
    Purple = 4,
    /// <summary>In a target: any colour counts. When a jelly is made: a colour drawn from the level's available colours.</summary>
    Random = 5,
    /// <summary>Stone obstacle.</summary>
    StoneBall = 6,
    /// <summary>Chain (lock) obstacle; a broken chain counts towards targets of this type.</summary>
    ChainBall = 7,
}

/// <summary>An amount and a type: a level target, a tray ball, a spawner's override or a jelly to spawn.</summary>
/// <remarks>
/// Mutable fields on purpose: the running target copy lowers <see cref="targetAmount"/> in place.
/// Templates hand out copies, so they stay untouched.
/// </remarks>
public record struct Jelly
{
    /// <summary>Amount still to collect (targets) or the stack count (tray balls, spawns).</summary>
    public int targetAmount;
    public JellyTypes jellyType;

    public Jelly(int i, JellyTypes jellyTypes)
    {
        targetAmount = i;
        jellyType = jellyTypes;
    }
}

/// <summary>Classification of <see cref="JellyTypes"/> values.</summary>
public static class JellyTypesExtensions
{
    /// <summary>Number of real colours (Red to Purple).</summary>
    public const int ColourCount = 5;

    /// <summary>Red, Blue, Yellow, Green or Purple.</summary>
    public static bool IsColour(this JellyTypes type) => type >= JellyTypes.Red && type <= JellyTypes.Purple;

    /// <summary>Stone or chain.</summary>
    public static bool IsObstacle(this JellyTypes type) => type is JellyTypes.StoneBall or JellyTypes.ChainBall;

    // Made once: naming a jelly during play boxes and formats no enum. None (-1) and undefined values fall back.
    static readonly string[] Names = Enum.GetValues<JellyTypes>().Where(t => t >= 0).Select(t => t.ToString()).ToArray();

    // A jelly is renamed by type and count whenever the cloud is sorted: each name is made once per process.
    const int NamedCounts = 256;
    static readonly string?[][] CountNames = Names.Select(_ => new string?[NamedCounts]).ToArray();

    /// <summary>The type's name followed by the count ("Blue7"), kept once made for the types' usual counts.</summary>
    public static string NameWithCount(this JellyTypes type, int count)
    {
        if ((uint)type >= (uint)Names.Length || !Enum.IsDefined(type) || (uint)count >= NamedCounts)
            return string.Concat(type.Name(), count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var names = CountNames[(int)type];
        return names[count] ??= string.Concat(Names[(int)type], count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The type's name, as ToString gives it, without boxing.</summary>
    public static string Name(this JellyTypes type) =>
        (uint)type < (uint)Names.Length && Enum.IsDefined(type) ? Names[(int)type] : type.ToString();
}
