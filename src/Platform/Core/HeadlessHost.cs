namespace Vexlo.Platform.Core;

/// <summary>
/// Runs frames of a runtime on a fixed frame time with no window: the host of tests and benchmarks.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameTime = 0.02f)
    {
        Runtime = runtime;
        FrameTime = frameTime;
    }

    /// <summary>A runtime with a quiet log, an in-memory store, a fixed seed and callback errors rethrown.</summary>
    public static HeadlessHost ForTests(SceneCatalog? scenes = null, ResourceRegistry? resources = null, int seed = 1, float frameTime = 0.02f)
    {
        var log = Log.Quiet();
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log, Store = KeyValueStore.InMemory(log), Scenes = scenes, Resources = resources, Seed = seed,
        }) { RethrowCallbackErrors = true };
        return new HeadlessHost(runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public Scene Scene => Runtime.Scene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Loads an empty scene built by the given action (objects are woken together).</summary>
    public Scene LoadScene(string name, Action<Scene> build, int buildIndex = 0)
    {
        if (Runtime.Scenes.Catalog.ByName(name) is null) Runtime.Scenes.Catalog.Add(name, buildIndex, build);
        Runtime.Scenes.Load(name);
        if (Runtime.Scene?.Name != name) RunFrames(1);
        return Scene;
    }

    public void RunFrame() => Runtime.Loop.RunFrame(FrameTime);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the given scaled game time has passed.</summary>
    public void RunSeconds(float seconds)
    {
        if (Runtime.Time.TimeScale <= 0f) throw new InvalidOperationException("Game time is paused (time scale 0); run frames instead.");
        float end = Runtime.Time.Time + seconds;
        // Half a frame of slack so float sums of frame times do not add a stray frame.
        while (Runtime.Time.Time < end - FrameTime * Runtime.Time.TimeScale * 0.5f && !Runtime.QuitRequested) RunFrame();
    }
}
