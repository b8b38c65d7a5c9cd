using Vexlo.Platform.Input;

namespace Vexlo.Desktop;

/// <summary>How the window runs: its size, and the automation of a scripted run.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Every frame advances game time by this many seconds, whatever the real time (null: real time).</summary>
    public float? FixedDeltaTime { get; init; }
    /// <summary>Quit after this many frames (null: run until the window closes).</summary>
    public long? Frames { get; init; }
    public IReadOnlyList<(long Frame, string Path)> Screenshots { get; init; } = Array.Empty<(long, string)>();
    public IReadOnlyList<(long Frame, string Path)> Dumps { get; init; } = Array.Empty<(long, string)>();

    /// <summary>Every requested screenshot and dump, with the option that asks for it.</summary>
    public IEnumerable<(string Option, long Frame, string Path)> Outputs =>
        Screenshots.Select(s => ("--screenshot", s.Frame, s.Path)).Concat(Dumps.Select(d => ("--dump", d.Frame, d.Path)));
    /// <summary>Scripted input; when given the real keyboard and mouse are not read.</summary>
    public InputScript? Script { get; init; }
    /// <summary>Keep the window off screen.</summary>
    public bool Hidden { get; init; }
    /// <summary>Open the sound card (window tests leave it closed and run silent).</summary>
    public bool Sound { get; init; } = true;
}
