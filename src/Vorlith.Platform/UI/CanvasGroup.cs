namespace Vorlith.Platform;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies down (nested groups multiply), Interactable off
/// makes the buttons and sliders below ignore the pointer, BlocksRaycasts off lets the pointer pass
/// through everything below. A group with IgnoreParentGroups starts afresh. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    internal override bool WantsUpdate => false;

    public float Alpha
    {
        get => _alpha;
        set { if (!float.IsNaN(value)) _alpha = MathX.Clamp01(value); }
    }

    // A fade of the group tweens its alpha through these, made once per group rather than at every fade.
    Func<float>? _alphaGetter;
    Action<float>? _alphaSetter;

    /// <summary>Reads <see cref="Alpha"/>; the same delegate every time (a tween's getter).</summary>
    public Func<float> AlphaGetter => _alphaGetter ??= () => Alpha;

    /// <summary>Sets <see cref="Alpha"/>; the same delegate every time (a tween's setter).</summary>
    public Action<float> AlphaSetter => _alphaSetter ??= a => Alpha = a;

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups at and above a component's object.</summary>
    public static float GroupAlpha(Component component) => GroupAlphaFrom(component.GameObject);

    /// <summary>A graphic's alpha as drawn: its colour, its tint and every group above.</summary>
    public static float EffectiveAlpha(Graphic graphic) => graphic.EffectiveAlpha;

    /// <summary>False when a group at or above the component is not interactable.</summary>
    public static bool AllowsInteraction(Component component)
    {
        for (var t = component.Transform; t != null; t = t.Parent)
        {
            var g = Find(t.GameObject);
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a group at or above the component lets the pointer through.</summary>
    public static bool AllowsRaycasts(Component component) => AllowsRaycastsFrom(component.GameObject);

    internal static bool AllowsRaycastsFrom(GameObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var g = Find(t.GameObject);
            if (g == null) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal static float GroupAlphaFrom(GameObject? obj)
    {
        float a = 1f;
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var g = Find(t.GameObject);
            if (g == null) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>The enabled group on an object, if any.</summary>
    internal static CanvasGroup? Find(GameObject obj)
    {
        if (!obj.MayHaveCanvasGroup) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) return g;
        return null;
    }
}
