namespace Vorlith.Platform;

/// <summary>
/// What a frame draws: the enabled cameras in increasing depth and every drawn renderer of the
/// active and persistent scenes, in hierarchy order. The draw backend fills one each frame and
/// asks <see cref="Sees"/> per camera; the lists are reused, so collecting allocates nothing once
/// they have grown.
/// </summary>
public sealed class RenderList
{
    readonly List<Camera> _cameras = new();
    readonly List<JellyRenderer> _jellies = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<ParticleSystem> _particleSystems = new();
    readonly List<WorldLabel> _labels = new();

    /// <summary>Enabled cameras on active objects, lowest depth first; equal depths keep hierarchy order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<JellyRenderer> Jellies => _jellies;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particleSystems;
    public IReadOnlyList<WorldLabel> Labels => _labels;

    /// <summary>Whether the camera draws objects on this layer: the layer's bit is in its culling mask.</summary>
    public static bool Sees(Camera camera, int layer) => (uint)layer < 32 && (camera.CullingMask & (1 << layer)) != 0;

    /// <summary>Whether the camera draws the renderer: drawn at all, and on a layer the camera sees.</summary>
    public static bool Sees(Camera camera, Renderer renderer) => renderer.IsDrawn && Sees(camera, renderer.GameObject.Layer);

    /// <summary>Refills the lists from the engine's scenes.</summary>
    public void Collect(Engine engine)
    {
        _cameras.Clear();
        _jellies.Clear();
        _lines.Clear();
        _sprites.Clear();
        _particleSystems.Clear();
        _labels.Clear();
        CollectScene(engine.Scenes.Active);
        CollectScene(engine.Scenes.Persistent);
        SortCamerasByDepth();
    }

    void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    void Walk(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Camera cam: _cameras.Add(cam); break;
                case JellyRenderer j when j.Visible: _jellies.Add(j); break;
                case LineRenderer l when l.Visible: _lines.Add(l); break;
                case SpriteRenderer s when s.Visible: _sprites.Add(s); break;
                case ParticleSystem p when p.Visible: _particleSystems.Add(p); break;
                case WorldLabel w when w.Visible: _labels.Add(w); break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject);
    }

    void SortCamerasByDepth()
    {
        // Insertion sort: a handful of cameras, and stable so equal depths keep hierarchy order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }
}
