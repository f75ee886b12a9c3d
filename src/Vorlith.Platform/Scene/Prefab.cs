using System.Numerics;

namespace Vorlith.Platform;

/// <summary>A template: a named factory that builds a fresh object tree each time.</summary>
public sealed class Prefab
{
    readonly Func<Engine, Transform?, GameObject> _build;

    public Prefab(Engine engine, string name, Func<Engine, Transform?, GameObject> build)
    {
        Engine = engine;
        Name = name;
        _build = build;
    }

    public Engine Engine { get; }
    public string Name { get; }

    /// <summary>Builds a copy placed at the position and rotation (world space), optionally under a parent.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = Instantiate(parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var obj = _build(Engine, parent);
        // The factory is handed the parent, but the copy lands under it even if the factory forgot.
        if (parent != null && obj.Transform.Parent != parent) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public override string ToString() => Name;
}
