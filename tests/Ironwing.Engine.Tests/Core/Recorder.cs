namespace Ironwing.Engine.Tests;

/// <summary>
/// A component that writes "Label.Callback" to a shared list for every callback it gets, and
/// runs an optional hook after writing. Per-frame callbacks are written only when
/// <see cref="LogFrames"/> is set; GUI at most once a frame, so the log does not depend on how
/// many GUI passes a frame has.
/// </summary>
public sealed class Recorder : Behaviour
{
    private long _guiFrame = -1;

    public Recorder(string label, List<string> calls, bool enabled = true)
    {
        Label = label;
        Calls = calls;
        Enabled = enabled;
    }

    public string Label { get; }

    public List<string> Calls { get; }

    public bool LogFrames { get; init; }

    public Action<Recorder>? WhenCreated { get; set; }
    public Action<Recorder>? WhenEnabled { get; set; }
    public Action<Recorder>? WhenStarted { get; set; }
    public Action<Recorder>? WhenUpdated { get; set; }
    public Action<Recorder>? WhenLateUpdated { get; set; }
    public Action<Recorder>? WhenDisabled { get; set; }
    public Action<Recorder>? WhenRemoved { get; set; }

    public void Write(string what) => Calls.Add($"{Label}.{what}");

    /// <summary>An operation for delayed calls.</summary>
    [BoundByName]
    public void Ping() => Write(nameof(Ping));

    protected internal override void OnCreate()
    {
        Write(nameof(OnCreate));
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnEnable()
    {
        Write(nameof(OnEnable));
        WhenEnabled?.Invoke(this);
    }

    protected internal override void OnStart()
    {
        Write(nameof(OnStart));
        WhenStarted?.Invoke(this);
    }

    protected internal override void OnUpdate()
    {
        if (LogFrames)
        {
            Write(nameof(OnUpdate));
        }
        WhenUpdated?.Invoke(this);
    }

    protected internal override void OnLateUpdate()
    {
        if (LogFrames)
        {
            Write(nameof(OnLateUpdate));
        }
        WhenLateUpdated?.Invoke(this);
    }

    protected internal override void OnGui()
    {
        if (LogFrames && _guiFrame != Time.FrameCount)
        {
            _guiFrame = Time.FrameCount;
            Write(nameof(OnGui));
        }
    }

    protected internal override void OnDisable()
    {
        Write(nameof(OnDisable));
        WhenDisabled?.Invoke(this);
    }

    protected internal override void OnRemove()
    {
        Write(nameof(OnRemove));
        WhenRemoved?.Invoke(this);
    }
}
