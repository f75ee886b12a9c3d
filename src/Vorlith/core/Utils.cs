using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>Small stateless helpers on numbers, angles, text, random draws and layers.</summary>
public static class Utils
{
    const string LOG_TAG = "Utils";
    const string ALPHANUMERIC_CHARACTERS = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Maps value from one range onto another; no clamping.</summary>
    public static float ReMap(float value, float oldStart, float oldEnd, float newStart, float newEnd) =>
        (value - oldStart) / (oldEnd - oldStart) * (newEnd - newStart) + newStart;

    /// <summary>
    /// Clamps an angle in degrees to [minAngle, maxAngle], where the range may wrap through 0
    /// (340 to 20, say). The result is back in 0 to 360.
    /// </summary>
    public static float ClampAngle(float value, float minAngle, float maxAngle)
    {
        // Near 0 the range is measured in signed degrees, so 350 counts as -10.
        if (value < 90f || value > 270f)
        {
            if (value > 180f) value -= 360f;
            if (minAngle > 180f) minAngle -= 360f;
            if (maxAngle > 180f) maxAngle -= 360f;
        }
        float result = value < minAngle ? minAngle : value > maxAngle ? maxAngle : value;
        if (result < 0f) result += 360f;
        return result;
    }

    /// <summary>The transform's world Euler angles as an editor shows them: signed, and the x angle past ±90 when upside down.</summary>
    public static Vector3 GetInspectorAngleValue(Transform transform)
    {
        Vector3 angles = transform.EulerAngles;
        float d = Vector3.Dot(transform.Up, Vector3.UnitY);
        float x = angles.X;
        bool inUpperQuarters = (x >= 0f && x <= 90f) || (x >= 270f && x <= 360f);
        if (d < 0f && inUpperQuarters) x = 180f - x;
        else if (d >= 0f && x >= 270f && x <= 360f) x -= 360f;
        float y = angles.Y > 180f ? angles.Y - 360f : angles.Y;
        float z = angles.Z > 180f ? angles.Z - 360f : angles.Z;
        return new Vector3(x, y, z);
    }

    public static bool IsInRange(float a, float b, float range) => MathF.Abs(a - b) <= range;

    /// <summary>True with roughly percentChance percent: a draw from 1 to 101 at most percentChance.</summary>
    public static bool HasPercentChance(float percentChance) => Random.Range(1f, 101f) <= percentChance;

    /// <summary>(sin p, 0, sin q) for two angles p and q drawn in turn between min and max degrees.</summary>
    public static Vector3 AddNoiseOnAngle(float min, float max)
    {
        var random = Random;
        float p = random.Range(min, max);
        float q = random.Range(min, max);
        return new Vector3(MathF.Sin(p * MathX.Deg2Rad), 0f, MathF.Sin(q * MathX.Deg2Rad));
    }

    /// <summary>The text with only the first occurrence of search replaced; unchanged when search is absent or empty.</summary>
    public static string ReplaceFirstOccurence(string text, string search, string replace)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(search)) return text;
        int at = text.IndexOf(search, StringComparison.Ordinal);
        if (at < 0) return text;
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + search.Length));
    }

    /// <summary>Lower-case letters and digits, each drawn from the shared generator; empty for length 0 or less.</summary>
    public static string GenerateRandomAlphaNumericString(int length)
    {
        if (length <= 0) return "";
        var random = Random;
        var chars = new char[length];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = ALPHANUMERIC_CHARACTERS[random.Range(0, ALPHANUMERIC_CHARACTERS.Length)];
        return new string(chars);
    }

    /// <summary>
    /// A draw from minValue up to maxValue - 1 that depends only on the seed. The shared sequence
    /// carries on afterwards exactly as if the draw had not been made.
    /// </summary>
    public static int GetRandomNumberWithSeed(int seed, int minValue, int maxValue)
    {
        var random = Random;
        RandomState kept = random.State;
        try
        {
            random.InitState(seed);
            return random.Range(minValue, maxValue);
        }
        finally
        {
            random.State = kept;
        }
    }

    /// <summary>Puts the object on the named layer; a missing object or an unknown layer name leaves everything as it was.</summary>
    public static void ChangeObjectLayer(GameObject? gameObject, string layerName)
    {
        if (gameObject == null) return;
        int layer = LayerTable.NameToLayer(layerName);
        if (layer == -1) return;
        gameObject.Layer = layer;
    }

    /// <summary>Puts the object and all its descendants, depth first, on the named layer.</summary>
    public static void ChangeLayerRecursively(Transform? transform, string layerName)
    {
        if (transform == null) return;
        ChangeObjectLayer(transform.GameObject, layerName);
        for (int i = 0; i < transform.ChildCount; i++) ChangeLayerRecursively(transform.GetChild(i), layerName);
    }

    /// <summary>Puts the object and every descendant, inactive ones included, on the layer number.</summary>
    public static void ChangeLayerRecursively(GameObject? gameObject, int layer)
    {
        if (gameObject == null) return;
        if (layer < 0 || layer >= LayerTable.LayerCount)
        {
            Logger.LogWarning(LOG_TAG, "Layer {0} is outside 0 to {1}; '{2}' keeps its layer.", layer, LayerTable.LayerCount - 1, gameObject.Name);
            return;
        }
        SetLayerTree(gameObject.Transform, layer);
    }

    static void SetLayerTree(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) SetLayerTree(transform.GetChild(i), layer);
    }

    static SharedRandom Random => GameContext.Engine.Random;

    /// <summary>The running time-scale tween; at most one at a time.</summary>
    static ref TweenHandle _timeScaleTween => ref GameContext.Running.TimeScaleTween;

    /// <summary>
    /// Eases the global time scale on real time (so it runs while the game is slowed or stopped);
    /// the physics step follows as time scale x 0.02 s. A new call stops the previous one.
    /// </summary>
    public static void ChangeTimeScale(float targetTimeScale, float duration, float delay)
    {
        _timeScaleTween.Kill();
        var time = GameContext.Engine.Time;
        _timeScaleTween = GameContext.Engine.Tweens.To(() => time.TimeScale, v => time.TimeScale = v, targetTimeScale, duration)
            .SetDelay(delay)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .Handle;
    }

    /// <summary>True when any interface element under the pointer sits on the "UI" layer.</summary>
    public static bool IsPointerOnUI() => IsPointerOnUI(Layers.UI.Name);

    /// <summary>True when any interface element under the pointer sits on the named layer; an unknown name gives false.</summary>
    public static bool IsPointerOnUI(string layerName)
    {
        int layer = LayerTable.NameToLayer(layerName);
        return layer >= 0 && EventSystem.For(GameContext.Engine).IsPointerOverUI(layer);
    }

    /// <summary>Switches each effect's emission on or off; switching on first activates its object, switching off leaves it active.</summary>
    public static void ToggleParticleSystem(ParticleSystem?[] particles, bool state)
    {
        foreach (var ps in particles)
        {
            if (ps == null || ps.IsDestroyed) continue;
            if (state) ps.GameObject.SetActive(true);
            ps.Emission.Enabled = state;
        }
    }
}
