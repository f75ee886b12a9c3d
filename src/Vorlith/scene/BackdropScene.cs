using System.Numerics;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// What a landscape window shows either side of the play field's column: the night-blue background, dimmed,
/// a soft shadow the column casts onto it, a faint light edge, and a few blurred jelly-coloured glows far
/// behind. Every value here is designer data.
/// </summary>
public static class BackdropScene
{
    /// <summary>Under every other canvas: it only ever covers what lies outside the column.</summary>
    public const int SortOrder = -50;
    public static readonly Color SideShade = Color.FromBytes(0x08, 0x0A, 0x22, 0x99);
    public static readonly Color EdgeLight = UiScene.Cream with { A = 0.12f };
    public const float EdgeLightWidth = 4f;
    /// <summary>The column's shadow: this many strips, each this much wider and this dark, stacked at the edge.</summary>
    public const int ShadowStrips = 10;
    public const float ShadowStep = 9f;
    public static readonly Color ShadowStrip = new(0f, 0f, 0f, 0.045f);
    public const float GlowAlpha = 0.14f;

    /// <summary>A glow: where it sits in its side (0 to 1 from the column's edge outwards, 0 to 1 from the bottom), its size, its colour.</summary>
    readonly record struct Glow(float Out, float Up, float Size, int Colour);

    // Colour numbers index UiScene.TargetColors: Red, Blue, Yellow, Green, Purple.
    static readonly Glow[] LeftGlows = [new(0.55f, 0.8f, 520f, 4), new(0.3f, 0.45f, 340f, 1), new(0.65f, 0.15f, 440f, 0)];
    static readonly Glow[] RightGlows = [new(0.5f, 0.85f, 380f, 2), new(0.7f, 0.5f, 500f, 3), new(0.35f, 0.18f, 360f, 4)];

    public static ColumnBackdrop Build(Engine engine, Canvas column)
    {
        var canvasObj = engine.CreateObject("SideBackdrop");
        canvasObj.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = UiScene.ReferenceResolution;
            c.SortOrder = SortOrder;
            c.MatchWidthOrHeight = 1f;
            c.ReceivesPointer = false;
        });
        var left = Side(engine, canvasObj.Transform, "Left", 0f, LeftGlows);
        var right = Side(engine, canvasObj.Transform, "Right", 1f, RightGlows);
        var backdrop = canvasObj.AddComponent<ColumnBackdrop>(b =>
        {
            b._column = column;
            b._left = left;
            b._right = right;
        });
        backdrop.Fit();
        return backdrop;
    }

    /// <summary>One side: stretched over the window's height at the window's left (x 0) or right (x 1) edge.</summary>
    static RectTransform Side(Engine engine, Transform parent, string name, float x, Glow[] glows)
    {
        var side = engine.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = SideShade;
            i.RaycastTarget = false;
        });
        side.GameObject.AddComponent<Mask>();
        var rect = side.RectTransform;
        rect.AnchorMin = new Vector2(x, 0f);
        rect.AnchorMax = new Vector2(x, 1f);
        rect.Pivot = new Vector2(x, 0.5f);
        rect.SizeDelta = Vector2.Zero;

        // The column's edge is the side's inner edge: the right edge of the left side, the left of the right.
        float inner = 1f - x;
        foreach (var g in glows)
        {
            var glow = Plain(engine, "Glow", side.Transform, UiScene.TargetColors[g.Colour] with { A = GlowAlpha });
            glow.Sprite = Sprite.Glow;
            var anchor = new Vector2(inner > 0.5f ? 1f - g.Out : g.Out, g.Up);
            glow.RectTransform.AnchorMin = glow.RectTransform.AnchorMax = anchor;
            glow.RectTransform.SizeDelta = new Vector2(g.Size);
        }
        for (int i = 0; i < ShadowStrips; i++)
            Strip(engine, side.Transform, "Shadow", inner, ShadowStep * (i + 1), ShadowStrip);
        Strip(engine, side.Transform, "Edge", inner, EdgeLightWidth, EdgeLight);
        side.GameObject.SetActive(false);
        return rect;
    }

    static void Strip(Engine engine, Transform parent, string name, float edge, float width, Color colour)
    {
        var strip = Plain(engine, name, parent, colour);
        var rect = strip.RectTransform;
        rect.AnchorMin = new Vector2(edge, 0f);
        rect.AnchorMax = new Vector2(edge, 1f);
        rect.Pivot = new Vector2(edge, 0.5f);
        rect.SizeDelta = new Vector2(width, 0f);
    }

    static Image Plain(Engine engine, string name, Transform parent, Color colour) =>
        engine.CreateObject(name, parent).AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.RaycastTarget = false;
        });
}
