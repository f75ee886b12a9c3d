/*
 * Turns an eased fraction into a concrete value (number, vector, colour, rotation, punch, shake or
 * path position) and writes it to a scene object or through a setter. The fields of a rented
 * tweener must be filled before Startup, which reads the start value and, where there is one,
 * works out the end. ApplyValue needs that stored state: it computes from the start, the eased
 * fraction e and, for most kinds, the number of finished loops to stack on top, not from the value
 * written last. ClearForPool drops delegates and scene references, so a tweener waiting for reuse
 * does not keep them alive.
 */
using System.Numerics;

namespace Vorlith.Platform;

/// <summary>What a built-in tweener reads and writes when it has no getter and setter.</summary>
internal enum TweenProperty
{
    /// <summary>
    /// As the first member this is the default of a new tweener, which therefore goes through its
    /// getter and setter until another property is chosen.
    /// </summary>
    Custom,
    /// <summary>
    /// Float, vector and rotation tweeners each handle only the members of their own value type;
    /// any other member falls through to the getter and setter, which must then be set.
    /// </summary>
    Position,
    LocalPosition,
    LocalScale,
    PositionX, PositionY, PositionZ,
    LocalPositionX, LocalPositionY, LocalPositionZ,
    Rotation,
    LocalRotation,
    FieldOfView,
}

/// <summary>
/// Property decides which reference has to be set: Transform for the axis members, Camera for
/// FieldOfView, both delegates for the rest. The null-forgiving reads and writes below depend on
/// that.
/// </summary>
internal sealed class FloatTweener : Tweener
{
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal TweenProperty Property;
    internal Transform? Transform;
    internal Camera? Camera;
    internal float EndSetting;
    float _start, _end;

    private protected override void Startup()
    {
        _start = Read();
        // Needs Relative to be settled by now; SetRelative ignores changes once startup is done.
        _end = Relative ? _start + EndSetting : EndSetting;
    }

    private protected override void ApplyValue(float e, long increments)
    {
        // The exact 0 and 1 cases return the stored ends, because start + (end - start) can miss
        // the end by a rounding error. Nothing is clamped, so an ease that overshoots passes the
        // end. With start 2, end 5, two increments and e 0.5 the result is 2 + 3 * 2.5 = 9.5.
        float v = increments == 0
            ? (e == 1f ? _end : e == 0f ? _start : _start + (_end - _start) * e)
            : _start + (_end - _start) * (increments + e);
        Write(v);
    }

    float Read()
    {
        switch (Property)
        {
            case TweenProperty.PositionX: return Transform!.Position.X;
            case TweenProperty.PositionY: return Transform!.Position.Y;
            case TweenProperty.PositionZ: return Transform!.Position.Z;
            case TweenProperty.LocalPositionX: return Transform!.LocalPosition.X;
            case TweenProperty.LocalPositionY: return Transform!.LocalPosition.Y;
            case TweenProperty.LocalPositionZ: return Transform!.LocalPosition.Z;
            case TweenProperty.FieldOfView: return Camera!.FieldOfView;
            default: return Getter!();
        }
    }

