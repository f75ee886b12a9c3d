/*
 * Fills the caller's JsonObject from the live objects that GlobalReferences holds, leaving out the
 * keys of those that are missing or destroyed. WindowPoint and Round turn positions into window
 * pixels, and AimDiagnostics calls them too, so the aim's points and the cannon's position stay
 * comparable.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Board;
using Vorlith.Core;

namespace Vorlith.Cannon;

/// <summary>The cannon side's part of the state dump: moves, the loaded ball, the tray, the cannon and the aiming area.</summary>
/// <remarks>Screen values are window pixels with the origin at the top-left, the space of --input.</remarks>
public static class CannonDiagnostics
{
    public static void AddTo(Engine engine, JsonObject dump)
    {
        var refs = GlobalReferences.Instance;
        if (refs == null || refs.IsDestroyed) return;
        if (refs.moveController is { IsDestroyed: false } moves) dump["movesLeft"] = moves.TotalMove;
        if (refs.cannonHandler is { IsDestroyed: false } cannon)
        {
            dump["loadedBall"] = Ball(cannon.LoadedBallData);
            dump["cannonActive"] = cannon.cannonActive;
            var screen = WindowPoint(engine, cannon.Transform.Position);
            dump["cannonScreen"] = new JsonArray(Round(screen.X), Round(screen.Y));
            if (cannon._validInputRect is { IsDestroyed: false } area)
            {
                var r = area.ScreenRect;
                // ScreenRect counts y from the bottom, so the top edge YMax becomes the y: in a
                // 960-high window, YMax 300 gives 660.
                dump["aimArea"] = new JsonArray(Round(r.X), Round(engine.Screen.Height - r.YMax), Round(r.Width), Round(r.Height));
            }
            if (cannon.IsAiming) dump["aim"] = AimDiagnostics.Aim(engine, cannon, refs.levelManager?.activeLevel);
        }
        if (refs.jellyBallTray is { IsDestroyed: false } tray)
        {
            var list = new JsonArray();
            foreach (var t in tray.Queue) list.Add(Ball(t.GameObject.GetComponent<JellyData>()));
            dump["tray"] = list;
        }
    }

    /// <summary>
    /// Missing data gives a JSON null, so an empty cannon still writes its loadedBall key.
    /// </summary>
    static JsonObject? Ball(JellyData? data) => data == null
        ? null
        : new JsonObject { ["jellyType"] = data.jellyType.ToString(), ["stackCount"] = data.stackCount };

    internal static Vector2 WindowPoint(Engine engine, Vector3 world)
    {
        var camera = Camera.Main(engine);
        // Without a main camera every point falls on the window's centre.
        if (camera == null) return new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f);
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, camera.PixelHeight - p.Y);
    }

    /// <summary>
    /// One decimal, with exact halves going to the even digit: 12.25 becomes 12.2.
    /// </summary>
    internal static double Round(float v) => Math.Round(v, 1);
}
