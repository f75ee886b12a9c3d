using Vorlith.Platform;

namespace Vorlith;

/// <summary>Stores itself as the one Instance on creation, no duplicate check.</summary>
public abstract class StaticInstance<T> : Component where T : StaticInstance<T>
{
    public static T? Instance { get; protected set; }

    protected override void Awake() => Instance = (T)this;

    protected override void OnApplicationQuit()
    {
        if (Instance == this) Instance = null;
        Destroy(GameObject);
    }
}

/// <summary>A second copy destroys its own object; the first one stays.</summary>
public abstract class Singleton<T> : StaticInstance<T> where T : Singleton<T>
{
    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        base.Awake();
    }

    /// <summary>True when this copy is the live instance (a duplicate is being destroyed).</summary>
    protected bool IsInstance => Instance == this;
}

/// <summary>Survives scene loads; marks itself persistent before the duplicate check.</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : PersistentSingleton<T>
{
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        base.Awake();
    }
}
