using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>
/// How the built-in player aims and weighs its shots. Scores are points on one scale: a full stack of
/// a colour still wanted is worth 100.
/// </summary>
public static class ShotPlannerTuning
{
    /// <summary>Aims tried per turn, evenly spread between -MAX_ANGLE and +MAX_ANGLE degrees off the vertical.</summary>
    public const int FAN_SIZE = 81;
    public const float MAX_ANGLE = 80f;
    /// <summary>How far from the cannon the finger ends its drag (window pixels), kept inside the field.</summary>
    public const float FINGER_REACH = 320f;
    /// <summary>The drag starts this share of the way out along the same line.</summary>
    public const float DRAG_START_SHARE = 0.7f;
    /// <summary>Keeps the finger this far (pixels) inside the window, the aiming area and above the cancel line.</summary>
    public const float EDGE_MARGIN = 6f;

    public const float TARGET_STACK_VALUE = 100f;
    public const float OTHER_STACK_VALUE = 20f;
    /// <summary>Growth of a stack short of ten: this times the square of the count it reaches.</summary>
    public const float TARGET_GROWTH = 0.5f;
    public const float OTHER_GROWTH = 0.1f;
    /// <summary>Each jelly merged away leaves room in the cloud.</summary>
    public const float CLEAR_VALUE = 2f;
    public const float TARGET_OBSTACLE_VALUE = 60f;
    public const float OBSTACLE_VALUE = 8f;
    /// <summary>A ball that merges nothing crowds the cloud; one of a wanted colour seeds a later merge.</summary>
    public const float PLACE_COST = 6f;
    public const float SEED_VALUE = 0.5f;
    /// <summary>An aim that lands on no jelly (a wall at the end of the line).</summary>
    public const float NO_LANDING_COST = 10f;
    public const float BOUNCE_COST = 1.5f;
    /// <summary>Landings farther out than this share of the cloud's radius cost RIM_COST per radius.</summary>
    public const float RIM_SAFE = 0.6f;
    public const float RIM_COST = 8f;
    /// <summary>Below this many jellies the cloud needs feeding: the player shoots rather than discards.</summary>
    public const int THIN_CLOUD = 10;
    /// <summary>A neighbour in the fan that is refused counts as this much worse than the aim itself.</summary>
    public const float EDGE_PENALTY = 10f;
}

/// <summary>How the built-in player moves the finger and how long it waits.</summary>
public static class AutoPlayerTuning
{
    /// <summary>Frames of the drag from its start to the aim, then held still before the release.</summary>
    public const int DRAG_FRAMES = 6;
    public const int HOLD_FRAMES = 3;
    /// <summary>The player waits for the cloud to come to rest, at most this long (frames), before it plans.</summary>
    public const int SETTLE_TIMEOUT_FRAMES = 90;
    /// <summary>Frames between pressing a button and letting go, and before pressing a screen's button.</summary>
    public const int PRESS_FRAMES = 1;
    public const int SCREEN_BUTTON_DELAY_FRAMES = 45;
    /// <summary>With the cannon off this long in play (longer than any turn's cascade) the player looks for a popup to close, every so many frames.</summary>
    public const int POPUP_WAIT_FRAMES = 600;
    public const int POPUP_CHECK_FRAMES = 30;
}

/// <summary>The hint's look and timing.</summary>
public static class HintTuning
{
    public const float IDLE_SECONDS = 8f;
    public const float PULSE_PERIOD = 1.4f;
    public const float MIN_WIDTH = 0.08f;
    public const float MAX_WIDTH = 0.22f;
    /// <summary>A pale glow; its alpha at the cannon end.</summary>
    public static readonly Color LINE_COLOUR = Color.FromBytes(0xFF, 0xF3, 0xC4, 0xE6);
    public const float LINE_START_ALPHA = 0.25f;
    /// <summary>The hint button: its colour, and where it sits on the 1080 x 1920 canvas (from the bottom right), below the aiming area.</summary>
    public static readonly Color BUTTON_COLOUR = Color.FromBytes(0xF2, 0xB8, 0x4B);
    public static readonly Vector2 BUTTON_POSITION = new(-380f, 150f);
    public const float BUTTON_SIZE = 150f;
    public const float BUTTON_TEXT = 38f;
    public const string BUTTON_NAME = "Hint";
}
