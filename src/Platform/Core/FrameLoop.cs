namespace Vexlo.Platform.Core;

/// <summary>
/// One frame, in this order: input → start steps → per-frame callbacks → delayed tasks due → as many
/// fixed physics steps as the scaled time needs (each: the audio clock, start steps, per-step callbacks,
/// physics world step with its collision and trigger callbacks, deferred destroys) → late pass → deferred destroys →
/// pending scene load. Hosts feed input before calling <see cref="RunFrame"/> and draw after it.
/// </summary>
public sealed class FrameLoop
{
    private readonly Runtime _runtime;
    private float _accumulator;

    internal FrameLoop(Runtime runtime) => _runtime = runtime;

    /// <summary>Fraction of a physics step that the frame has run past the last step, for drawing in between.</summary>
    public float StepFraction => _accumulator / _runtime.Time.FixedDeltaTime;

    /// <summary>Physics steps run by the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Raised once the frame's state is final, just before drawing (the replay recorder reads it here).</summary>
    public event Action<Scene>? Finished;

    public void RunFrame(float realDeltaTime)
    {
        var time = _runtime.Time;
        realDeltaTime = MathF.Max(0f, realDeltaTime);
        time.FrameCount++;
        time.RealDeltaTime = realDeltaTime;
        time.RealTime += realDeltaTime;
        time.FrameDeltaTime = realDeltaTime * time.TimeScale;
        time.Time += time.FrameDeltaTime;

        _runtime.Scenes.AdvanceLoads();
        var scene = _runtime.Scene;
        if (scene is null) { _runtime.Input.EndFrame(); return; }
        var life = scene.Lifecycle;

        life.RunPendingStarts();
        life.Run(CallbackMask.Frame);
        _runtime.Tasks.RunDue();
        life.FlushDestroys();

        RunPhysicsSteps(scene);

        life.RunPendingStarts();
        life.Run(CallbackMask.LateFrame);
        life.FlushDestroys();
        Finished?.Invoke(scene);
        _runtime.Input.EndFrame();
        _runtime.Scenes.ApplyPendingLoad();
    }

    private void RunPhysicsSteps(Scene scene)
    {
        var time = _runtime.Time;
        float step = time.FixedDeltaTime;
        _accumulator += time.FrameDeltaTime;
        int steps = 0;
        // A tiny tolerance keeps a frame of exactly one step from slipping a step to float rounding.
        while (_accumulator >= step * 0.9999f && steps < time.MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            time.InPhysicsStep = true;
            try
            {
                scene.Audio.Advance(step);
                scene.Lifecycle.RunPendingStarts();
                scene.Lifecycle.Run(CallbackMask.PhysicsStep);
                scene.Physics.Step(step);
                scene.Lifecycle.FlushDestroys();
            }
            finally
            {
                time.InPhysicsStep = false;
            }
        }
        if (steps == time.MaxStepsPerFrame && _accumulator > step) _accumulator = 0f; // drop the backlog
        if (_accumulator < 0f) _accumulator = 0f;
        StepsLastFrame = steps;
    }

    /// <summary>Forgets any partial step, as after loading a scene.</summary>
    internal void ResetAccumulator() => _accumulator = 0f;
}
