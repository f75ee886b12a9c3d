namespace Vorlith.Core;

/// <summary>
/// The project's layer table: which number each named layer carries. Gameplay that sets layers by
/// number relies on it: 0 for tray balls, 12 for the visuals of jellies in the cloud (a shot ball's
/// visual moves there when it leaves the cannon), 13 for tutorial jellies, which the overlay camera
/// draws above the interface.
/// </summary>
public static class LayerTable
{
    /// <summary>Layer numbers run from 0 to 31 (one bit of a mask each).</summary>
    public const int LayerCount = 32;

    public const int DEFAULT = 0;
    public const int TRANSPARENT_FX = 1;
    public const int IGNORE_RAYCAST = 2;
    public const int WATER = 4;
    public const int UI = 5;
    public const int WALL = 6;
    public const int FLYING_JELLY = 7;
    public const int POWERUP_OUTPUT = 8;
    public const int METABALL = 12;
    public const int ONBOARDING = 13;

    static readonly string?[] _names = BuildNames();

    static string?[] BuildNames()
    {
        var names = new string?[LayerCount];
        names[DEFAULT] = "Default";
        names[TRANSPARENT_FX] = "TransparentFX";
        names[IGNORE_RAYCAST] = "Ignore Raycast";
        names[WATER] = "Water";
        names[UI] = "UI";
        names[WALL] = "Wall";
        names[FLYING_JELLY] = "FlyingJelly";
        names[POWERUP_OUTPUT] = "PowerupOutput";
        names[METABALL] = "Metaball";
        names[ONBOARDING] = "Onboarding";
        return names;
    }

    /// <summary>The number of the named layer (exact, case-sensitive name); -1 when the project has no such layer.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer number; the empty text for an unnamed or invalid number.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < LayerCount ? _names[layer] ?? "" : "";

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
