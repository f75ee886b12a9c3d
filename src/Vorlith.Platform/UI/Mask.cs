namespace Vorlith.Platform;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for the pointer test (a child scrolled
/// out of a list's viewport neither shows nor takes the pointer). Masks nest by intersection.
/// </summary>
public sealed class Mask : Component
{
    RectTransform? _rect;

    internal override bool WantsUpdate => false;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = Canvas.EnsureRect(GameObject);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The screen rectangle the enabled masks at and above a component cut it to, or null.</summary>
    public static Rect? GetClipRect(Component component) => GetClipRectFrom(component.GameObject);

    internal static Rect? GetClipRectFrom(GameObject? obj)
    {
        Rect? clip = null;
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var m = Find(t.GameObject);
            if (m == null) continue;
            var r = m.RectTransform.ScreenRect;
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        return clip;
    }

    internal static Mask? Find(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask m && m.Enabled && !m.IsDestroyed) return m;
        return null;
    }
}
