using System.Numerics;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.PowerUps;

/// <summary>
/// Picking the jelly for a power-up without a mouse: while a power-up waits for its jelly, Left and
/// Right (A/D, the gamepad's stick or d-pad) walk a ring over the jellies that take one, from left to
/// right, and Space, Enter or the gamepad's A use it there, as a tap on that jelly would.
/// </summary>
public sealed class KeyboardPowerupTarget : Component
{
    public SpriteRenderer? _ring;
    /// <summary>The ring's size over the jelly's.</summary>
    public float _ringScale = 1.35f;
    public PauseMenu? _pause;

    readonly List<JellyController> _choices = new();
    JellyController? _chosen;

    public JellyController? Chosen => _chosen;

    PowerupUsageManager? Usage => GlobalReferences.Instance?.powerupUsageManager is { IsDestroyed: false } u ? u : null;

    /// <summary>A power-up waits for its jelly: the keys pick one instead of aiming.</summary>
    public bool Picking => Usage is { AwaitingTap: true } && _pause is not { IsPaused: true };

    protected override void Update()
    {
        if (!Picking)
        {
            _chosen = null;
            Show();
            return;
        }
        var input = Engine.Input;
        int step = 0;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.PadRight)) step = 1;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.PadLeft)) step = -1;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        bool use = input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.PadA);
        if (step != 0 || (use && _chosen == null) || (_chosen != null && !Takes(_chosen))) Step(step);
        else if (use && _chosen != null) Usage!.UseOn(_chosen);
        Show();
    }

    static bool Takes(JellyController j) => !j.IsDestroyed && !j.isLockedJelly && !j.isStoneBall;

    void Step(int step)
    {
        _choices.Clear();
        if (GlobalReferences.Instance?.levelManager?.activeLevel is { IsDestroyed: false } level)
            foreach (var j in level.spawnedJellies)
                if (j != null && Takes(j)) _choices.Add(j);
        if (_choices.Count == 0)
        {
            _chosen = null;
            return;
        }
        _choices.Sort((a, b) =>
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            return pa.X != pb.X ? pa.X.CompareTo(pb.X) : pb.Y.CompareTo(pa.Y);
        });
        int at = _chosen != null ? _choices.IndexOf(_chosen) : -1;
        at = at < 0 ? (step < 0 ? _choices.Count - 1 : 0) : (at + step + _choices.Count) % _choices.Count;
        _chosen = _choices[at];
    }

    void Show()
    {
        if (_ring == null) return;
        bool on = _chosen != null && !_chosen.IsDestroyed;
        if (_ring.Enabled != on) _ring.Enabled = on;
        if (!on) return;
        var visual = _chosen!.Transform.ChildCount > 0 ? _chosen.Transform.GetChild(0) : _chosen.Transform;
        Transform.Position = visual.Position with { Z = visual.Position.Z - 0.7f };
        float size = MathF.Abs(visual.LossyScale.X) * _ringScale;
        Transform.LocalScale = new Vector3(size);
    }
}
