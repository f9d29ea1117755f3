namespace Ironwing.Engine;

/// <summary>
/// An event that scene data binds to operations (a button click, a slider change). Each bound
/// call was resolved to a delegate when the scene was read.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<Action> _calls = new();

    public int Count => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);

    public void RemoveAll() => _calls.Clear();

    public void Invoke()
    {
        // A handler may load a scene or remove objects; that all happens at the end of the
        // frame, so the list stays as it is while we walk it.
        for (int i = 0; i < _calls.Count; i++)
        {
            _calls[i]();
        }
    }
}

/// <summary>An event with a value (a slider's new value); bindings may use it or a fixed argument.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _calls = new();

    public int Count => _calls.Count;

    public void AddListener(Action<T> call) => _calls.Add(call);

    public void RemoveAll() => _calls.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            _calls[i](value);
        }
    }
}
