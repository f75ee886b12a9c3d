using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>The window could not be opened (no display, no GL).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Runs an engine in a raylib window: opens the window and the audio device, keeps the engine's
/// screen size and frame-rate settings in step with the window, and drives one engine frame per
/// drawn frame. One per process (raylib has a single window).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string Title = "Vorlith";
    /// <summary>Longest frame handed to the engine: after a stall the game slows down instead of jumping.</summary>
    public const float MaxFrameTime = 0.1f;
    const int FallbackFrameRate = 60;

    readonly Engine _engine;
    readonly bool _audioOpened;
    readonly RaylibPointerSource _mouse;
    int _appliedFrameRate = int.MinValue;
    int _appliedVSync = int.MinValue;
    bool _open;
    // The game's own frame cap. Raylib's waits after the swap, timed from the end of its last wait:
    // each late wake-up on a busy machine lengthens that frame by all of it, and every change in a
    // frame's drawing cost reaches the screen.
    readonly FramePacer _pacer = new(SystemPacingClock.Instance);

    /// <summary>Opens a resizable window of the given size and sets the engine's renderer, screen and audio device.</summary>
    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    public RaylibHost(Engine engine, int width, int height, WindowPlacement? restore = null)
    {
        _engine = engine;
        string? problem = DisplayCheck.Problem();
        if (problem != null) throw new WindowUnavailableException(Unavailable(problem));
        // Raylib's info lines are noise in a game's output; warnings (a missing audio device) still show.
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: a software rasteriser pays for every sample of every pixel (half the frame
        // of an empty scene on llvmpipe); jellies, text, lines and sprites smooth their own edges.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(width, height, Title);
        SetTargetFPS(0);
        DisplayCheck.Release();
        if (!IsWindowReady())
            throw new WindowUnavailableException(Unavailable("the window did not open"));
        _open = true;
        // Esc belongs to the game (it pauses); only the window's close button ends the run at once.
        SetExitKey(KeyboardKey.Null);
        if (restore is { } placement) _mode.Apply(placement);
        SyncScreen();

        Renderer = new RaylibRenderer();
        engine.Renderer = Renderer;
        _mouse = new RaylibPointerSource();
        Mouse = _mouse;
        Keys = new RaylibKeySource();

        AlsaQuiet.Apply();
        // Raylib's own warning about a missing device would be a second line for the same thing: the
        // game reports it once (AudioProblem), so raylib stays quiet while the device opens.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Without a sound card raylib's calls don't fail but produce nothing valid: use the silent device.
        if (IsAudioDeviceReady())
        {
            _audioOpened = true;
            engine.Audio = new RaylibAudioDevice { MasterVolume = engine.Audio.MasterVolume };
        }
        engine.Haptics = new GamepadHaptics(engine.Haptics);
        SyncRefreshRate();
    }

    static string Unavailable(string why) => $"cannot open a window: {why}; --headless --frames N runs without one";

    public RaylibRenderer Renderer { get; }
    /// <summary>The mouse as a pointer source; the caller decides whether it or a replay feeds the engine.</summary>
    public IPointerSource Mouse { get; }
    public bool AudioAvailable => _audioOpened;
    /// <summary>The keyboard, the gamepad and the focus as a key source.</summary>
    public IKeySource Keys { get; }

    readonly WindowMode _mode = new();

    /// <summary>The window's windowed size and position and whether it is fullscreen now.</summary>
    public WindowPlacement Placement => _open ? _mode.Current : default;

    /// <summary>When set, every frame advances exactly this long (as headless), so a recording replays to the same state.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>When set, every frame's length is recorded in it.</summary>
    public FrameTimeLog? FrameTimes { get; set; }

    /// <summary>F11, or Alt with Enter: fullscreen on or off.</summary>
    void WindowKeys()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter))))
        {
            _mode.Toggle();
            SyncScreen();
        }
        else _mode.Track();
    }

    /// <summary>The one line to report when no audio device opened; null when sound works.</summary>
    public string? AudioProblem => _audioOpened ? null : AudioUnavailableMessage;
    public const string AudioUnavailableMessage = "no audio device could be opened; playing without sound";

    /// <summary>
    /// Runs frames until the window is closed (its close button), the game asks to quit, or
    /// <paramref name="maxFrames"/> frames have run. With a <paramref name="screenshotPath"/>, the last
    /// frame is saved there as PNG.
    /// </summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    public void Run(long? maxFrames, string? screenshotPath)
    {
        long frames = 0;
        FrameTimes?.Begin(Stopwatch.GetTimestamp());
        while (!WindowShouldClose())
        {
            long workStart = Stopwatch.GetTimestamp();
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            SyncSettings();
            WindowKeys();
            if (IsWindowResized() || GetScreenWidth() != _engine.Screen.Width || GetScreenHeight() != _engine.Screen.Height) SyncScreen();
            SyncRefreshRate();
            if (IsKeyPressed(KeyboardKey.F3)) Renderer.ShowDiagnostics = !Renderer.ShowDiagnostics;

            float dt = GetFrameTime();
            if (!(dt > 0f)) dt = 1f / _appliedFrameRate;
            if (dt > MaxFrameTime) dt = MaxFrameTime;
            if (FixedFrameTime is { } fixedDt) dt = fixedDt;

            // Input is read by raylib in EndDrawing, so the engine's poll at the start of RunFrame sees
            // the state of the frame before, as a game loop should.
            BeginDrawing();
            _engine.RunFrame(dt);
            frames++;
            bool last = frames >= maxFrames || _engine.QuitRequested;
            if (last && screenshotPath != null)
            {
                SaveScreen(screenshotPath);
                screenshotPath = null;
            }
            long workEnd = Stopwatch.GetTimestamp();
            if (!last && _pacer.Period > 0)
            {
                // Drawn to the end first, then held until it is due: the swap shows it on time
                // whatever this frame's drawing cost, and the frame's own time is known.
                Rlgl.DrawRenderBatchActive();
                GlFinish.Run();
                workEnd = Stopwatch.GetTimestamp();
                _pacer.Wait();
            }
            long showStart = Stopwatch.GetTimestamp();
            EndDrawing();
            long shown = Stopwatch.GetTimestamp();
            FrameTimes?.Record(shown, workEnd - workStart, shown - showStart,
                (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore));
            if (last) return;
        }

        // Closed by the player: the last frame is already on screen, draw it once more to keep it.
        if (screenshotPath != null)
        {
            BeginDrawing();
            Renderer.Render(_engine);
            SaveScreen(screenshotPath);
            EndDrawing();
        }
    }

    /// <summary>Writes what has been drawn so far this frame as PNG. Call between BeginDrawing and EndDrawing.</summary>
    public static void SaveScreen(string path)
    {
        // Raylib keeps only the file name for relative paths in some calls: always hand it a full one.
        path = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Shapes and text wait in a batch until EndDrawing; without the flush the capture holds only the clear colour.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, path)) throw new IOException($"cannot write screenshot \"{path}\"");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    void SyncScreen()
    {
        _engine.Screen.Width = GetScreenWidth();
        _engine.Screen.Height = GetScreenHeight();
    }

    long _refreshCheckedFrame = -1000;
    long _loopFrames;

    /// <summary>The refresh rate of the monitor the window is on (it can be dragged to another one), checked twice a second.</summary>
    void SyncRefreshRate()
    {
        _loopFrames++;
        if (_loopFrames - _refreshCheckedFrame < 30) return;
        _refreshCheckedFrame = _loopFrames;
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        _engine.Settings.RefreshRate = refresh > 0 ? refresh : 0;
    }

    void SyncSettings()
    {
        var settings = _engine.Settings;
        // -1 asks for "as fast as the platform likes": on a desktop that is the display's refresh rate.
        int fps = settings.TargetFrameRate;
        if (fps <= 0)
        {
            int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
            fps = refresh > 0 ? refresh : FallbackFrameRate;
        }
        int vsync = settings.VSyncCount > 0 ? 1 : 0;
        if (fps != _appliedFrameRate || vsync != _appliedVSync) _pacer.SetRate(fps, vsync == 1);
        _appliedFrameRate = fps;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    /// <summary>Closes the audio device and the window. The engine keeps working headless afterwards.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (ReferenceEquals(_engine.Renderer, Renderer)) _engine.Renderer = null;
        if (_engine.Audio is RaylibAudioDevice device)
        {
            _engine.Audio = new SilentAudioDevice { MasterVolume = device.MasterVolume };
            device.Dispose();
        }
        Renderer.Dispose();
        _mouse.Dispose();
        if (_audioOpened) CloseAudioDevice();
        CloseWindow();
    }
}

