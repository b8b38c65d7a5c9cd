namespace Vexlo.Platform.Core;

/// <summary>
/// The clocks. Game time is scaled by <see cref="TimeScale"/> (0 pauses it); real time is not.
/// Inside a physics step <see cref="DeltaTime"/> is the step length.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time { get; internal set; }

    /// <summary>Scaled length of this frame, or the step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of this frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float RealTime { get; internal set; }
    public float RealDeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames per second the window tries to hold; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Most physics steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or more.");
            _timeScale = value;
        }
    }
}