    // Single-axis moves write only their axis, so moves on other axes can run alongside.
    void Write(float v)
    {
        var t = Transform;
        switch (Property)
        {
            case TweenProperty.PositionX: { var p = t!.Position; p.X = v; t.Position = p; break; }
            case TweenProperty.PositionY: { var p = t!.Position; p.Y = v; t.Position = p; break; }
            case TweenProperty.PositionZ: { var p = t!.Position; p.Z = v; t.Position = p; break; }
            case TweenProperty.LocalPositionX: { var p = t!.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case TweenProperty.LocalPositionY: { var p = t!.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case TweenProperty.LocalPositionZ: { var p = t!.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case TweenProperty.FieldOfView: Camera!.FieldOfView = v; break;
            default: Setter!(v); break;
        }
    }

    private protected override void ClearForPool()
    {
        Getter = null; Setter = null; Transform = null; Camera = null;
        // TweenManager.To sets the delegates but not Property, so a leftover axis here would send
        // the next user's tween to a null Transform.
        Property = TweenProperty.Custom;
    }
}

internal sealed class Vector2Tweener : Tweener
{
    internal Func<Vector2>? Getter;
    internal Action<Vector2>? Setter;
    internal Vector2 EndSetting;
    Vector2 _start, _end;

    private protected override void Startup()
    {
        _start = Getter!();
        _end = Relative ? _start + EndSetting : EndSetting;
    }

    /// <summary>
    /// Same rule as the float version: exact ends without increments, otherwise the whole change
    /// times increments + e.
    /// </summary>
    private protected override void ApplyValue(float e, long increments) =>
        Setter!(increments == 0
            ? (e == 1f ? _end : e == 0f ? _start : _start + (_end - _start) * e)
            : _start + (_end - _start) * (increments + e));

    private protected override void ClearForPool() { Getter = null; Setter = null; }
}

internal sealed class Vector3Tweener : Tweener
{
    internal Func<Vector3>? Getter;
    internal Action<Vector3>? Setter;
    internal TweenProperty Property;
    internal Transform? Transform;
    internal Vector3 EndSetting;
    Vector3 _start, _end;

    private protected override void Startup()
    {
        _start = Read();
        _end = Relative ? _start + EndSetting : EndSetting;
    }

    private protected override void ApplyValue(float e, long increments) =>
        Write(increments == 0
            ? (e == 1f ? _end : e == 0f ? _start : _start + (_end - _start) * e)
            : _start + (_end - _start) * (increments + e));

    /// <summary>
    /// Must cover the same members as Write, or the start would be read from one place and the
    /// values written to another.
    /// </summary>
    Vector3 Read() => Property switch
    {
        TweenProperty.Position => Transform!.Position,
        TweenProperty.LocalPosition => Transform!.LocalPosition,
        TweenProperty.LocalScale => Transform!.LocalScale,
        _ => Getter!(),
    };

    void Write(Vector3 v)
    {
        switch (Property)
        {
            case TweenProperty.Position: Transform!.Position = v; break;
            case TweenProperty.LocalPosition: Transform!.LocalPosition = v; break;
            case TweenProperty.LocalScale: Transform!.LocalScale = v; break;
            default: Setter!(v); break;
        }
    }

    private protected override void ClearForPool()
    {
        Getter = null; Setter = null; Transform = null;
        Property = TweenProperty.Custom;
    }
}

internal sealed class ColorTweener : Tweener
{
    internal Func<Color>? Getter;
    internal Action<Color>? Setter;
    internal Color EndSetting;
    /// <summary>Fades: only alpha moves; the colour channels are read fresh each time.</summary>
    internal bool AlphaOnly;
    Color _start, _end;

    private protected override void Startup()
    {
        // For a fade only the alpha of this start matters, since ApplyValue replaces the other
        // channels. EndSetting then carries just an alpha, with zeros for the colour.
        _start = Getter!();
        if (AlphaOnly)
            _end = _start with { A = Relative ? _start.A + EndSetting.A : EndSetting.A };
        else
            _end = Relative
                ? new Color(_start.R + EndSetting.R, _start.G + EndSetting.G, _start.B + EndSetting.B, _start.A + EndSetting.A)
                : EndSetting;
    }

    private protected override void ApplyValue(float e, long increments)
    {
        // The unclamped lerp is needed for overshooting eases and for stacked loops, where the
        // factor increments + e goes beyond 1.
        Color c;
        if (increments == 0) c = e == 1f ? _end : e == 0f ? _start : Color.LerpUnclamped(_start, _end, e);
        else c = Color.LerpUnclamped(_start, _end, increments + e);
        // Reading the colour again just before writing keeps what another tween did to R, G and B;
        // using the stored start would undo it.
        if (AlphaOnly) c = Getter!() with { A = c.A };
        Setter!(c);
    }

    /// <summary>
    /// AlphaOnly has to be cleared because only DOFade sets it; a plain colour tween reusing this
    /// object would otherwise move nothing but alpha.
    /// </summary>
    private protected override void ClearForPool() { Getter = null; Setter = null; AlphaOnly = false; }
}

/// <summary>
/// Slerp uses EndRotation and the two Euler kinds use EndEuler. EulerFast takes its change per axis
/// from MathX.DeltaAngle, while EulerBeyond360 uses the plain difference, so going from 0 to 720
/// keeps both full turns.
/// </summary>
internal enum RotationKind { Slerp, EulerFast, EulerBeyond360 }

internal sealed class QuaternionTweener : Tweener
{
    internal Func<Quaternion>? Getter;
    internal Action<Quaternion>? Setter;
    internal TweenProperty Property;
    internal Transform? Transform;
    internal RotationKind Kind;
    internal Quaternion EndRotation;
    internal Vector3 EndEuler;
    /// <summary>
    /// _delta is the turn that takes _start to _end when multiplied on the left. Only the Slerp
    /// kind fills it; the Euler kinds use the two vectors below.
    /// </summary>
    Quaternion _start, _end, _delta;
    Vector3 _startEuler, _changeEuler;

    private protected override void Startup()
    {
        _start = Read();
        if (Kind == RotationKind.Slerp)
        {
            // The relative turn is multiplied on the left, so it is applied after the start
            // rotation, about the outer axes and not the object's own turned ones.
            _end = Relative ? Quaternion.Normalize(EndRotation * _start) : EndRotation;
            _delta = Quaternion.Normalize(_end * Quaternion.Inverse(_start));
            return;
        }
        _startEuler = MathX.ToEuler(_start);
        // A relative EndEuler is already the amount to turn, so both Euler kinds use it unchanged.
        if (Relative) _changeEuler = EndEuler;
        else if (Kind == RotationKind.EulerFast)
            _changeEuler = new Vector3(
                MathX.DeltaAngle(_startEuler.X, EndEuler.X),
                MathX.DeltaAngle(_startEuler.Y, EndEuler.Y),
                MathX.DeltaAngle(_startEuler.Z, EndEuler.Z));
        else _changeEuler = EndEuler - _startEuler;
        _end = MathX.Euler(_startEuler + _changeEuler);
    }

    private protected override void ApplyValue(float e, long increments)
    {
        // Writes the rotation exactly as it was read, without a round trip through Euler angles or
        // Slerp.
        if (increments == 0 && e == 0f) { Write(_start); return; }
        if (increments == 0 && e == 1f) { Write(_end); return; }
        if (Kind == RotationKind.Slerp)
        {
            var from = _start;
            if (increments != 0)
            {
                // the whole turn, repeated once per finished loop
                var d = _delta;
                // d and -d are the same rotation, but a negative W gives an angle above 180
                // degrees. With W = -0.5 the angle would be 240 degrees; negated it is 120 the
                // other way, the short turn that Slerp also takes.
                if (d.W < 0) d = -d;
                // Rounding can push W slightly past 1, where Acos would return NaN, hence the
                // clamp.
                float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                var axis = new Vector3(d.X, d.Y, d.Z).Normalized();
                if (axis != Vector3.Zero)
                    from = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * increments) * _start);
            }
            // Slerps over one more whole turn from the stacked position. With a 90 degree turn and
            // two increments, from lies at 180 degrees and this runs on to 270.
            Write(Quaternion.Slerp(from, Quaternion.Normalize(_delta * from), e));
            return;
        }
        // Scales the angles before building the rotation, so turns past 360 degrees are really
        // travelled and increments simply add more change.
        Write(MathX.Euler(_startEuler + _changeEuler * (increments + e)));
    }

    Quaternion Read() => Property switch
    {
        TweenProperty.Rotation => Transform!.Rotation,
        TweenProperty.LocalRotation => Transform!.LocalRotation,
        _ => Getter!(),
    };

    void Write(Quaternion q)
    {
        switch (Property)
        {
            case TweenProperty.Rotation: Transform!.Rotation = q; break;
            case TweenProperty.LocalRotation: Transform!.LocalRotation = q; break;
            default: Setter!(q); break;
        }
    }

    private protected override void ClearForPool()
    {
        Getter = null; Setter = null; Transform = null;
        Property = TweenProperty.Custom;
        Kind = RotationKind.Slerp;
    }
}

/// <summary>
/// A decaying back-and-forth around the start value along a punch vector; ends exactly on the start value.
/// </summary>
internal sealed class PunchTweener : Tweener
{
    internal Transform? Transform;
    internal TweenProperty Property;
    internal Vector3 Punch;
    internal int Vibrato;
    internal float Elasticity;
    Vector3 _start;

