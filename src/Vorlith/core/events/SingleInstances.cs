using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>Stores itself as the one Instance of its game on creation, no duplicate check.</summary>
/// <remarks>Instance reads the game current in the calling flow (<see cref="GameContext"/>), so each game has its own.</remarks>
public abstract class StaticInstance<T> : Component where T : StaticInstance<T>
{
    static readonly int Slot = GameContext.NewSlot();

    public static T? Instance
    {
        get => (T?)GameContext.Current?.GetInstance(Slot);
        protected set => CurrentContext().SetInstance(Slot, value);
    }

    /// <summary>The instance of this component's own game, whichever game is current.</summary>
    protected T? InstanceOfMyGame => (T?)GameContext.For(Engine).GetInstance(Slot);

    static GameContext CurrentContext() =>
        GameContext.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance set with no game current.");

    protected override void Awake()
    {
        var context = GameContext.For(Engine);
        // A component built on an engine nobody booted (a test's bare engine) makes that game current.
        if (GameContext.Current == null) context.MakeCurrent();
        context.SetInstance(Slot, this);
    }

    protected override void OnApplicationQuit()
    {
        var context = GameContext.For(Engine);
        if (context.GetInstance(Slot) == this) context.SetInstance(Slot, null);
        Destroy(GameObject);
    }
}

/// <summary>A second copy destroys its own object; the first one stays.</summary>
public abstract class Singleton<T> : StaticInstance<T> where T : Singleton<T>
{
    protected override void Awake()
    {
        var instance = InstanceOfMyGame;
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        base.Awake();
    }

    /// <summary>True when this copy is the live instance (a duplicate is being destroyed).</summary>
    protected bool IsInstance => InstanceOfMyGame == this;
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
