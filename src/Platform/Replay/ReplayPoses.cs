namespace Vexlo.Platform.Replay;

/// <summary>
/// The poses of a recording's tracks at one of its frames, moved either way frame by frame by toggling
/// the frames' pose changes. It starts at the newest frame, where the tracks' own poses stand.
/// </summary>
public sealed class ReplayPoses
{
    private readonly ReplayRecording _recording;
    /// <summary>The poses of the tracks and of the carriers they ride on.</summary>
    private readonly Dictionary<int, TrackPose> _poses = new();
    private readonly int[] _tracks;

    public ReplayPoses(ReplayRecording recording)
    {
        _recording = recording;
        foreach (var (id, track) in recording.Tracks) _poses[id] = track.Pose;
        foreach (var (id, carrier) in recording.Carriers) _poses[id] = carrier.Pose;
        _tracks = recording.Tracks.Keys.Order().ToArray();
        Frame = recording.LastNumber;
    }

    /// <summary>Number of the frame the poses stand at.</summary>
    public int Frame { get; private set; }

    /// <summary>Where a track stood in the world at the frame, if it was shown then.</summary>
    public TrackPose? Of(int track)
    {
        if (!_poses.TryGetValue(track, out var pose) || !pose.Shown) return null;
        if (pose.Carrier == 0) return pose;
        return _poses.TryGetValue(pose.Carrier, out var carrier) ? pose.On(carrier) : null;
    }

    /// <summary>The tracks shown at the frame, by track number, in the world.</summary>
    public IEnumerable<TrackPose> Shown
    {
        get
        {
            // Not through OfType: saving reads every shown pose of every frame, and that boxes each one.
            foreach (int track in _tracks)
                if (Of(track) is { } pose) yield return pose;
        }
    }

    /// <summary>Moves to the frame with this number (clamped to what the recording holds).</summary>
    public void MoveTo(int number)
    {
        if (_recording.Count == 0) return;
        number = Math.Clamp(number, _recording.FirstNumber, _recording.LastNumber);
        for (int n = Frame + 1; n <= number; n++) Toggle(_recording.ByNumber(n));
        for (int n = Frame; n > number; n--) Toggle(_recording.ByNumber(n));
        Frame = number;
    }

    private void Toggle(ReplayFrame frame)
    {
        foreach (var change in frame.PoseChanges)
            if (_poses.TryGetValue(change.Track, out var pose)) _poses[change.Track] = change.ApplyTo(pose);
    }
}
