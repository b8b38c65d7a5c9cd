namespace Vexlo.Platform.Core;

/// <summary>A scene load in progress; <see cref="Progress"/> runs from 0 to 1.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition definition) => Definition = definition;

    public SceneDefinition Definition { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal Scene? Built { get; set; }
    internal int FramesWaited { get; set; }
}

/// <summary>
/// Loads scenes by name or build index. An immediate load replaces the scene at the end of the current
/// frame; an asynchronous load builds the next scene over the following frames, reporting progress,
/// and swaps it in when built.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spreads over, so a loading bar can be seen moving.</summary>
    public const int AsyncLoadFrames = 10;

    private readonly Runtime _runtime;
    private SceneDefinition? _pending;
    private SceneLoad? _async;

    internal SceneManager(Runtime runtime, SceneCatalog catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
    }

    public SceneCatalog Catalog { get; }
    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene went live; hosts use it to reset their view.</summary>
    public event Action<Scene>? Loaded;

    public void Load(int buildIndex) => Load(Find(buildIndex));

    public void Load(string name) => Load(Find(name));

    /// <summary>Loads now when nothing is running yet, else at the end of this frame.</summary>
    private void Load(SceneDefinition def)
    {
        if (Active is null) Swap(Build(def));
        else _pending = def;
    }

    public SceneLoad LoadAsync(int buildIndex) => LoadAsync(Find(buildIndex));

    public SceneLoad LoadAsync(string name) => LoadAsync(Find(name));

    private SceneLoad LoadAsync(SceneDefinition def)
    {
        _async = new SceneLoad(def);
        return _async;
    }

    internal void AdvanceLoads()
    {
        if (_async is not { } load) return;
        load.FramesWaited++;
        if (load.FramesWaited == AsyncLoadFrames / 2) load.Built = Build(load.Definition);
        load.Progress = MathF.Min(0.9f, load.FramesWaited / (float)AsyncLoadFrames);
        if (load.FramesWaited >= AsyncLoadFrames && load.Built is { } built)
        {
            _async = null;
            load.Progress = 1f;
            load.IsDone = true;
            Swap(built);
        }
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not { } def) return;
        _pending = null;
        Swap(Build(def));
    }

    private Scene Build(SceneDefinition def)
    {
        var scene = new Scene(def.Name, def.BuildIndex, _runtime);
        scene.Physics.Gravity = _runtime.Gravity;
        def.Build(scene);
        return scene;
    }

    private void Swap(Scene next)
    {
        if (Active is { } old) Unload(old);
        Active = next;
        _runtime.Loop.ResetAccumulator();
        next.Activate();
        _runtime.Log.Info($"scene '{next.Name}' loaded");
        Loaded?.Invoke(next);
    }

    private void Unload(Scene old)
    {
        foreach (var root in old.Roots.ToArray()) old.Lifecycle.QueueDestroy(root);
        old.Lifecycle.FlushDestroys();
        old.Physics.Dispose();
        _runtime.Tasks.Clear();
    }

    private SceneDefinition Find(int buildIndex) =>
        Catalog.ByIndex(buildIndex) ?? throw new ArgumentException($"No scene has build index {buildIndex}.");

    private SceneDefinition Find(string name) =>
        Catalog.ByName(name) ?? throw new ArgumentException($"No scene is named '{name}'.");
}
