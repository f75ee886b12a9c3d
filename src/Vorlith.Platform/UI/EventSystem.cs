using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlith.Platform;

/// <summary>One graphic as the backend draws it, in drawing order (first is at the bottom).</summary>
/// <param name="Color">Colour times tint, alpha times every group's alpha above.</param>
/// <param name="ClipRect">The screen rectangle the masks above cut it to, or null.</param>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, Rect ScreenRect, Color Color, Rect? ClipRect, int SortOrder, int Order);

/// <summary>
/// The interface's pointer handling, one per engine: <c>EventSystem.For(engine)</c>. It exists once
/// something asks for it; a canvas does so when enabled, so a scene with a canvas always has one.
/// </summary>
/// <remarks>
/// <para>Every frame, right after input is polled (<see cref="Engine.InputPolled"/>), it brings the
/// rectangles' transforms up to date with their layout, then reads
/// <c>engine.Input</c> (the pointer position, button 0 down and up; touch 0 on a phone) and:</para>
/// <list type="bullet">
/// <item>on a press, runs the pointer test and sends OnPointerDown to the topmost hit object, or the
/// nearest object above it with a handler; the drag target is found the same way;</item>
/// <item>while held, once the pointer has moved <see cref="DragThreshold"/> pixels from the press (at
/// once if the drag target turned the threshold off) begins a drag and sends OnDrag on each movement; a
/// drag on another object than the pressed one takes the press away (it gets OnPointerUp and no click);</item>
/// <item>on release, sends OnPointerUp to the pressed object, OnPointerClick if the pointer is still over
/// it (same click handler), and OnEndDrag.</item>
/// </list>
/// <para>The pointer test (<see cref="RaycastAll"/>) finds every enabled graphic with RaycastTarget on,
/// in an active tree, not under a group that lets the pointer through, inside every mask above it, on a
/// canvas that receives the pointer; topmost first: higher canvas sort order first, then later in the
/// hierarchy (later siblings and deeper children draw on top). A handler decides for itself whether to
/// act: a button that is not interactable ignores the click, but it still is the topmost object, so
/// nothing below gets it. Steady-state frames allocate nothing.</para>
/// </remarks>
public sealed class EventSystem
{
    /// <summary>Any layer, for <see cref="IsPointOverUI"/>.</summary>
    public const int AnyLayer = -1;

    static readonly ConditionalWeakTable<Engine, EventSystem> s_systems = new();
    static int s_registrations;

    enum Kind { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag }

    struct VisitState
    {
        public Canvas Canvas;
        public int SortOrder;
        public bool Blocks;
        public bool ReceivesPointer;
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
    }

    readonly Engine _engine;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorting = new();
    readonly List<UiHit> _pointerHits = new();
    readonly List<UiHit> _queryHits = new();
    readonly PointerEventData _data;
    bool _pressActive;
    ITextMeasurer _measurer = ApproximateTextMeasurer.Instance;

    EventSystem(Engine engine)
    {
        _engine = engine;
        _data = new PointerEventData(this);
        engine.InputPolled += Process;
    }

