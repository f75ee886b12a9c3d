namespace Vorlith.Platform;

/// <summary>
/// The engine: clock, scenes, components, routines, tweens, physics, input and services,
/// advanced one frame at a time by a host (the window or the headless runner).
/// Frame order: input (then <see cref="InputPolled"/>, where the interface dispatches pointer events), Start, physics steps (FixedUpdate, engine step, contacts), Update,
/// routines, tweens, LateUpdate, audio, draw, deferred destruction, then a pending scene activation.
/// </summary>
public sealed class Engine
{
    /// <summary>Physics steps run per frame at most; the rest of a long frame is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    /// <summary>Length of a frame when the host sets the pace (headless runs, tests, benchmarks), so the same seed and input give the same run.</summary>
    public const float FixedFrameTime = 1f / 60f;

    double _physicsAccumulator;

    public Engine(int seed = 0)
    {
        Time = new GameTime();
        Random = new SharedRandom(seed);
        EffectsRandom = new SharedRandom(unchecked(seed * 31 + 0x5EED));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(Screen);
        Pool = new ObjectPool();
        Settings = new ApplicationSettings(this);
    }

    public GameTime Time { get; }
    public SharedRandom Random { get; }
    /// <summary>
    /// Draws for looks only (particles). Kept apart from <see cref="Random"/> so that how many
    /// particles a frame emits, which depends on the frame's length, never shifts gameplay draws.
    /// </summary>
    public SharedRandom EffectsRandom { get; }
    internal Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public ScreenInfo Screen { get; } = new();
    public InputSystem Input { get; }
    public ObjectPool Pool { get; }
    internal ParticleBuffers ParticleBuffers { get; } = new();
    public ApplicationSettings Settings { get; }

    public ILogSink Log { get; set; } = NullLogSink.Instance;
    public IAnalyticsSink Analytics { get; set; } = NullAnalyticsSink.Instance;
    public IHapticsDevice Haptics { get; set; } = NullHapticsDevice.Instance;
    public IAudioDevice Audio { get; set; } = SilentAudioDevice.Instance;
    /// <summary>Opens web links; only <see cref="Vorlith.Platform.Links"/> hands it addresses.</summary>
    public ILinkOpener Links { get; set; } = new RecordingLinkOpener();
    public KeyValueStore Store { get; set; } = KeyValueStore.InMemory();

    /// <summary>Draws the frame; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>Set by the game to ask the host to stop after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised right after input is polled, before Start; the interface's event system dispatches the pointer here.</summary>
    public event Action? InputPolled;
    /// <summary>Raised after each physics step, before contact callbacks reach components.</summary>
    public event Action? PhysicsStepped;
    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of the given real duration.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDeltaTime;
        t.UnscaledTime += unscaledDeltaTime;
        float dt = unscaledDeltaTime * t.TimeScale;

        Input.Poll();
        InputPolled?.Invoke();
        Lifecycle.RunStarts();

        _physicsAccumulator += dt;
        int steps = 0;
        float step = t.FixedDeltaTime;
        t.InFixedStep = true;
        while (step > 0f && _physicsAccumulator + 1e-7 >= step && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator -= step;
            steps++;
            t.DeltaTime = step;
            Lifecycle.RunFixedUpdate();
            Physics.Step(step);
            PhysicsStepped?.Invoke();
            Physics.DispatchContacts();
            Routines.AfterFixedStep();
            step = t.FixedDeltaTime;
        }
        if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0;
        t.InFixedStep = false;

        t.DeltaTime = dt;
        t.Time += dt;
        t.TimeSinceLevelLoad += dt;

        Lifecycle.RunUpdate();
        Routines.Tick();
        Tweens.Update(dt, unscaledDeltaTime);
        Lifecycle.RunLateUpdate();
        Audio.Update();
        Renderer?.Render(this);
        Lifecycle.FlushDestroyed();
        Scenes.AdvanceLoad();
        FrameEnded?.Invoke();
    }

    /// <summary>Application quit: every live component hears it, then everything is torn down.</summary>
    public void Quit()
    {
        Lifecycle.RunApplicationQuit();
        foreach (var scene in new[] { Scenes.Active, Scenes.Persistent })
            foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(root);
        Lifecycle.FlushDestroyed();
        Tweens.KillAll(false);
        Routines.StopEverything();
    }

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);
}

/// <summary>Window size in pixels, set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
}

/// <summary>Implemented by the window host to draw a frame.</summary>
public interface IRenderBackend
{
    void Render(Engine engine);
}
