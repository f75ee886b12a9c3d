using System.Runtime.InteropServices;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlith.Platform;

/// <summary>A node of the scene: a name, a transform, a layer, a tag, an active flag and components.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    // The layout pass, every rectangle read and every button's tint ask objects for their rectangle, their
    // canvas and their groups; a search of the component list by type was most of that work.
    ComponentSlot _rect, _canvas;
    int _groups;
    bool _activeSelf = true;
    bool _persistent;
    int _layer;

    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Scene = null!;
        Place(name, parent);
    }

    GameObject(Engine engine)
    {
        Engine = engine;
        Name = "";
        Transform = new Transform(this);
        Scene = null!;
        _unplaced = true;
    }

    bool _unplaced;

    /// <summary>
    /// An object made ahead of its use (for a pooled copy, so its first wake makes nothing new): in no scene,
    /// under no parent, seen by nothing. <see cref="Place"/> puts it where the constructor would have, when it
    /// is needed.
    /// </summary>
    public static GameObject MakeAhead(Engine engine) => new(engine);

    /// <summary>An object made with <see cref="MakeAhead"/> joins the active scene, named, as one built now would.</summary>
    public void Place(string name, Transform? parent = null)
    {
        if (Scene != null && !_unplaced) throw new InvalidOperationException($"'{Name}' is already in a scene.");
        _unplaced = false;
        Name = name;
        Scene = Engine.Scenes.Active;
        if (parent != null) Transform.SetParent(parent, false);
        else Scene.AddRoot(this);
    }

    /// <summary>Room for more components, so adding them later makes nothing new.</summary>
    public void ReserveComponents(int more) => _components.EnsureCapacity(_components.Count + more);

    public Engine Engine { get; }
    public Scene Scene { get; internal set; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            // Its colliders' contacts follow the layer matrix: looked at again at the next step or query.
            Engine.Physics.ShapesEdited();
        }
    }
    public string Tag { get; set; } = "Untagged";
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Fetches ahead what a contact's delivery reads of this object once the object itself is in, stage by stage as
    /// each stage's references arrive: its transform and list of components; the transform's parent and the list's
    /// array; the parent's object (the walk up for being active) and the components. Reads references only.
    /// </summary>
    internal void FetchForContacts(int stage)
    {
        switch (stage)
        {
            case 0:
                Prefetch.Object(Transform, 128);
                Prefetch.Object(_components, 32);
                break;
            case 1:
                Prefetch.Object(Transform.Parent, 128);
                var items = CollectionsMarshal.AsSpan(_components);
                if (items.Length > 0) Prefetch.Span(items);
                break;
            default:
                Prefetch.Object(Transform.Parent?.GameObject, 128);
                foreach (var c in CollectionsMarshal.AsSpan(_components)) Prefetch.Object(c, 64);
                break;
        }
    }
    public GameObject Root => Transform.Root.GameObject;

    /// <summary>Survives scene loads (set on a root).</summary>
    public bool IsPersistent
    {
        get => Root._persistent;
        internal set => Root._persistent = value;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) Engine.Lifecycle.HierarchyActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component whose designer-set fields are filled in before its Awake runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.GameObject = this;
        configure(c);
        c.GameObject = null!;
        return (T)AddComponent(c);
    }

    public Component AddComponent(Component component)
    {
        if (component.GameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        component.GameObject = this;
        _components.Add(component);
        if (component is RectTransform) _rect.Added(component);
        else if (component is Canvas) _canvas.Added(component);
        else if (component is CanvasGroup) _groups++;
        Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        if (!_components.Remove(c)) return;
        if (c is RectTransform) _rect.Removed(c);
        else if (c is Canvas) _canvas.Removed(c);
        else if (c is CanvasGroup) _groups--;
    }

    /// <summary>The same as GetComponent&lt;RectTransform&gt;(), without the search.</summary>
    internal RectTransform? RectTransformOrNull =>
        _rect.Known(out var c) ? Unsafe.As<RectTransform?>(c) : (RectTransform?)_rect.Found(GetComponent<RectTransform>());

    /// <summary>The same as GetComponent&lt;Canvas&gt;(), without the search.</summary>
    internal Canvas? CanvasOrNull =>
        _canvas.Known(out var c) ? Unsafe.As<Canvas?>(c) : (Canvas?)_canvas.Found(GetComponent<Canvas>());

    /// <summary>False when no canvas group is on the object at all (one destroyed but still listed counts).</summary>
    internal bool MayHaveCanvasGroup => _groups > 0;

    /// <summary>
    /// The first live component of one sealed type, kept: set when the only one is added, searched for
    /// again once it is destroyed or removed, and known absent while none is on the object.
    /// </summary>
    struct ComponentSlot
    {
        Component? _first;
        int _count;

        public void Added(Component c)
        {
            // The only one is the first; with another held that is destroyed, or none known, a live one may
            // sit before the new one: searched for when asked.
            if (++_count == 1) _first = c;
            else if (_first is { Destroyed: true }) _first = null;
        }

        public void Removed(Component c)
        {
            _count--;
            if (_first == c) _first = null;
        }

        /// <summary>True with the answer when it is known without a search.</summary>
        public readonly bool Known(out Component? c)
        {
            c = _first;
            if (c != null && !c.Destroyed) return true;
            c = null;
            return _count == 0;
        }

        /// <summary>Keeps what the search found.</summary>
        public Component? Found(Component? c) => _first = c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth first, this object included.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only view would box its enumerator on every call.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent == null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        Engine.Lifecycle.HierarchyActivationChanged(this);
        Engine.Physics.HierarchyChanged(this);
    }

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => prefab.Instantiate(position, rotation, parent);

    public override string ToString() => Name;
}

/// <summary>
/// What a contact callback receives: the other body's object, its collider that touched, and the touching points.
/// </summary>
/// <remarks>
/// The engine reuses one instance (and its contact array) for every callback: read it during the call and
/// copy what you keep.
/// </remarks>
public sealed class Collision
{
    GameObject _gameObject = null!;
    Collider? _collider;
    RigidBody? _rigidBody;
    string _colliderTag = "Untagged";
    ContactPoint[] _contacts = Array.Empty<ContactPoint>();
    Vector3 _relativeVelocity;

    /// <summary>The other object: the one carrying its rigid body, or its static collider's object.</summary>
    public GameObject GameObject { get => _gameObject; init => _gameObject = value; }
    public Transform Transform => GameObject.Transform;
    /// <summary>Tag of the other collider's object (the child's tag when a child collider touched).</summary>
    public string ColliderTag { get => _colliderTag; init => _colliderTag = value; }
    /// <summary>The other side's collider that touched first.</summary>
    public Collider? Collider { get => _collider; init => _collider = value; }
    /// <summary>The other side's rigid body; null when it is static.</summary>
    public RigidBody? RigidBody { get => _rigidBody; init => _rigidBody = value; }
    /// <summary>Touching points, normals facing the receiver (pointing from the other object towards it). Empty on exit.</summary>
    public ContactPoint[] Contacts { get => _contacts; init => _contacts = value; }
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];
    /// <summary>Velocity of the other body minus the receiver's, at first touch (before the solver acts).</summary>
    public Vector3 RelativeVelocity { get => _relativeVelocity; init => _relativeVelocity = value; }

    internal void Set(GameObject other, Collider? collider, RigidBody? rigidBody, string colliderTag, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        _gameObject = other;
        _collider = collider;
        _rigidBody = rigidBody;
        _colliderTag = colliderTag;
        _contacts = contacts;
        _relativeVelocity = relativeVelocity;
    }
}

/// <summary>A touching point in world space and the contact normal there.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
