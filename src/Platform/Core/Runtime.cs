using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Core;

/// <summary>
/// The engine's heart: the clocks, the scene that is loaded, delayed tasks and the services the
/// components reach (log, store, resources, random numbers, input). One per game or per test.
/// </summary>
public sealed class Runtime
{
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? KeyValueStore.InMemory(Log);
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this, options.Scenes ?? new SceneCatalog());
        Resources = options.Resources ?? new ResourceRegistry();
        Tasks = new TaskScheduler(this);
        Loop = new FrameLoop(this);
        Host = new HostControl(Log);
    }

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public KeyValueStore Store { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public TaskScheduler Tasks { get; }
    public InputState Input { get; } = new();
    public FrameLoop Loop { get; }
    public HostControl Host { get; }

    private System.Numerics.Vector3 _gravity = DefaultGravity;

    public static readonly System.Numerics.Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The world's gravity for the whole session: every scene loaded gets it, the live one at once.</summary>
    public System.Numerics.Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (Scene is { } scene) scene.Physics.Gravity = value;
        }
    }

    /// <summary>The scene being played, or null before the first load.</summary>
    public Scene? Scene => Scenes.Active;

    /// <summary>Screen size in pixels, set by the window (or the headless host).</summary>
    public (int Width, int Height) Screen { get; set; } = (1280, 720);

    /// <summary>When set, a failing callback throws instead of being logged; tests set it.</summary>
    public bool RethrowCallbackErrors { get; set; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Copies a template (or live object) into the active scene at a pose.</summary>
    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var scene = Scene ?? throw new InvalidOperationException("No scene is loaded to instantiate into.");
        return Instantiator.Instantiate(template, scene, position, rotation, parent);
    }

    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>Marks an object (with its subtree) or a component for removal at the end of the step.</summary>
    public void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go when go.Scene is { } s: s.Lifecycle.QueueDestroy(go); break;
            case Component c when c.GameObject.Scene is { } s: s.Lifecycle.QueueDestroy(c); break;
            case Transform t when t.GameObject.Scene is { } s: s.Lifecycle.QueueDestroy(t.GameObject); break;
        }
    }

    /// <summary>Destroys after a delay of scaled game time.</summary>
    public void Destroy(GameObject obj, float delaySeconds)
    {
        if (obj.Scene is null) return;
        Tasks.Start(obj, DestroyLater(obj, delaySeconds));
    }

    private IEnumerator<Wait> DestroyLater(GameObject obj, float delay)
    {
        yield return Wait.ForSeconds(delay);
        Destroy(obj);
    }

    /// <summary>Tells every live component the application is quitting.</summary>
    public void Quit()
    {
        Scene?.Lifecycle.Run(CallbackMask.ApplicationQuit);
        Log.Flush();
    }
}

public sealed class RuntimeOptions
{
    public Log? Log { get; init; }
    public KeyValueStore? Store { get; init; }
    public SceneCatalog? Scenes { get; init; }
    public ResourceRegistry? Resources { get; init; }
    public int? Seed { get; init; }
}
