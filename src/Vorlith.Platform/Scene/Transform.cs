using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent.
/// World values are cached and recomputed only when something up the chain changed.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _dirty = true;
    // Children whose world pose is cached: marking stops where no clean child is left below.
    int _cleanChildren;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    int _collidersBelow;
    /// <summary>Colliders attached to the physics on this object or under it.</summary>
    internal bool HasCollidersBelow => _collidersBelow > 0;

    // Physics bookkeeping. The collider sync measures a collider again only when its place in its body
    // or its scale may have changed: a body moving as a whole (the solver's write-back, a teleport)
    // leaves the colliders under it where they are in it.
    /// <summary>Something above or at this object moved it within its body, or scaled it, since its colliders were last measured.</summary>
    internal bool ShapeDirty = true;
    /// <summary>Physics bodies this object carries (its own rigid body, or the static body of its colliders).</summary>
    internal int BodyOwners;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Room for more children, so adding them later makes nothing new.</summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + more);
    public Transform Root => Parent == null ? this : Parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); MarkShapes(true); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); MarkShapes(true); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); MarkShapes(false); } }
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Sets the world rotation as <see cref="Rotation"/> does, but only when the local rotation that gives
    /// it differs from the one held: worked out from the parent alone, without refreshing this object,
    /// and leaving it clean when nothing changed (a label kept upright on a turning jelly).
    /// </summary>
    public void HoldRotation(Quaternion world)
    {
        var local = Quaternion.Normalize(Parent == null ? world : Quaternion.Inverse(Parent.PeekRotation()) * world);
        if (local == _localRotation) return;
        _localRotation = local;
        MarkDirty();
        MarkShapes(true);
    }

    /// <summary>
    /// <see cref="Rotation"/>, to the bit, but when it is stale it is worked out from the parent and not
    /// kept: the object stays dirty, so the next move above it has nothing to mark here. For values read
    /// once per move (a jelly's visual, read for its label every frame while the solver moves the jelly).
    /// </summary>
    public Quaternion PeekRotation()
    {
        if (!_dirty) return _worldRotation;
        if (Parent == null) return _localRotation;
        Parent.Refresh();
        return Quaternion.Normalize(Parent._worldRotation * _localRotation);
    }

    /// <summary><see cref="LossyScale"/>, to the bit, read as <see cref="PeekRotation"/> is: a stale value is not kept.</summary>
    public Vector3 PeekLossyScale()
    {
        if (!_dirty) return _lossyScale;
        if (Parent == null) return _localScale;
        Parent.Refresh();
        return Parent._lossyScale * _localScale;
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>World scale as the product of the local scales up the chain (ignores skew).</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The physics write-back: the same local values Position then Rotation would give, the parent's
    /// inverse rotation worked out once and the subtree marked once.
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var parent = Parent;
        if (parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            parent.Refresh();
            var inverse = Quaternion.Inverse(parent._worldRotation);
            var v = Vector3.Transform(position - parent._worldPosition, inverse);
            var s = parent._lossyScale;
            _localPosition = new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
            _localRotation = Quaternion.Normalize(inverse * rotation);
        }
        MarkDirty();
        MarkShapes(true);
    }

    public void LookAt(Vector3 worldPoint) => Rotation = MathX.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 lossy = LossyScale;
        Parent?.CountColliders(-_collidersBelow);
        Leave();
        Parent = parent;
        parent?._children.Add(this);
        if (parent != null && !_dirty) parent._cleanChildren++;
        parent?.CountColliders(_collidersBelow);
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        MarkDirty();
        MarkShapes(false);
        if (parent != null && parent.GameObject.Scene != GameObject.Scene)
        {
            // A tree belongs to its root's scene: leave the old one before joining the new.
            GameObject.Scene.RemoveRoot(GameObject);
            AssignScene(parent.GameObject.Scene);
        }
        GameObject.OnParentChanged();
    }

    /// <summary>Moves this object and everything under it to the scene.</summary>
    internal void AssignScene(Scene scene)
    {
        GameObject.Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].AssignScene(scene);
    }

    public int GetSiblingIndex() => Parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void DetachFromParentSilently()
    {
        Parent?.CountColliders(-_collidersBelow);
        Leave();
        Parent = null;
        MarkShapes(false);
    }

    void Leave()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        if (!_dirty) Parent._cleanChildren--;
    }

    /// <summary>Colliders attached to the physics on this object and under it, counted up the chain.</summary>
    internal void CountColliders(int change)
    {
        if (change == 0) return;
        for (var t = this; t != null; t = t.Parent) t._collidersBelow += change;
    }

    /// <summary>
    /// Flags the colliders under an edited object for measuring. A move (not a scale) of an object that
    /// carries a body moves its colliders with it, so the walk does not enter bodies then; subtrees
    /// without colliders are not walked at all.
    /// </summary>
    void MarkShapes(bool moveOnly)
    {
        if (_collidersBelow == 0 || (moveOnly && BodyOwners > 0)) return;
        GameObject.Engine.Physics.ShapesEdited();
        MarkShapesBelow(moveOnly);
    }

    void MarkShapesBelow(bool moveOnly)
    {
        if (_collidersBelow == 0 || (moveOnly && BodyOwners > 0)) return;
        ShapeDirty = true;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkShapesBelow(moveOnly);
    }

    void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        if (Parent != null) Parent._cleanChildren--;
        if (_cleanChildren > 0) MarkChildrenDirty();
    }

    // Children already dirty hold dirty subtrees: only clean ones are walked into, and the walk ends
    // with the last clean child (a moved jelly's many effect and label objects are mostly never read).
    void MarkChildrenDirty()
    {
        var children = _children;
        for (int i = 0; i < children.Count && _cleanChildren > 0; i++)
        {
            var c = children[i];
            if (c._dirty) continue;
            c._dirty = true;
            _cleanChildren--;
            if (c._cleanChildren > 0) c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            Parent.Refresh();
            _worldRotation = Quaternion.Normalize(Parent._worldRotation * _localRotation);
            _lossyScale = Parent._lossyScale * _localScale;
            _worldPosition = Parent._worldPosition + Vector3.Transform(_localPosition * Parent._lossyScale, Parent._worldRotation);
        }
        _dirty = false;
        if (Parent != null) Parent._cleanChildren++;
    }
}
