namespace Vexlo.Platform.Core;

/// <summary>What a delayed task waits for before it resumes: scaled game seconds or one frame.</summary>
public readonly record struct Wait(float Seconds, bool OneFrame)
{
    public static Wait ForSeconds(float seconds) => new(seconds, false);

    public static Wait ForFrame => new(0f, true);
}

/// <summary>A running delayed task; it ends when its routine finishes, is stopped, or its owner is destroyed.</summary>
public sealed class DelayedTask
{
    internal DelayedTask(GameObject owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public GameObject Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal float DueTime { get; set; }
    internal long DueFrame { get; set; }
    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}