    private protected override void Startup() => _start = Read();

    /// <summary>
    /// Ignores increments: a punch ends where it began, so there is no change to stack.
    /// </summary>
    private protected override void ApplyValue(float e, long increments)
    {
        if (e <= 0f || e >= 1f) { Write(_start); return; }
        Write(_start + Punch * Curve(e, HalfSwings(Vibrato, Duration), Elasticity));
    }

    /// <summary>Half swings over the whole tween: vibrato per second, at least two.</summary>
    internal static int HalfSwings(int vibrato, float duration) => Math.Max(2, (int)(Math.Max(0, vibrato) * duration));

    /// <summary>(1 - e) envelope over a sine of n half swings; the swings back are scaled by elasticity.</summary>
    internal static float Curve(float e, int n, float elasticity)
    {
        // With n 5, elasticity 0.5 and e 0.3 the sine is at 1.5 pi, or -1; halved and scaled by
        // 0.7 it gives -0.35. Elasticity 0 leaves only the swings along the punch.
        float s = MathF.Sin(MathF.PI * n * e);
        if (s < 0f) s *= elasticity;
        return (1f - e) * s;
    }

    /// <summary>
    /// Every property other than LocalScale means the local position, here and in Write.
    /// </summary>
    Vector3 Read() => Property == TweenProperty.LocalScale ? Transform!.LocalScale : Transform!.LocalPosition;

