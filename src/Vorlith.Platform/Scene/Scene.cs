namespace Vorlith.Platform;

/// <summary>One loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);
}

/// <summary>A scene is a build function registered under a name and an index.</summary>
public sealed record SceneDefinition(string Name, Action<Engine> Build);

/// <summary>A background scene load: progress 0 to 0.9 while loading, held there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, int frames) { BuildIndex = buildIndex; FramesToLoad = Math.Max(1, frames); }

    public int BuildIndex { get; }
    internal int FramesToLoad { get; }
    internal int FramesLoaded { get; set; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene registry and loading. Persistent roots survive; everything else is torn down.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly List<SceneDefinition> _definitions = new();
    readonly List<GameObject> _persistentScratch = new();
    SceneLoadOperation? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Active = new Scene("Empty", -1);
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    public Scene Active { get; private set; }
    /// <summary>Holds the persistent roots once a load has moved them out of their first scene.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<SceneDefinition> Definitions => _definitions;
    /// <summary>Frames a background load takes before it can activate.</summary>
    public int LoadFrames { get; set; } = 6;
    public bool IsLoading => _pending != null;

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public int Register(SceneDefinition definition)
    {
        _definitions.Add(definition);
        return _definitions.Count - 1;
    }

    public int IndexOf(string name) => _definitions.FindIndex(d => d.Name == name);

    /// <summary>Unloads the current scene and builds the given one at once.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        Activate(buildIndex);
    }

    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        LoadScene(index);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        if (_pending != null) return _pending;
        _pending = new SceneLoadOperation(buildIndex, LoadFrames);
        return _pending;
    }

    void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _definitions.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with index {buildIndex}.");
    }

    /// <summary>End of each frame: advances a background load and activates it once allowed.</summary>
    internal void AdvanceLoad()
    {
        var op = _pending;
        if (op == null) return;
        if (op.FramesLoaded < op.FramesToLoad)
        {
            op.FramesLoaded++;
            op.Progress = 0.9f * op.FramesLoaded / op.FramesToLoad;
            return;
        }
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Activate(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    void Activate(int buildIndex)
    {
        var old = Active;
        _persistentScratch.Clear();
        foreach (var root in old.Roots.ToArray())
        {
            if (root.IsPersistent) { _persistentScratch.Add(root); continue; }
            _engine.Lifecycle.DestroyNow(root);
        }
        // Roots that stopped being persistent since the last load (a child let go) go too.
        foreach (var root in Persistent.Roots.ToArray())
            if (!root.IsPersistent) _engine.Lifecycle.DestroyNow(root);
        foreach (var p in _persistentScratch)
        {
            old.RemoveRoot(p);
            p.Transform.AssignScene(Persistent);
            Persistent.AddRoot(p);
        }
        _engine.Lifecycle.FlushDestroyed();
        var def = _definitions[buildIndex];
        Active = new Scene(def.Name, buildIndex);
        _engine.Time.TimeSinceLevelLoad = 0;
        def.Build(_engine);
        SceneLoaded?.Invoke(Active);
    }

    /// <summary>Makes a root a member of the active scene (a copy leaving the pool).</summary>
    internal void MoveToActive(GameObject root)
    {
        if (root.Transform.Parent != null || root.Scene == Active) return;
        root.Scene.RemoveRoot(root);
        root.Transform.AssignScene(Active);
        Active.AddRoot(root);
    }

    /// <summary>Every live object of the active and persistent scenes, depth first in root order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        foreach (var s in new[] { Active, Persistent })
            foreach (var root in s.Roots.ToArray())
                foreach (var o in Walk(root, includeInactive)) yield return o;
    }

    static IEnumerable<GameObject> Walk(GameObject obj, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) yield break;
        yield return obj;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            foreach (var c in Walk(obj.Transform.GetChild(i).GameObject, includeInactive)) yield return c;
    }

    public T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => FindFirst(0, static (o, _) => o.GetComponent<T>() != null, includeInactive)?.GetComponent<T>();

    public GameObject? FindWithTag(string tag) => FindFirst(tag, static (o, t) => o.Tag == t);

    public GameObject? Find(string name) => FindFirst(name, static (o, n) => o.Name == n);

    /// <summary>
    /// The first live object, in the order of <see cref="AllObjects"/>, that the test accepts. Walks the trees
    /// without allocating (a look-up may run during play); the test must not change the scene.
    /// </summary>
    public GameObject? FindFirst<TState>(TState state, Func<GameObject, TState, bool> test, bool includeInactive = false)
        => FirstIn(Active, state, test, includeInactive) ?? FirstIn(Persistent, state, test, includeInactive);

    static GameObject? FirstIn<TState>(Scene scene, TState state, Func<GameObject, TState, bool> test, bool includeInactive)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (FirstBelow(roots[i], state, test, includeInactive) is { } found) return found;
        return null;
    }

    static GameObject? FirstBelow<TState>(GameObject obj, TState state, Func<GameObject, TState, bool> test, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        if (test(obj, state)) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstBelow(t.GetChild(i).GameObject, state, test, includeInactive) is { } found) return found;
        return null;
    }
}
