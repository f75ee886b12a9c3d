using System.Numerics;

namespace Vorlith.Platform.Tests.UI;

/// <summary>
/// A real engine with one root canvas (reference 1080 x 1920, match 0.5) and a scripted pointer.
/// Pointer steps are screen pixels (bottom-left origin), one step per frame.
/// </summary>
sealed class UiRig
{
    public const float FrameTime = Engine.FixedFrameTime;

    bool _held;
    Vector2 _last;

    public UiRig(int width = 1080, int height = 1920)
    {
        Engine = new Engine();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Canvas = RectTransform.Create(Engine, "Canvas").GameObject.AddComponent<Canvas>();
        Events = EventSystem.For(Engine);
    }

    public Engine Engine { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>A rectangle anchored at its parent's bottom-left, centred on (x, y) in parent units.</summary>
    public RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(Engine, name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image Panel(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();

    public Button Button(string name, Transform parent, float x, float y, float w, float h, Action? onClick = null)
    {
        var image = Panel(name, parent, x, y, w, h);
        var b = image.GameObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Plays ("down"|"move"|"up", x, y) steps, one frame each. A press left held carries on into the next call.</summary>
    public void Pointer(params (string Kind, float X, float Y)[] steps)
    {
        long first = Engine.Time.FrameCount + 1;
        var events = new List<ScriptedPointerSource.Event>();
        // A fresh source starts released; replay the held press on the frame already run.
        bool carried = _held;
        if (carried) events.Add(new ScriptedPointerSource.Event(first - 1, "down", Engine.Input.ScreenToWindow(_last)));
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            events.Add(new ScriptedPointerSource.Event(first + i, s.Kind, Engine.Input.ScreenToWindow(new Vector2(s.X, s.Y))));
            if (s.Kind == "down") _held = true;
            if (s.Kind == "up") _held = false;
            _last = new Vector2(s.X, s.Y);
        }
        var source = new ScriptedPointerSource(events);
        if (carried) source.Sample(first - 1);
        Engine.Input.Source = source;
        Frames(steps.Length);
    }

    public void Tap(float x, float y) => Pointer(("down", x, y), ("up", x, y));

    /// <summary>Press at a point, move to another in even steps, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 6)
    {
        var steps = new List<(string, float, float)> { ("down", from.X, from.Y) };
        for (int i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moves);
            steps.Add(("move", p.X, p.Y));
        }
        steps.Add(("up", to.X, to.Y));
        Pointer(steps.ToArray());
    }

    public List<UiHit> HitsAt(float x, float y)
    {
        var hits = new List<UiHit>();
        Events.RaycastAll(new Vector2(x, y), hits);
        return hits;
    }

    public string[] NamesAt(float x, float y) => HitsAt(x, y).Select(h => h.GameObject.Name).ToArray();
}