    void Write(Vector3 v)
    {
        if (Property == TweenProperty.LocalScale) Transform!.LocalScale = v;
        else Transform!.LocalPosition = v;
    }

    /// <summary>
    /// Property, Punch, Vibrato and Elasticity keep their old values, so they must be set again
    /// after each rent.
    /// </summary>
    private protected override void ClearForPool() { Transform = null; }
}

/// <summary>
/// Jumps between pseudo-random offsets, each axis swinging back and forth; ends exactly on the start value.
/// The offsets come from a per-tween seed, so the same calls give the same shake.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    internal Transform? Transform;
    internal Vector3 Strength;
    internal int Vibrato;
    internal bool FadeOut;
    internal uint Seed;
    Vector3 _start;

    private protected override void Startup() => _start = Transform!.LocalPosition;

    private protected override void ApplyValue(float e, long increments)
    {
        if (e <= 0f || e >= 1f) { Transform!.LocalPosition = _start; return; }
        int n = PunchTweener.HalfSwings(Vibrato, Duration);
        float x = e * n;
        // For e just below 1 the product can round up to n; the cap keeps k on the last segment,
        // with f at 1.
        int k = Math.Min((int)x, n - 1);
        float f = x - k;
        // Smoothstep, so the motion slows into and out of each waypoint: 0.25 becomes 0.15625, and
        // 0.5 stays 0.5.
        f = f * f * (3f - 2f * f);
        Transform!.LocalPosition = _start + Vector3.Lerp(Waypoint(k, n), Waypoint(k + 1, n), f);
    }

    Vector3 Waypoint(int k, int n)
    {
        // The first and last waypoints have no offset, which joins the shake to the start value at
        // both ends.
        if (k <= 0 || k >= n) return Vector3.Zero;
        float fade = FadeOut ? 1f - (float)k / n : 1f;
        return new Vector3(Axis(k, 0), Axis(k, 1), Axis(k, 2)) * Strength * fade;
    }

    float Axis(int k, uint axis)
    {
        // One hash bit per axis picks the sign of the first swing, and the parity of k then
        // alternates it: with bit 0 the signs for k = 1, 2, 3 are +, -, +.
        bool flip = ((k + (int)(Hash(Seed, 1000u + axis) & 1u)) & 1) == 0;
        // The top 24 hash bits divided by 2^24 give a fraction from 0 towards 1, so each swing has
        // 0.4 to 1 of the strength. The key k * 3 + axis differs for each waypoint and axis.
        float amount = 0.4f + 0.6f * ((Hash(Seed, (uint)k * 3u + axis) >> 8) * (1f / 16777216f));
        return flip ? -amount : amount;
    }

