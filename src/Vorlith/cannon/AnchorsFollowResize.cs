using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Cannon;

/// <summary>
/// When the window is resized, the cannon and the tray move back under their interface anchors, with the
/// balls they hold, as the level's start placed them: otherwise they keep their old world places, which a
/// resized window and view show beside their rings' anchors, or off the window. Nothing moves while the
/// window keeps its size.
/// </summary>
public sealed class AnchorsFollowResize : Component
{
    public CannonHandler? _cannon;
    public JellyBallTray? _tray;

    int _width, _height;

    protected override void Start()
    {
        _width = Engine.Screen.Width;
        _height = Engine.Screen.Height;
    }

    // After every Update, so the camera already has the resized window's view.
    protected override void LateUpdate()
    {
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        var camera = Camera.Main(Engine);
        if (camera == null) return;

        if (_cannon is { IsDestroyed: false } cannon && cannon._shootPos is { IsDestroyed: false } shootAnchor)
        {
            var holder = cannon.Transform.Parent ?? cannon.Transform;
            var delta = Shift(holder, shootAnchor, camera);
            // The loaded ball rests on the cannon (or is on its way there); a shot ball is no longer it.
            if (cannon.CannonBall is { } ball && !ball.GameObject.IsDestroyed) ball.Position += delta;
        }
        if (_tray is { IsDestroyed: false } tray && tray._targetPos is { IsDestroyed: false } trayAnchor)
        {
            var delta = Shift(tray.Transform, trayAnchor, camera);
            foreach (var ball in tray.Queue)
                if (ball != null && !ball.GameObject.IsDestroyed) ball.Position += delta;
        }
    }

    /// <summary>Moves t (x and y) under the anchor on its own plane; the move made.</summary>
    static Vector3 Shift(Transform t, RectTransform anchor, Camera camera)
    {
        var p = ScreenAnchor.WorldPoint(anchor, camera, t.Position.Z);
        var delta = new Vector3(p.X - t.Position.X, p.Y - t.Position.Y, 0f);
        t.Position += delta;
        return delta;
    }
}
