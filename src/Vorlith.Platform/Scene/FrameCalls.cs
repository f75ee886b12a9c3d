/*
 * Finds by reflection which per-frame callbacks a component type overrides, and caches the answer
 * per type as combinable flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorlith.Platform;

/// <summary>The per-frame callbacks a component type overrides; the frame calls only those.</summary>
[Flags]
internal enum FrameCalls
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class FrameCallTable
{
    static readonly ConcurrentDictionary<Type, FrameCalls> Known = new();
    static readonly Func<Type, FrameCalls> Measure = MeasureType;

    /// <summary>
    /// Threads racing on a new type may each measure it, but the result depends only on the type,
    /// so they agree.
    /// </summary>
    public static FrameCalls Of(Type type) => Known.GetOrAdd(type, Measure);

    static FrameCalls MeasureType(Type type)
    {
        var calls = FrameCalls.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) calls |= FrameCalls.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) calls |= FrameCalls.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) calls |= FrameCalls.LateUpdate;
        return calls;
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's, so a method that merely hides Update doesn't
        // count, while an override inherited from an intermediate class does.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