    /// <summary>
    /// Depends only on its arguments, so the waypoint that ends one segment is computed identically
    /// as the start of the next and the motion has no jumps. The multiplications rely on uint
    /// wrap-around.
    /// </summary>
    static uint Hash(uint seed, uint k)
    {
        uint h = seed * 0x9E3779B9u ^ k * 0x85EBCA6Bu;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private protected override void ClearForPool() { Transform = null; }
}

/// <summary>Moves through waypoints along straight segments at constant speed, starting from the current position.</summary>
internal sealed class PathTweener : Tweener
{
    internal Transform? Transform;
    internal bool Local;
    // waypoints as given; the arrays are kept across reuse so a pooled path tween allocates only to grow
    // Room for a few bounces from the start: a shot's path is its start, its bounces and its end.
    const int InitialRoom = 8;
    Vector3[] _given = new Vector3[InitialRoom];
    int _givenCount;
    /// <summary>
    /// Node 0 is the start position and the waypoints follow; _cumulative holds the path length up
    /// to each node. Both arrays can be longer than _nodeCount, so their Length must not be used as
    /// the count.
    /// </summary>
    Vector3[] _nodes = new Vector3[InitialRoom + 1];
    float[] _cumulative = new float[InitialRoom + 1];
    int _nodeCount;
    float _total;

    internal void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        if (_given.Length < points.Length) _given = new Vector3[points.Length];
        // The span is only valid during the call, so the points are copied.
        points.CopyTo(_given);
        _givenCount = points.Length;
    }

    private protected override void Startup()
    {
        var start = Local ? Transform!.LocalPosition : Transform!.Position;
        _nodeCount = _givenCount + 1;
        if (_nodes.Length < _nodeCount) { _nodes = new Vector3[_nodeCount]; _cumulative = new float[_nodeCount]; }
        _nodes[0] = start;
        _cumulative[0] = 0f;
        for (int i = 0; i < _givenCount; i++)
        {
            // Relative waypoints are all offsets from the start, not from the one before: start x
            // 1 with offsets 1 and 3 gives nodes 1, 2 and 4, and cumulative lengths 0, 1 and 3.
            _nodes[i + 1] = Relative ? start + _given[i] : _given[i];
            _cumulative[i + 1] = _cumulative[i] + Vector3.Distance(_nodes[i], _nodes[i + 1]);
        }
        _total = _cumulative[_nodeCount - 1];
    }

    private protected override void ApplyValue(float e, long increments)
    {
        // Each increment shifts the path by its start-to-end displacement, so the next loop begins
        // where the last one ended.
        var offset = increments == 0 ? Vector3.Zero : (_nodes[_nodeCount - 1] - _nodes[0]) * increments;
        Write(At(e) + offset);
    }

    Vector3 At(float e)
    {
        // Eases that overshoot are held at the path's ends. Without waypoints, or with all nodes
        // in one spot, the total length is 0 and the last node is the answer.
        if (e <= 0f) return _nodes[0];
        if (e >= 1f || _total <= 0f) return _nodes[_nodeCount - 1];
        float d = e * _total;
        int lo = 0, hi = _nodeCount - 1;
        // Binary search keeping _cumulative[lo] <= d, until lo and hi enclose one segment. For
        // lengths 0, 1, 3 and e 0.5, d is 1.5, which selects the second segment at (1.5 - 1) / 2 =
        // 0.25.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cumulative[mid] <= d) lo = mid; else hi = mid;
        }
        float len = _cumulative[hi] - _cumulative[lo];
        // Repeated waypoints make segments of zero length, which would divide by zero.
        return len <= 0f ? _nodes[hi] : Vector3.Lerp(_nodes[lo], _nodes[hi], (d - _cumulative[lo]) / len);
    }

    void Write(Vector3 v)
    {
        if (Local) Transform!.LocalPosition = v;
        else Transform!.Position = v;
    }

    private protected override void ClearForPool()
    {
        Transform = null;
        // Resets only the counts; the arrays stay for the next path.
        _givenCount = 0;
        _nodeCount = 0;
    }
}
