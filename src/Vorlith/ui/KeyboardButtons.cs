using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Pressing interface buttons from the keyboard and gamepad the way a click would: only a button a
/// click at its centre would reach (visible, interactable, not under a popup or a cover) takes it.
/// </summary>
public static class KeyboardButtons
{
    /// <summary>Every button a click could reach now, in reading order (top to bottom, then left to right).</summary>
    public static void Reachable(Engine engine, List<Button> results)
    {
        results.Clear();
        var items = new List<UiDrawItem>();
        var system = EventSystem.For(engine);
        system.CollectDrawList(items);
        foreach (var item in items)
        {
            if (item.Graphic.GetComponent<Button>() is not { } button || results.Contains(button)) continue;
            if (IsReachable(engine, button)) results.Add(button);
        }
        // Screen space has y up: higher rows first.
        results.Sort((a, b) =>
        {
            var ra = ScreenRect(a);
            var rb = ScreenRect(b);
            float rowA = MathF.Round(ra.Center.Y / 8f), rowB = MathF.Round(rb.Center.Y / 8f);
            if (rowA != rowB) return rowB.CompareTo(rowA);
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    /// <summary>The visible, reachable button of that name, or null.</summary>
    public static Button? Find(Engine engine, string name)
    {
        var list = new List<Button>();
        Reachable(engine, list);
        foreach (var b in list)
            if (b.Name == name) return b;
        return null;
    }

    /// <summary>A click at the button's centre would land on it, and it takes clicks.</summary>
    public static bool IsReachable(Engine engine, Button button)
    {
        if (button.IsDestroyed || !button.IsInteractable()) return false;
        var rect = ScreenRect(button);
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        var c = rect.Center;
        if (c.X < 0f || c.Y < 0f || c.X > engine.Screen.Width || c.Y > engine.Screen.Height) return false;
        var hits = new List<UiHit>();
        EventSystem.For(engine).RaycastAll(c, hits);
        if (hits.Count == 0) return false;
        // The topmost hit must be the button or a picture inside it (its label).
        for (var t = hits[0].Graphic.Transform; t != null; t = t.Parent)
            if (t.GameObject == button.GameObject) return true;
        return false;
    }

    /// <summary>Presses the button as a click would; false when a click could not reach it.</summary>
    public static bool Press(Engine engine, Button button)
    {
        if (!IsReachable(engine, button)) return false;
        button.OnPointerClick(EventSystem.For(engine).Pointer);
        return true;
    }

    /// <summary>Presses the reachable button of that name; false when there is none.</summary>
    public static bool Press(Engine engine, string name) => Find(engine, name) is { } b && Press(engine, b);

    public static Rect ScreenRect(Button button) =>
        button.GetComponent<RectTransform>() is { } r ? r.ScreenRect : default;
}