    /// <summary>The engine's event system, made on first use.</summary>
    public static EventSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_systems.GetValue(engine, static e => new EventSystem(e));
    }

    internal static int NextRegistration() => Interlocked.Increment(ref s_registrations);

    public Engine Engine => _engine;

    /// <summary>When false no pointer events are sent; a press under way is released without a click.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Font metrics for label layout and link tests; the render backend sets its own.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproximateTextMeasurer.Instance;
    }

    /// <summary>The pointer state handlers receive.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? PressedObject => _pressActive ? _data.PointerPress : null;

    public bool IsDragging => _pressActive && _data.IsDragging;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---- pointer test -------------------------------------------------------------------------

    /// <summary>Every graphic under a screen point (pixels, bottom-left origin), topmost first. Clears results first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<UiHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        int order = 0;
        for (int i = 0; i < _sorting.Count; i++)
        {
            var canvas = _sorting[i];
            if (!canvas.ReceivesPointer || !TryStart(canvas, out var st)) continue;
            if (!st.ReceivesPointer) continue;
            Visit(canvas.GameObject, st, true, screenPosition, results, null, ref order);
        }
        results.Reverse();
    }

    /// <summary>Is the pointer over any graphic that takes it?</summary>
    public bool IsPointerOverUI() => IsPointOverUI(_engine.Input.MousePosition);

    /// <summary>Is the pointer over a graphic that takes it whose object is on the layer? (The game maps layer names to numbers.)</summary>
    public bool IsPointerOverUI(int layer) => IsPointOverUI(_engine.Input.MousePosition, layer);

    /// <summary>Is a screen point over a graphic that takes the pointer, on the given layer or any?</summary>
    public bool IsPointOverUI(Vector2 screenPosition, int layer = AnyLayer)
    {
        RaycastAll(screenPosition, _queryHits);
        if (layer == AnyLayer) return _queryHits.Count > 0;
        for (int i = 0; i < _queryHits.Count; i++)
            if (_queryHits[i].GameObject.Layer == layer) return true;
        return false;
    }

    // ---- what the backend reads ---------------------------------------------------------------

    /// <summary>Every enabled graphic in an active canvas tree, in drawing order. Clears results first.</summary>
    public void CollectDrawList(List<UiDrawItem> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        int order = 0;
        for (int i = 0; i < _sorting.Count; i++)
            if (TryStart(_sorting[i], out var st))
                Visit(_sorting[i].GameObject, st, true, default, null, results, ref order);
    }

    /// <summary>The canvases that draw in a slot of their own, in drawing order. Clears results first.</summary>
    public void CollectCanvases(List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        for (int i = 0; i < _sorting.Count; i++)
            if (TryStart(_sorting[i], out _)) results.Add(_sorting[i]);
    }

    void SortCanvases()
    {
        _sorting.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsSortingCanvas) continue;
            int j = _sorting.Count;
            _sorting.Add(c);
            while (j > 0 && DrawsAfter(_sorting[j - 1], c))
            {
                _sorting[j] = _sorting[j - 1];
                j--;
            }
            _sorting[j] = c;
        }
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Registration > b.Registration;

    /// <summary>The state a sorting canvas's tree starts from: what the groups and masks above it say.</summary>
    static bool TryStart(Canvas canvas, out VisitState st)
    {
        st = default;
        var parent = canvas.Transform.Parent?.GameObject;
        bool receives = true;
        // A nested canvas that sorts on its own still hides with a disabled canvas above it.
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.CanvasOrNull;
            if (c == null) continue;
            if (!c.Enabled) return false;
            receives &= c.ReceivesPointer;
        }
        st.Canvas = canvas;
        st.SortOrder = canvas.SortOrder;
        st.Blocks = CanvasGroup.AllowsRaycastsFrom(parent);
        st.ReceivesPointer = receives;
        st.Alpha = CanvasGroup.GroupAlphaFrom(parent);
        var clip = Mask.GetClipRectFrom(parent);
        st.HasClip = clip.HasValue;
        st.Clip = clip ?? default;
        return true;
    }

    void Visit(GameObject obj, VisitState st, bool isRoot, Vector2 point, List<UiHit>? hits, List<UiDrawItem>? draws, ref int order)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        Mask? mask = null;
        Canvas? canvas = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case { IsDestroyed: true }: break;
                case Graphic g: graphic ??= g; break;
                case CanvasGroup g: group ??= g; break;
                case Mask m: mask ??= m; break;
                case Canvas c: canvas ??= c; break;
            }
        }

        if (canvas != null)
        {
            if (!canvas.Enabled) return; // a disabled canvas hides its tree
            if (!isRoot)
            {
                if (canvas.OverrideSorting) return; // drawn in its own slot
                if (hits != null && !canvas.ReceivesPointer) return;
            }
            st.Canvas = canvas;
        }
        if (group is { Enabled: true })
        {
            if (group.IgnoreParentGroups)
            {
                st.Blocks = group.BlocksRaycasts;
                st.Alpha = group.Alpha;
            }
            else
            {
                st.Blocks &= group.BlocksRaycasts;
                st.Alpha *= group.Alpha;
            }
        }
        if (mask is { Enabled: true })
        {
            var r = mask.RectTransform.ScreenRect;
            st.Clip = st.HasClip ? Rect.Intersect(st.Clip, r) : r;
            st.HasClip = true;
        }
        if (graphic is { Enabled: true })
        {
            order++;
            if (hits != null)
            {
                if (st.Blocks && graphic.RaycastTarget && (!st.HasClip || st.Clip.Contains(point)) && graphic.ContainsScreenPoint(point))
                    hits.Add(new UiHit(graphic, st.Canvas, st.SortOrder, order, point));
            }
            else
            {
                var colour = graphic.Color * graphic.Tint;
                colour = colour with { A = colour.A * st.Alpha };
                draws!.Add(new UiDrawItem(graphic, st.Canvas, graphic.ScreenRect, colour, st.HasClip ? st.Clip : null, st.SortOrder, order));
            }
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).GameObject, st, false, point, hits, draws, ref order);
    }

    // ---- dispatch -----------------------------------------------------------------------------

    void Process()
    {
        SyncLayout();
        var input = _engine.Input;
        var d = _data;
        var pos = input.MousePosition;
        d.Delta = pos - d.Position;
        d.Position = pos;

        if (!Enabled)
        {
            if (_pressActive) Cancel();
            return;
        }
        if (input.MouseButtonDown)
        {
            if (_pressActive) Release();
            Press();
            return;
        }
        if (!_pressActive) return;
        if (d.Delta != Vector2.Zero) Move();
        if (!input.MouseButton) Release();
    }

    /// <summary>
    /// Brings every active rectangle's transform up to date with its layout (window size, stretched
    /// parents, moves from outside), top-down, once a frame.
    /// </summary>
    void SyncLayout()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsRootCanvas) continue;
            SyncChildren(c.Transform, c.RootFrame(), true);
        }
    }

    static void SyncChildren(Transform t, in UiFrame frame, bool hasRect)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.GameObject;
            if (obj.IsDestroyed || !obj.ActiveSelf) continue;
            var rt = obj.RectTransformOrNull;
            if (rt == null) SyncChildren(child, frame, false);
            else SyncChildren(child, rt.ComputeFrame(frame, hasRect), true);
        }
    }

    void Press()
    {
        var d = _data;
        RaycastAll(d.Position, _pointerHits);
        var top = _pointerHits.Count > 0 ? _pointerHits[0] : default;
        var over = top.Graphic?.GameObject;
        d.PressPosition = d.Position;
        d.PressRaycast = top;
        d.CurrentRaycast = top;
        d.UseDragThreshold = true;
        d.IsDragging = false;
        d.EligibleForClick = true;
        d.PointerPress = FindHandler(over, Kind.Down) ?? FindHandler(over, Kind.Click);
        d.PointerDrag = FindHandler(over, Kind.Drag);
        _pressActive = true;

        if (d.PointerPress != null) Execute(d.PointerPress, Kind.Down);
        if (d.PointerDrag != null) Execute(d.PointerDrag, Kind.InitDrag);
    }

    void Move()
    {
        var d = _data;
        if (d.PointerDrag == null) return;
        if (!d.IsDragging)
        {
            float threshold = DragThreshold;
            if (d.UseDragThreshold && (d.Position - d.PressPosition).LengthSquared() < threshold * threshold) return;
            Execute(d.PointerDrag, Kind.BeginDrag);
            d.IsDragging = true;
        }
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            // The drag belongs to something else (a list being scrolled): the press is over.
            Execute(d.PointerPress, Kind.Up);
            d.PointerPress = null;
            d.EligibleForClick = false;
        }
        if (d.PointerDrag != null) Execute(d.PointerDrag, Kind.Drag);
    }

    void Release()
    {
        var d = _data;
        RaycastAll(d.Position, _pointerHits);
        var top = _pointerHits.Count > 0 ? _pointerHits[0] : default;
        d.CurrentRaycast = top;
        var press = d.PointerPress;
        if (press != null) Execute(press, Kind.Up);
        if (press != null && d.EligibleForClick && FindHandler(top.Graphic?.GameObject, Kind.Click) == press)
            Execute(press, Kind.Click);
        if (d.PointerDrag != null && d.IsDragging) Execute(d.PointerDrag, Kind.EndDrag);
        EndPress();
    }

    void Cancel()
    {
        var d = _data;
        if (d.PointerPress != null) Execute(d.PointerPress, Kind.Up);
        if (d.PointerDrag != null && d.IsDragging) Execute(d.PointerDrag, Kind.EndDrag);
        EndPress();
    }

    void EndPress()
    {
        var d = _data;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.IsDragging = false;
        d.EligibleForClick = false;
        _pressActive = false;
    }

    /// <summary>The object at or above the given one with an enabled handler of the kind.</summary>
    static GameObject? FindHandler(GameObject? start, Kind kind)
    {
        if (start == null || !start.ActiveInHierarchy) return null;
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is { Enabled: true, IsDestroyed: false } c && Handles(c, kind)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends an event to every enabled handler of the kind on an object.</summary>
    void Execute(GameObject obj, Kind kind)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed || !Handles(c, kind)) continue;
            switch (kind)
            {
                case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(_data); break;
                case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(_data); break;
                case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(_data); break;
                case Kind.InitDrag: ((IInitializePotentialDragHandler)c).OnInitializePotentialDrag(_data); break;
                case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_data); break;
                case Kind.Drag: ((IDragHandler)c).OnDrag(_data); break;
                case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(_data); break;
            }
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
    }

    static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.InitDrag => c is IInitializePotentialDragHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };
}
