using System.Runtime.CompilerServices;
using Vorlith.Platform;

namespace Vorlith.Jellies;

/// <summary>How the jellies a template makes are drawn: the sphere's material and colour.</summary>
public readonly record struct JellyLook(JellyMaterial Material, Color Color);

/// <summary>The look of each jelly template, set by the scene that builds the templates, read when a jelly changes colour.</summary>
public static class JellyLooks
{
    static readonly ConditionalWeakTable<Prefab, StrongBox<JellyLook>> Looks = new();

    /// <summary>The look of a template; null for a prefab that is not a jelly template.</summary>
    public static JellyLook? Of(Prefab prefab) => Looks.TryGetValue(prefab, out var look) ? look.Value : null;

    public static void Set(Prefab prefab, JellyLook look) => Looks.AddOrUpdate(prefab, new StrongBox<JellyLook>(look));
}
