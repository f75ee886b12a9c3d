namespace Vorlith.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. Messages may carry the game's rich-text colour tags.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>Whether a line of this level goes anywhere; a writer may skip making a line nobody takes.</summary>
    bool Accepts(LogLevel level) => true;
}

public sealed class NullLogSink : ILogSink
{
    public static readonly NullLogSink Instance = new();
    public void Write(LogLevel level, string message) { }
    public bool Accepts(LogLevel level) => false;
}

/// <summary>Keeps lines in memory; for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
}

/// <summary>Progression events of the analytics service: a status (start, complete, fail) and a name.</summary>
public interface IAnalyticsSink
{
    void Progression(string status, string name);
}

public sealed class NullAnalyticsSink : IAnalyticsSink
{
    public static readonly NullAnalyticsSink Instance = new();
    public void Progression(string status, string name) { }
}

public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<(string Status, string Name)> Events { get; } = new();
    public void Progression(string status, string name) => Events.Add((status, name));
}

/// <summary>Vibration presets. The desktop has no motor: its device drops them, a test's records them.</summary>
public interface IHapticsDevice
{
    void Play(string preset);
}

/// <summary>No motor: every preset is dropped (a count plays one per frame, so a record would grow all game long).</summary>
public sealed class NullHapticsDevice : IHapticsDevice
{
    public static readonly NullHapticsDevice Instance = new();
    public void Play(string preset) { }
}

public sealed class RecordingHapticsDevice : IHapticsDevice
{
    public List<string> Played { get; } = new();
    public void Play(string preset) => Played.Add(preset);
}

/// <summary>Application-wide settings the game may change at run time.</summary>
public sealed class ApplicationSettings
{
    readonly Engine _engine;
    internal ApplicationSettings(Engine engine) => _engine = engine;

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0 = off, 1 = every refresh.</summary>
    public int VSyncCount { get; set; } = 1;
    /// <summary>Seconds before the screen may sleep; -1 never.</summary>
    public int SleepTimeout { get; set; } = -2;
    public const int NeverSleep = -1;
    /// <summary>
    /// Graphics quality, <see cref="LowestQuality"/> to <see cref="HighestQuality"/>; a game starts at the
    /// top and may step down on a slow machine. What it changes: <see cref="ParticleDensity"/>, and the
    /// cameras' <see cref="CameraRenderOptions"/> that the game switches with it.
    /// </summary>
    public int QualityLevel { get => _quality; set => _quality = Math.Clamp(value, LowestQuality, HighestQuality); }
    int _quality = HighestQuality;
    public const int LowestQuality = 0;
    public const int HighestQuality = 3;
    /// <summary>Share of the particles effects emit at the current quality: all only at the top level.</summary>
    public float ParticleDensity => _quality switch { <= 0 => 0.35f, 1 => 0.6f, 2 => 0.8f, _ => 1f };
    /// <summary>The display's refresh rate in Hz, filled by the window host; 0 when the display does not say.</summary>
    public int RefreshRate { get; set; } = 60;
    public float TimeScale { get => _engine.Time.TimeScale; set => _engine.Time.TimeScale = value; }
    public float GlobalVolume { get => _engine.Audio.MasterVolume; set => _engine.Audio.MasterVolume = value; }
}
