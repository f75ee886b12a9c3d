using System.Collections;

namespace Vorlith.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object.
/// Callback order: Awake (on creation, when the object is first active) -> OnEnable ->
/// Start (once, before the first Update) -> each frame: FixedUpdate per physics step, then
/// OnCollisionEnter / OnCollisionExit for contacts that began or ended, Update, routines, tweens, LateUpdate ->
/// OnDisable (deactivation or destruction) -> OnDestroy. OnApplicationQuit runs on every live
/// component when the application quits, before the scene is torn down.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal bool QueuedForStart;
    internal bool InLive;
    /// <summary>Place in the frame order: rises with each component that goes live.</summary>
    internal long LiveOrder;
    internal bool Asleep;
    internal FrameCalls Calls;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public GameTime Time => GameObject.Engine.Time;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once destroyed (or its object destroyed); a destroyed component compares as gone.</summary>
    public bool IsDestroyed => Destroyed || GameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Engine.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>
    /// Once on each component of a copy the pool builds ahead of time, before it has woken: make here what the
    /// copy's first wake would otherwise make in play, without touching the scene (nothing may see it yet).
    /// </summary>
    protected internal virtual void OnStocked() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// False for engine components that never want per-frame calls, whatever they override. Read when the
    /// component goes live; the frame calls only the callbacks a type overrides.
    /// </summary>
    internal virtual bool WantsUpdate => true;

    /// <summary>True between <see cref="Sleep"/> and <see cref="Wake"/>.</summary>
    public bool IsAsleep => Asleep;

    /// <summary>
    /// Takes the component out of the frame: no FixedUpdate, Update or LateUpdate until <see cref="Wake"/>.
    /// For a component with nothing to do, so an idle one costs nothing. Routines and callbacks still run.
    /// </summary>
    protected void Sleep()
    {
        if (Asleep) return;
        Asleep = true;
        GameObject.Engine.Lifecycle.SleepChanged(this);
    }

    /// <summary>Puts a sleeping component back into the frame, in its old place; its next callback runs in the next pass of the frame.</summary>
    protected void Wake()
    {
        if (!Asleep) return;
        Asleep = false;
        GameObject.Engine.Lifecycle.SleepChanged(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public RoutineHandle StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopCoroutine(RoutineHandle handle) => Engine.Routines.Stop(handle);
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    public T? FindFirstObjectByType<T>() where T : class => Engine.Scenes.FindFirstObjectByType<T>();

    public static void Destroy(GameObject? obj) => obj?.Engine.Lifecycle.Destroy(obj);
    public static void Destroy(Component? component) => component?.GameObject.Engine.Lifecycle.Destroy(component);
    public static void DontDestroyOnLoad(GameObject obj) => obj.Root.IsPersistent = true;

    public override string ToString() => $"{GameObject.Name} ({GetType().Name})";
}