/// <summary>
/// The mouse as touch 0: left button down is a finger on the glass; window pixels, top-left origin.
/// Presses and releases go through a <see cref="PointerTransitionQueue"/>, so a click that starts
/// and ends within one frame still reaches the game as a press and then a release.
/// </summary>
public sealed class RaylibPointerSource : IPointerSource, IDisposable
{
    readonly PointerTransitionQueue _queue = new();
    readonly X11ButtonListener? _listener;
    readonly Action<bool> _onChange;
    System.Numerics.Vector2 _mouse;
    bool _heard;

    public RaylibPointerSource()
    {
        _onChange = OnChange;
        _listener = X11ButtonListener.TryOpen();
    }

    /// <summary>True when every press is heard from the X server, not only the button's state once a frame.</summary>
    public bool HearsEveryPress => _listener != null;

    void OnChange(bool down)
    {
        _heard = true;
        // A press counts only over the window; a release always ends a press that began there.
        if (down && !IsCursorOnScreen()) return;
        _queue.Push(down, _mouse);
    }

    public PointerSample Sample(long frame)
    {
        _mouse = GetMousePosition();
        _listener?.Drain(_onChange);
        // Without the X server's events (none heard yet, or no listener) only the state once a frame is known.
        if (!_heard) _queue.Push(IsMouseButtonDown(MouseButton.Left), _mouse);
        _queue.Move(_mouse);
        return _queue.Sample(frame);
    }

    public void Dispose() => _listener?.Dispose();
}
