namespace Vexlo.Platform.Replay;

/// <summary>
/// What one frame of play showed: the pose of every live track, the vertices that moved, the tracks
/// that appeared or ended, the sounds started and particles emitted. Its lists are reused when the
/// recorder's ring wraps, so recording allocates nothing once warm.
/// </summary>
public sealed class ReplayFrame
{
    public int Number { get; internal set; }
    /// <summary>Game time of the frame, seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>A crash (a dent of a marked track) happened in this frame.</summary>
    public bool Crash { get; internal set; }
    public List<TrackPose> Poses { get; } = new();
    public List<VertexChange> Changes { get; } = new();
    public List<SoundCue> Sounds { get; } = new();
    public List<ParticleCue> Particles { get; } = new();

    /// <summary>The pose of a track in this frame, if it was drawn then.</summary>
    public TrackPose? PoseOf(int track)
    {
        foreach (var pose in Poses)
            if (pose.Track == track) return pose;
        return null;
    }

    /// <summary>Held by a snapshot too: the ring must not reuse it.</summary>
    internal bool Shared { get; set; }

    internal void Reset(int number, float time)
    {
        Number = number;
        Time = time;
        Crash = false;
        Poses.Clear();
        Changes.Clear();
        Sounds.Clear();
        Particles.Clear();
    }
}
