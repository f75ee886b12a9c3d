/*
 * Builds an invisible banner under the given parent and returns the SaveProblemNotice that
 * controls it. Build lays out the panel and its two texts, adds a CanvasGroup at alpha 0, and
 * passes that group with the fade and show durations to the notice on the same object. The banner
 * stays unseen until the group's alpha is raised.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>The banner that says progress cannot be saved, at the top of the screen over every page.</summary>
public static class SaveNoticeScene
{
    public const string NOTICE_TEXT = "Progress cannot be saved";
    public const string NOTICE_DETAIL = "The game's data folder cannot be written. You can play on, but progress is lost when you quit.";
    public const float FADE_DURATION = 0.3f;
    public const float SHOW_DURATION = 6f;
    static readonly Color Background = Color.FromBytes(0x8E, 0x1B, 0x2B, 0xF0);

    public static SaveProblemNotice Build(Engine engine, RectTransform parent)
    {
        var panel = UiScene.Panel(engine, "SaveProblemNotice", parent.Transform, Background, 28f, UiScene.PanelShadow);
        panel.RaycastTarget = false;
        var rect = panel.RectTransform;
        // Both anchors and the pivot are at the top centre, so the banner's top edge stays 150
        // units below the parent's and its height of 200 extends downwards.
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -150f);
        rect.SizeDelta = new Vector2(960f, 200f);

        var title = UiScene.Label(engine, "Title", panel.Transform, NOTICE_TEXT, 50f, UiScene.White);
        UiScene.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(900f, 64f));
        var detail = UiScene.Label(engine, "Detail", panel.Transform, NOTICE_DETAIL, 30f, UiScene.White);
        detail.Bold = false;
        detail.WordWrap = true;
        UiScene.Place(detail.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(880f, 90f));

        var group = panel.GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            // The banner lies over the pages, so it must let pointer input through to them.
            g.BlocksRaycasts = false;
            g.Interactable = false;
        });
        return panel.GameObject.AddComponent<SaveProblemNotice>(n =>
        {
            n._group = group;
            n._fadeDuration = FADE_DURATION;
            n._showDuration = SHOW_DURATION;
        });
    }
}
