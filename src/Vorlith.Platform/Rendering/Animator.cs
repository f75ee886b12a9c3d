namespace Vorlith.Platform;

/// <summary>
/// A minimal animation controller: named states with a length in seconds, played on numbered
/// layers. Each playing layer advances its normalised time by dt x Speed / length every frame;
/// looping states wrap to [0, 1), the others stop at 1 (or at 0 when playing backwards).
/// </summary>
/// <remarks>
/// There are no clips or transitions: a state is only a clock that drawing code (a skinned
/// mesh, a sprite sheet) reads back. Playing an unknown state or an invalid layer writes one
/// warning and leaves the layer as it was.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>Layers a controller may use; bounds what a bad layer index can allocate.</summary>
    public const int MaxLayers = 16;

    sealed class State
    {
        public State(string name, float length, bool loop) { Name = name; Length = length; Loop = loop; }
        public string Name { get; }
        public float Length { get; set; }
        public bool Loop { get; set; }
    }

    sealed class LayerPlayback
    {
        public State? Current;
        public float NormalizedTime;
    }

    readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    readonly List<LayerPlayback> _layers = new();

    /// <summary>Playback speed multiplier of every layer; 0 holds, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Adds a state, or redefines the length and looping of an existing one.</summary>
    /// <exception cref="ArgumentException">An empty name, or a length that is not a positive number.</exception>
    public void AddState(string name, float length, bool loop = true)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animation state needs a name.", nameof(name));
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentException($"Animation state '{name}' needs a positive length in seconds, got {length}.", nameof(length));
        if (_states.TryGetValue(name, out var existing))
        {
            existing.Length = length;
            existing.Loop = loop;
        }
        else _states.Add(name, new State(name, length, loop));
    }

    public bool HasState(string name) => name != null && _states.ContainsKey(name);

    /// <summary>Starts the state on the layer at the given normalised time (wrapped or clamped like playback).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (stateName == null || !_states.TryGetValue(stateName, out var state))
        {
            Warn($"Animator on '{GameObject?.Name}': no state named '{stateName}'.");
            return;
        }
        if (layer < 0 || layer >= MaxLayers)
        {
            Warn($"Animator on '{GameObject?.Name}': layer {layer} is outside 0 to {MaxLayers - 1}.");
            return;
        }
        while (_layers.Count <= layer) _layers.Add(new LayerPlayback());
        var playback = _layers[layer];
        playback.Current = state;
        playback.NormalizedTime = Settle(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>The state playing on the layer; null when the layer plays nothing.</summary>
    public string? GetCurrentStateName(int layer = 0) => PlaybackOf(layer)?.Current?.Name;

    /// <summary>Where the layer's state is, 0 at its start and 1 at its end; 0 when nothing plays.</summary>
    public float GetNormalizedTime(int layer = 0) => PlaybackOf(layer)?.NormalizedTime ?? 0f;

    /// <summary>Whether the layer's state is the named one.</summary>
    public bool IsPlaying(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves every playing layer on by dt scaled seconds.</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            var playback = _layers[i];
            var state = playback.Current;
            if (state == null) continue;
            playback.NormalizedTime = Settle(state, playback.NormalizedTime + dt * Speed / state.Length);
        }
    }

    static float Settle(State state, float t)
    {
        if (!float.IsFinite(t)) return 0f;
        if (state.Loop)
        {
            t -= MathF.Floor(t);
            return t >= 1f ? 0f : t; // Floor of a value just under an integer can round up
        }
        return t < 0f ? 0f : t > 1f ? 1f : t;
    }

    LayerPlayback? PlaybackOf(int layer) => layer >= 0 && layer < _layers.Count ? _layers[layer] : null;

    void Warn(string message) => GameObject?.Engine.Log.Write(LogLevel.Warning, message);
}
