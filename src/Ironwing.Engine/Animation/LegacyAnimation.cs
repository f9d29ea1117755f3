namespace Ironwing.Engine;

/// <summary>One named state of a legacy animation, as scene data declares it.</summary>
public sealed class AnimationState
{
    public string Name = "";

    /// <summary>Playback speed: 1 normal, 0 frozen, negative backwards.</summary>
    public float Speed = 1;

    /// <summary>Seconds the state lasts at speed 1.</summary>
    public float Length = 1;

    /// <summary>Loops wrap around; the others stop at their end (the start when playing backwards).</summary>
    public bool Loop;

    /// <summary>0 at the start, 1 at the end.</summary>
    public float NormalizedTime { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the state.</summary>
    public float Time => NormalizedTime * Length;

    internal void Advance(double delta)
    {
        float length = Length > 1e-6f ? Length : 1e-6f;
        float t = NormalizedTime + (float)(delta * Speed / length);
        if (Loop)
        {
            t -= MathF.Floor(t);
        }
        else if (t >= 1f && Speed > 0)
        {
            t = 1f;
            IsPlaying = false;
        }
        else if (t <= 0f && Speed < 0)
        {
            t = 0f;
            IsPlaying = false;
        }
        NormalizedTime = t;
    }
}

/// <summary>
/// The older, state-by-name animation component: one state plays at a time and its normalized
/// time runs with the scaled clock times the state's speed, so a time scale of 0 freezes it.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    public List<AnimationState> States = new();

    /// <summary>The state played automatically; empty means the first one.</summary>
    public string DefaultState = "";

    public bool PlayAutomatically = true;

    private AnimationState? _current;

    /// <summary>The state of that name; a missing state is an error in the scene's data.</summary>
    public AnimationState this[string name] =>
        FindState(name) ?? throw new KeyNotFoundException($"{(SceneObjectOrNull is { } o ? o.Name : "LegacyAnimation")} has no animation state '{name}'");

    /// <summary>The state playing now, if any.</summary>
    public AnimationState? Current => _current is { IsPlaying: true } ? _current : null;

    public bool IsPlaying(string name) => Current is { } c && c.Name == name;

    public bool HasState(string name) => FindState(name) is not null;

    public AnimationState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Plays the default state.</summary>
    public bool Play()
    {
        var state = DefaultState.Length > 0 ? FindState(DefaultState) : States.Count > 0 ? States[0] : null;
        return state is not null && Play(state);
    }

    /// <summary>
    /// Plays the named state, stopping the one before. A state already playing goes on where it
    /// is; otherwise it starts at its start, or at its end when its speed is negative.
    /// </summary>
    public bool Play(string name)
    {
        if (FindState(name) is { } state)
        {
            return Play(state);
        }
        SceneObjectOrNull?.Runtime?.Log.Warning($"{SceneObjectOrNull.Name}: no animation state '{name}' to play");
        return false;
    }

    private bool Play(AnimationState state)
    {
        if (_current == state && state.IsPlaying)
        {
            return true;
        }
        Stop();
        state.NormalizedTime = state.Speed < 0 ? 1f : 0f;
        state.IsPlaying = true;
        _current = state;
        return true;
    }

    public void Stop()
    {
        if (_current is not null)
        {
            _current.IsPlaying = false;
            _current = null;
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Current is null)
        {
            Play();
        }
    }

    protected internal override void OnUpdate()
    {
        if (_current is { IsPlaying: true } state)
        {
            state.Advance(Time.Delta);
        }
    }
}
