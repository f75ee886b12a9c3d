using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Scenes;

/// <summary>
/// What flies to the interface is drawn over the screens it passes until it lands: a camera of its
/// own for the FlyingJelly layer (collected stacks on their way to the target strip, coins from the
/// world), drawn right after the screens' canvas, and a canvas of its own for the coins that fly in
/// the interface. Tutorials, floating texts, the pause card, the highlights and the cover stay above.
/// </summary>
public static class FlightLayerScene
{
    /// <summary>Above the screens (0), under the tutorial's canvas and the floating texts (50), the pause card (60), the highlights (70) and the cover (100).</summary>
    public const int FlightSortOrder = 10;
    public const string CameraName = "FlightCamera";
    public const string CoinFlightsName = "CoinFlights";
    /// <summary>Among the overlay cameras, before the tutorial's (10).</summary>
    public const float CameraDepth = 5f;

    /// <summary>The flight camera; the main camera leaves the FlyingJelly layer to it.</summary>
    public static Camera BuildCamera(Engine engine) =>
        OverlayCamera.Build(engine, CameraName, LayerTable.FLYING_JELLY, CameraDepth, FlightSortOrder);

    /// <summary>
    /// Where the interface's flying coins live: over the coin panel, in its space (so they fly to its
    /// icon's place and fade with it), drawn in the flights' own slot above every screen.
    /// </summary>
    public static Transform BuildCoinFlights(Engine engine, Transform coinPanel)
    {
        var rect = RectTransform.Create(engine, CoinFlightsName, coinPanel);
        rect.StretchToParent();
        if (coinPanel.GameObject.GetComponent<RectTransform>() is { } panel) rect.Pivot = panel.Pivot;
        rect.GameObject.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortOrder = FlightSortOrder;
            c.ReceivesPointer = false;
        });
        return rect.Transform;
    }
}
