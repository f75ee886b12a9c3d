using System.Numerics;
using Vorlith.Autoplay;
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>Builds the hint: its line in the world and its button on the gameplay overlay, beside the discard.</summary>
public static class HintScene
{
    public static AimHint Build(Engine engine, Transform overlay)
    {
        var lineObject = engine.CreateObject("HintLine");
        var line = lineObject.AddComponent<LineRenderer>(l =>
        {
            l.Width = HintTuning.MIN_WIDTH;
            // Faint at the cannon, strongest where the ball lands: the hint points at the jelly.
            l.ColorGradient = Gradient.Between(HintTuning.LINE_COLOUR with { A = HintTuning.LINE_START_ALPHA }, HintTuning.LINE_COLOUR);
            // Under the aiming line, which takes over once the player aims.
            l.SortingOrder = 4;
        });
        lineObject.SetActive(false);

        var hint = engine.CreateObject("AimHint").AddComponent<AimHint>(h => h._hintLine = line);

        var button = UiScene.RoundButton(engine, HintTuning.BUTTON_NAME, overlay, "Hint", HintTuning.BUTTON_COLOUR,
            HintTuning.BUTTON_SIZE * 0.5f, HintTuning.BUTTON_TEXT);
        UiScene.Place(button.TargetGraphic!.RectTransform, new Vector2(1f, 0f), HintTuning.BUTTON_POSITION,
            new Vector2(HintTuning.BUTTON_SIZE, HintTuning.BUTTON_SIZE));
        button.onClick.AddListener(hint.Request);
        return hint;
    }
}
