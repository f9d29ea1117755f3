namespace Ironwing.Engine;

/// <summary>A background scene load: progress 0 to 0.9 while loading, done once switched.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 until the scene is read, then 0.9; 1 once it has been switched to.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;

    internal IPreparedScene? Prepared;
    internal Task<(IPreparedScene Scene, IReadOnlyList<SceneObject>? Roots)>? Reading;
    internal IReadOnlyList<SceneObject>? Prebuilt;
    internal bool Cancelled;
    internal long FirstFrame;

    /// <summary>A switch asked for with a plain load: it waits for the window's fade-out, until this real time.</summary>
    internal double NotBefore;
}

/// <summary>
/// Scene loading. A load asked for during a frame takes effect at the end of that frame; until
/// then the active scene is still the old one.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private ISceneSource? _source;
    private (string Name, IPreparedScene Prepared, IReadOnlyList<SceneObject>? Roots)? _pending;
    private readonly List<SceneLoad> _background = new();

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    public ISceneSource Source => _source ?? throw new InvalidOperationException("no scene source set");

    public void SetSource(ISceneSource source) => _source = source;

    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<string> BuildOrder => Source.BuildOrder;

    public int SceneCount => Source.BuildOrder.Count;

    public bool HasPendingLoad => _pending is not null;

    /// <summary>
    /// Background loads read their scene on a worker thread and reach 0.9 when it is read, so
    /// no frame waits for the file. Off (the default, and headless), the scene is read at the
    /// end of the frame after the request, so runs with a seed repeat exactly.
    /// </summary>
    public bool ReadOffThread { get; set; }

    /// <summary>Scene switches so far; the window fades each new scene in.</summary>
    public int Switches { get; private set; }

    public string NameOf(int buildIndex)
    {
        var order = Source.BuildOrder;
        if (buildIndex < 0 || buildIndex >= order.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build index {buildIndex} (the build order has {order.Count})");
        }
        return order[buildIndex];
    }

    public int IndexOf(string name)
    {
        var order = Source.BuildOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public void Load(int buildIndex) => Load(NameOf(buildIndex));

    /// <summary>
    /// Reads the scene now (so a broken file fails here, whole) and switches at the end of the
    /// frame. With <see cref="ReadOffThread"/> (the window) the new scene is built on a worker
    /// instead and the switch comes at the end of the first frame after it is built and
    /// <see cref="FadeOutSeconds"/> of real time have passed, so no frame waits for the build
    /// and the window can fade the old scene out meanwhile.
    /// </summary>
    public void Load(string name)
    {
        if (!Source.Exists(name))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        var prepared = Source.Prepare(name);
        if (!ReadOffThread)
        {
            _pending = (name, prepared, null);
            return;
        }
        if (PendingSwitch is { } earlier)
        {
            // The last load asked for wins, as it does within one frame.
            earlier.Cancelled = true;
            _background.Remove(earlier);
        }
        var load = new SceneLoad(name)
        {
            Prepared = null,
            NotBefore = _runtime.Time.RealNow + FadeOutSeconds,
        };
        var runtime = _runtime;
        load.Reading = Task.Run(() =>
        {
            IReadOnlyList<SceneObject>? roots = null;
            if (prepared is IWarmable ready)
            {
                ready.WarmUp();
                roots = ready.BuildDetached();
                GrowAhead(runtime, roots);
            }
            return (prepared, roots);
        });
        load.FirstFrame = -1; // read already: no frame of waiting before it counts
        _background.Add(load);
        PendingSwitch = load;
    }

    /// <summary>
    /// On the worker: the land of the scene's terrain fields, and of those in the templates its
    /// components copy as they are created, is grown there, not in the switch frame.
    /// </summary>
    private static void GrowAhead(GameRuntime runtime, IReadOnlyList<SceneObject> roots)
    {
        var terrains = runtime.Terrains;
        List<Template>? copied = null;
        foreach (var root in roots)
        {
            foreach (var field in root.GetComponentsInChildren<TerrainField>(includeInactive: true))
            {
                field.GrowAhead(terrains);
            }
            foreach (var maker in root.GetComponentsInChildren<ICopiesTemplatesWhenCreated>(includeInactive: true))
            {
                foreach (var template in maker.TemplatesCopiedWhenCreated)
                {
                    if (template is not null && !(copied ??= new()).Contains(template))
                    {
                        copied.Add(template);
                    }
                }
            }
        }
        foreach (var template in copied ?? [])
        {
            // A copy only to grow its land from: built detached, never attached, no callbacks.
            foreach (var field in template.Build(runtime).GetComponentsInChildren<TerrainField>(includeInactive: true))
            {
                field.GrowAhead(terrains);
            }
        }
    }

    /// <summary>Real seconds a plain load waits (off-thread) before it switches: the window's fade-out.</summary>
    public double FadeOutSeconds { get; set; }

    /// <summary>The plain load on its way, while it builds and the old scene fades out; null otherwise.</summary>
    public SceneLoad? PendingSwitch { get; private set; }

    /// <summary>How far the fade-out before a pending switch has gone, 0 to 1 (0 with none pending).</summary>
    public float FadeOutProgress => PendingSwitch is { } p && FadeOutSeconds > 0
        ? (float)Math.Clamp(1 - (p.NotBefore - _runtime.Time.RealNow) / FadeOutSeconds, 0, 1)
        : 0f;

    public SceneLoad LoadInBackground(int buildIndex) => LoadInBackground(NameOf(buildIndex));

    /// <summary>
    /// Reads the scene in the frame after this one (deterministic, so headless runs repeat),
    /// then waits at 0.9 until activation is allowed, then switches at the end of a frame.
    /// </summary>
    public SceneLoad LoadInBackground(string name)
    {
        if (!Source.Exists(name))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        var load = new SceneLoad(name);
        if (ReadOffThread)
        {
            var source = Source;
            var runtime = _runtime;
            // Read, compile and build on a worker thread; the switch then only attaches. The
            // worker works for this runtime meanwhile, so clips and game state come from it.
            load.Reading = Task.Run(() => runtime.RunAsCurrent(() =>
            {
                var prepared = source.Prepare(name);
                IReadOnlyList<SceneObject>? roots = null;
                if (prepared is IWarmable ready)
                {
                    ready.WarmUp();
                    roots = ready.BuildDetached();
                    GrowAhead(runtime, roots);
                }
                return (prepared, roots);
            }));
        }
        _background.Add(load);
        if (ReadOffThread && PendingSwitch is null && name == ActiveScene?.Name)
        {
            // A reload of the scene on screen (a restart) goes behind the fade-out too.
            load.NotBefore = _runtime.Time.RealNow + FadeOutSeconds;
            PendingSwitch = load;
        }
        return load;
    }

    /// <summary>Switches immediately, outside a frame: the host's first scene.</summary>
    public void LoadNow(string name)
    {
        _runtime.MakeCurrent();
        var prepared = Source.Prepare(name);
        SwitchTo(name, prepared);
    }

    public void LoadNow(int buildIndex) => LoadNow(NameOf(buildIndex));

    /// <summary>End of frame: background loads advance; a requested switch takes effect.</summary>
    internal void EndOfFrame(long frame)
    {
        for (int i = 0; i < _background.Count; i++)
        {
            var load = _background[i];
            if (load.Prepared is null)
            {
                if (load.FirstFrame == 0)
                {
                    load.FirstFrame = frame; // asked for this frame: read it next frame
                    continue;
                }
                if (load.Reading is { IsCompleted: false })
                {
                    continue; // still reading on its thread
                }
                try
                {
                    if (load.Reading is { } reading)
                    {
                        (load.Prepared, load.Prebuilt) = reading.GetAwaiter().GetResult();
                    }
                    else
                    {
                        load.Prepared = Source.Prepare(load.SceneName);
                    }
                    load.Reading = null;
                    load.Progress = 0.9f;
                }
                catch (SceneLoadException e)
                {
                    _runtime.Log.Error($"loading scene '{load.SceneName}' failed: {e.Message}");
                    load.Cancelled = true;
                    _background.RemoveAt(i--);
                    if (load == PendingSwitch)
                    {
                        PendingSwitch = null;
                    }
                }
                continue;
            }
            if (load.AllowActivation && _pending is null && _runtime.Time.RealNow >= load.NotBefore - 1e-9)
            {
                if (load == PendingSwitch)
                {
                    PendingSwitch = null;
                }
                _background.RemoveAt(i--);
                _pending = (load.SceneName, load.Prepared, load.Prebuilt);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }
        if (_pending is { } p)
        {
            _pending = null;
            SwitchTo(p.Name, p.Prepared, p.Roots);
        }
    }

    /// <summary>
    /// Called with the scene's name just before a scene is built, whoever asked for it: the
    /// last moment at which the state the new scene starts from can be saved or put back.
    /// </summary>
    public Action<string>? BeforeSwitch { get; set; }

    private void SwitchTo(string name, IPreparedScene prepared, IReadOnlyList<SceneObject>? prebuilt = null)
    {
        BeforeSwitch?.Invoke(name);
        // Build first: a scene is never half-loaded, and the old one stays if the build fails.
        var roots = prebuilt ?? prepared.Build(_runtime);
        var old = ActiveScene;
        if (old is not null)
        {
            _runtime.UnloadScene(old);
            // Background loads of the old scene's components die with it.
            _background.Clear();
            PendingSwitch = null;
        }
        var scene = new Scene(name, IndexOf(name));
        ActiveScene = scene;
        Switches++;
        scene.IsLoaded = true;
        _runtime.AttachScene(scene, roots);
        // Room for the lines a level writes, made now rather than in a frame of play.
        _runtime.Log.Reserve(LogLinesAhead);
    }

    private const int LogLinesAhead = 4096;
}
