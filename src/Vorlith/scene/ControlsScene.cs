/*
 * Wires the keyboard and gamepad side of the game scene onto a cannon side that must already be
 * built, since its input manager and cannon handler are passed in. Build makes the pause menu
 * first, because the power-up picker, the key aiming and the menu navigator each keep a reference
 * to it. The picker comes before the aiming, which asks it whether a target is being picked. Each
 * helper gets its references as it is added, and the marks they drive start hidden. The pause menu
 * is returned to the caller.
 */
using System.Numerics;
using Corvani;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// The desktop controls of the game scene: the pause overlay, aiming and shooting by keys and
/// gamepad, the highlight that walks the menus, and colour-blind mode's mark on a refused aim.
/// Every value here is designer data.
/// </summary>
public static class ControlsScene
{
    /// <summary>The highlight's canvas: above the pause overlay, below the loading cover.</summary>
    public const int HighlightSortOrder = 70;
    public static readonly Color HighlightColor = Color.FromBytes(0xFF, 0xE0, 0x66, 0xF0);

    public const float TurnSpeed = 75f;
    /// <summary>
    /// Finer steps for the same turn: 12 against 75 is 0.16 of the normal speed.
    /// </summary>
    public const float FineTurnSpeed = 12f;
    public const float MaxAimAngle = 78f;

    public const string ColorBlindSwitchName = "ColorBlind";
    public const string ReducedMotionSwitchName = "ReducedMotion";

    /// <summary>
    /// Without settings the pause menu is built with a null settings handler and the two
    /// accessibility rows are left out; everything else is still built.
    /// </summary>
    public static PauseMenu Build(Engine engine, CannonSceneRefs cannonSide, SettingsScene.Refs? settings = null)
    {
        var pause = PauseScene.Build(engine, cannonSide.inputManager, settings?.handler);
        if (settings != null)
        {
            var colorBlind = SettingsScene.SwitchRow(engine, settings, ColorBlindSwitchName, PauseScene.ColorBlindText);
            var motion = SettingsScene.SwitchRow(engine, settings, ReducedMotionSwitchName, PauseScene.ReducedMotionText);
            colorBlind.GameObject.AddComponent<AccessibilitySwitch>(a => a._which = AccessibilitySwitch.Which.ColorBlind);
            motion.GameObject.AddComponent<AccessibilitySwitch>(a => a._which = AccessibilitySwitch.Which.ReducedMotion);
        }

        var ringObj = engine.CreateObject("PowerupTargetRing");
        var ring = ringObj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.Ring;
            r.Color = PowerupRingColor;
            r.SortingOrder = 20;
            // Only the renderer is switched off, not the object, because the picker that drives
            // the ring lives on this same object.
            r.Enabled = false;
        });
        var picker = ringObj.AddComponent<KeyboardPowerupTarget>(t =>
        {
            t._ring = ring;
            t._pause = pause;
        });

        engine.CreateObject("KeyboardAim").AddComponent<KeyboardAim>(k =>
        {
            // A delegate rather than a copied value, so each call reads the picker's state at that
            // moment.
            k._picking = () => picker.Picking;
            k._discardButton = UiScene.DiscardButtonName;
            k._hintButton = HintTuning.BUTTON_NAME;
            // The strings are the enum members' own names, for example "Magnet", so renaming a
            // member also changes the button name looked for here.
            k._powerupButtons = [nameof(PowerupTypes.ColorBomb), nameof(PowerupTypes.Magnet), nameof(PowerupTypes.Syringe)];
            k._gestures = cannonSide.inputManager;
            k._cannon = cannonSide.cannonHandler;
            k._pause = pause;
            k._turnSpeed = TurnSpeed;
            k._fineTurnSpeed = FineTurnSpeed;
            k._maxAngle = MaxAimAngle;
        });

        var canvasObj = engine.CreateObject("KeyboardHighlightUI");
        canvasObj.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = UiScene.ReferenceResolution;
            c.SortOrder = HighlightSortOrder;
        });
        var highlight = engine.CreateObject("Highlight", canvasObj.Transform).AddComponent<Image>(i =>
        {
            i.Color = HighlightColor;
            i.Type = ImageType.Sliced;
            // The highlight is drawn above the menus, so it must not catch pointer hits meant for
            // the buttons under it.
            i.RaycastTarget = false;
        });
        // The whole object can be hidden here because the navigator sits on an object of its own
        // and stays active.
        highlight.GameObject.SetActive(false);
        engine.CreateObject("KeyboardNavigator").AddComponent<KeyboardNavigator>(n =>
        {
            n._highlight = highlight;
            n._pause = pause;
        });
        var refused = engine.CreateObject("RefusedAimMark");
        var cross = refused.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.Cross;
            r.Color = RefusedMarkColor;
            r.Size = new System.Numerics.Vector2(RefusedMarkSize);
            // Above the trajectory line (5) and the cannon's own refused ring (6), so neither
            // covers the cross.
            r.SortingOrder = 20;
            r.Enabled = false;
        });
        refused.AddComponent<RefusedAimMark>(m =>
        {
            m._cannon = cannonSide.cannonHandler;
            m._renderer = cross;
        });
        return pause;
    }

    /// <summary>The ring over the jelly a power-up goes to when it is picked by keys.</summary>
    public static readonly Color PowerupRingColor = Color.FromBytes(0xFF, 0xE0, 0x66, 0xF0);

    /// <summary>Colour-blind mode: the cross at the end of a refused aim line, world units.</summary>
    public static readonly Color RefusedMarkColor = Color.White;
    /// <summary>
    /// Wider than the 0.5 ring CannonScene puts at the end of a refused line, so the cross reaches
    /// past it.
    /// </summary>
    public const float RefusedMarkSize = 0.75f;
}
