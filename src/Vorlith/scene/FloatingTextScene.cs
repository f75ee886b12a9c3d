using System.Numerics;
using System.Runtime.CompilerServices;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>The floating-text layer of the game scene: its canvas, its manager and the default text template.</summary>
public static class FloatingTextScene
{
    public const string DEFAULT_TEMPLATE_NAME = "FloatingText";
    /// <summary>Copies of the default text kept ready in the pool.</summary>
    public const int POOL_SIZE = 6;
    /// <summary>Above the screens, so a text pops up over whatever is open.</summary>
    public const int CANVAS_SORT_ORDER = 50;
    public const float FONT_SIZE = 72f;
    public static readonly Vector2 TextSize = new(720f, 140f);
    public static readonly Color OutlineColor = new(0f, 0f, 0f, 0.6f);
    public const float OUTLINE_WIDTH = 4f;

    // One template per engine: the pool is keyed by template, so a template built again for each
    // level would leave the previous level's copies stranded in the pool.
    static readonly ConditionalWeakTable<Engine, Prefab> s_defaultTemplates = new();

    public static Prefab DefaultTemplate(Engine engine) =>
        s_defaultTemplates.GetValue(engine, static e => new Prefab(e, DEFAULT_TEMPLATE_NAME, BuildText));

    static GameObject BuildText(Engine engine, Transform? parent)
    {
        var rect = RectTransform.Create(engine, DEFAULT_TEMPLATE_NAME, parent);
        rect.SizeDelta = TextSize;
        var obj = rect.GameObject;
        var label = obj.AddComponent<TextLabel>(l =>
        {
            l.FontSize = FONT_SIZE;
            l.Bold = true;
            l.OutlineWidth = OUTLINE_WIDTH;
            l.OutlineColor = OutlineColor;
            l.RaycastTarget = false;
        });
        var group = obj.AddComponent<CanvasGroup>(g =>
        {
            g.Interactable = false;
            g.BlocksRaycasts = false;
        });
        obj.AddComponent<FloatingTextController>(c =>
        {
            c._text = label;
            c._textTransform = obj.Transform;
            c._canvasGroup = group;
        });
        return obj;
    }

    /// <summary>Builds the canvas with the manager on it; texts are created under the canvas.</summary>
    public static FloatingTextManager Build(Engine engine)
    {
        var canvasRect = RectTransform.Create(engine, "FloatingTextCanvas");
        var canvasObj = canvasRect.GameObject;
        canvasObj.AddComponent<Canvas>(c =>
        {
            c.SortOrder = CANVAS_SORT_ORDER;
            c.ReceivesPointer = false;
        });
        // Sized as the interface is, in its column.
        UiScene.InFieldColumn(canvasObj.GetComponent<Canvas>()!);
        var template = DefaultTemplate(engine);
        return canvasObj.AddComponent<FloatingTextManager>(m =>
        {
            m._objectParent = canvasObj.Transform;
            m._defaultTextTemplate = template;
            m._poolSize = POOL_SIZE;
        });
    }
}
