using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Cannon;

// New balls are made where a ball may still stand: random ones in the back slot while the ball there
// moves up, fixed ones together at the spawn point. Such a ball stays hidden until every ball ahead of
// it has left its slot, so a slot never shows two balls. Only drawing changes: where balls are made and
// how they move stays as it was, since the shot starts from there.
public sealed partial class JellyBallTray
{
    struct Look
    {
        public Transform Ball;
        public JellyRenderer? Sphere;
        public WorldLabel? Label;
        public bool Shown;
    }

    // Waiting balls, front first, as the queue holds them.
    readonly List<Look> _looks = new();

    /// <summary>True when the waiting ball is drawn: false while a ball ahead of it still stands in its slot.</summary>
    public bool IsShown(Transform ball)
    {
        for (int i = 0; i < _looks.Count; i++)
            if (_looks[i].Ball == ball) return _looks[i].Shown;
        return true;
    }

    void Track(Transform ball)
    {
        _looks.Add(new Look
        {
            Ball = ball,
            Sphere = ball.GameObject.GetComponentInChildren<JellyRenderer>(true),
            Label = ball.GameObject.GetComponentInChildren<WorldLabel>(true),
        });
        RevealClearBalls();
    }

    void Untrack(Transform ball)
    {
        for (int i = 0; i < _looks.Count; i++)
        {
            if (_looks[i].Ball != ball) continue;
            var look = _looks[i];
            _looks.RemoveAt(i);
            Show(ref look, true);
            return;
        }
    }

    protected override void LateUpdate()
    {
        if (_looks.Count > 0) RevealClearBalls();
    }

    /// <summary>
    /// Each ball not yet shown shows once every ball ahead of it has moved on past the slot it goes to:
    /// the near edge of the ball ahead half the slots' spacing beyond that slot's centre, towards the
    /// cannon. A shown ball stays shown.
    /// </summary>
    void RevealClearBalls()
    {
        if (_slotCount < 2 || _jellySlotPos.Length < _slotCount || _jellySlotPos[0] == null || _jellySlotPos[_slotCount - 1] == null)
        {
            for (int i = 0; i < _looks.Count; i++) ShowAt(i);
            return;
        }
        // Along the tray, from the back slot to the front one.
        Vector3 along = _jellySlotPos[_slotCount - 1].Position - _jellySlotPos[0].Position;
        float length = along.Length();
        if (length <= 0f) return;
        along /= length;
        float room = 0.5f * length / (_slotCount - 1);
        for (int i = 0; i < _looks.Count; i++)
        {
            if (_looks[i].Shown || _looks[i].Ball.GameObject.IsDestroyed) continue;
            int slot = Math.Clamp(_slotCount - 1 - i, 0, _slotCount - 1);
            var home = _jellySlotPos[slot] != null ? _jellySlotPos[slot].Position : _jellySlotPos[0].Position;
            bool clear = true;
            for (int k = 0; k < i && clear; k++)
                if (_looks[k].Sphere is { IsDestroyed: false } ahead)
                    clear = Vector3.Dot(ahead.Transform.Position - home, along) >= room + 0.5f * ahead.Transform.LossyScale.X;
            if (clear) ShowAt(i);
            else Hide(i);
        }
    }

    void ShowAt(int i)
    {
        var look = _looks[i];
        if (look.Shown) return;
        Show(ref look, true);
        _looks[i] = look;
    }

    void Hide(int i)
    {
        var look = _looks[i];
        Show(ref look, false);
        _looks[i] = look;
    }

    static void Show(ref Look look, bool shown)
    {
        look.Shown = shown;
        if (look.Sphere is { IsDestroyed: false } sphere) sphere.Visible = shown;
        if (look.Label is { IsDestroyed: false } label) label.Visible = shown;
    }
}
