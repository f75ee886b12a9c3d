namespace Vorlith.Platform;

/// <summary>The engine clock. Everything that moves reads it; nothing reads the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step at time scale 1.</summary>
    public const float BaseFixedDeltaTime = 0.02f;

    float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the physics step while stepping physics).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double TimeSinceLevelLoad { get; internal set; }
    /// <summary>Number of frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Global time scale; the physics step follows it (step = scale x 0.02 s).</summary>
    /// <remarks>A negative or non-finite scale stops time: an infinite step would poison every clock.</remarks>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
            FixedDeltaTime = BaseFixedDeltaTime * _timeScale;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = BaseFixedDeltaTime;
}
