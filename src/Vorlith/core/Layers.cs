namespace Vorlith.Core;

/// <summary>One named layer; its number comes from the project's layer table.</summary>
public sealed class Layer
{
    readonly string _name = "Default";

    public Layer(string name) => _name = name;

    public string Name => _name;

    /// <summary>Layer mask selecting only this layer; 0 when the project lacks it.</summary>
    public int Mask
    {
        get
        {
            int layer = Get;
            return layer < 0 ? 0 : 1 << layer;
        }
    }

    /// <summary>The layer number; -1 when the project has no layer of this name.</summary>
    public int Get => LayerTable.NameToLayer(_name);

    public override string ToString() => _name;
}

/// <summary>The layers the game names.</summary>
public static class Layers
{
    public static readonly Layer Default = new("Default");
    public static readonly Layer TransparentFX = new("TransparentFX");
    public static readonly Layer IgnoreRaycast = new("Ignore Raycast");
    public static readonly Layer Water = new("Water");
    public static readonly Layer UI = new("UI");
    public static readonly Layer Metaball = new("Metaball");
    public static readonly Layer Wall = new("Wall");
    public static readonly Layer FlyingJelly = new("FlyingJelly");
    public static readonly Layer PowerupOutput = new("PowerupOutput");
    public static readonly Layer Onboarding = new("Onboarding");

    /// <summary>The ten layers above, in that order.</summary>
    public static readonly IReadOnlyList<Layer> List = new[]
    {
        Default, TransparentFX, IgnoreRaycast, Water, UI, Metaball, Wall, FlyingJelly, PowerupOutput, Onboarding,
    };
}
