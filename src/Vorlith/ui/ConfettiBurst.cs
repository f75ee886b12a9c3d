using System.Numerics;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// A burst of paper pieces thrown up from the object's pivot when it becomes active; they arc,
/// fall and fade. The throw of each piece comes from its index, so every burst looks the same
/// and the shared random sequence is left alone.
/// </summary>
public sealed class ConfettiBurst : Component
{
    public RectTransform[] _pieces = Array.Empty<RectTransform>();
    /// <summary>Mean direction of the throw, degrees counter-clockwise from +x.</summary>
    public float _angle = 90f;
    /// <summary>Spread either side of the mean direction, degrees.</summary>
    public float _spread = 35f;
    /// <summary>Throw distance range in canvas units.</summary>
    public Vector2 _distance = new(450f, 900f);
    /// <summary>How far the pieces fall after the top of the arc, canvas units.</summary>
    public float _fall = 900f;
    public float _duration = 1.8f;

    /// <summary>Pieces thrown by the last burst: fewer with reduced motion on.</summary>
    public int ThrownPieces { get; private set; }

    // Each piece's position accessors, made once instead of as closures at every burst (its image keeps its own).
    Piece?[] _motions = Array.Empty<Piece?>();

    sealed class Piece
    {
        public readonly Func<Vector2> GetPosition;
        public readonly Action<Vector2> SetPosition;

        public Piece(RectTransform piece)
        {
            GetPosition = () => piece.AnchoredPosition;
            SetPosition = v => piece.AnchoredPosition = v;
        }
    }

    protected override void Awake() => MakeMotions();

    protected override void OnEnable() => Burst();

    void MakeMotions()
    {
        if (_motions.Length == _pieces.Length) return;
        _motions = new Piece?[_pieces.Length];
        for (int i = 0; i < _pieces.Length; i++)
            if (_pieces[i] is { } piece) _motions[i] = new Piece(piece);
    }

    /// <summary>Throws the pieces from the pivot.</summary>
    public void Burst()
    {
        int thrown = Accessibility.Instance is { ReducedMotion: true }
            ? (int)MathF.Ceiling(_pieces.Length * Accessibility.REDUCED_CONFETTI)
            : _pieces.Length;
        ThrownPieces = thrown;
        MakeMotions();
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            if (piece == null) continue;
            Engine.Tweens.Kill(piece);
            piece.AnchoredPosition = Vector2.Zero;
            var image = piece.GetComponent<Image>();
            if (image != null) image.Color = image.Color.WithAlpha(i < thrown ? 1f : 0f);
            if (i >= thrown) continue;

            float a = (_angle + _spread * (2f * Spread(i, 1) - 1f)) * MathF.PI / 180f;
            float d = _distance.X + (_distance.Y - _distance.X) * Spread(i, 2);
            var peak = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            var land = peak + new Vector2(peak.X * 0.35f, -_fall);
            float rise = _duration * 0.35f;
            var motion = _motions[i]!;
            var seq = Engine.Tweens.Sequence().SetTarget(piece);
            seq.Append(Engine.Tweens.To(motion.GetPosition, motion.SetPosition, peak, rise).SetEase(Ease.OutCubic));
            seq.Append(Engine.Tweens.To(motion.GetPosition, motion.SetPosition, land, _duration - rise).SetEase(Ease.InQuad));
            if (image != null) seq.Insert(_duration * 0.6f, image.FadeAlpha(0f, _duration * 0.4f));
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _pieces.Length; i++)
            if (_pieces[i] != null) Engine.Tweens.Kill(_pieces[i]);
    }

    /// <summary>A fixed value in [0, 1) for a piece and a channel.</summary>
    static float Spread(int index, int channel)
    {
        uint h = (uint)(index * 374761393 + channel * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
