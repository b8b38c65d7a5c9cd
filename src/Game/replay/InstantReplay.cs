using Vexlo.Game.Content.Sounds;
using Vexlo.Game.controls;
using Vexlo.Game.damage;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using Vexlo.Platform.Replay;

namespace Vexlo.Game.replay;

/// <summary>
/// Instant replay of a play scene: records the last 30 seconds as they were drawn and, on Y (or the
/// replay button), stops play and shows them again. Space pauses, Left/Right scrub, Up/Down change the
/// speed, C cycles the vehicle views, the mouse orbits, S saves the replay to the user's folder;
/// Escape (or Y) goes back to play as it was left.
/// </summary>
public sealed class InstantReplay : Component
{
    /// <summary>Playback speeds Up and Down step through.</summary>
    public static readonly float[] Speeds = { 0.1f, 0.25f, 0.5f, 1f, 2f };
    /// <summary>Seconds of recording a second of holding Left or Right scrubs through.</summary>
    public const float ScrubRate = 4f;
    /// <summary>Above every camera of the scene.</summary>
    public const int CameraDepth = 1000;

    private readonly List<(GameObject Canvas, bool Active)> _canvases = new();
    private ReplayTimeline? _timeline;
    private GameObject? _cameraObject;
    private float _timeScale;
    private float _at;
    private int _speed = Array.IndexOf(Speeds, 1f);
    private ReplayRecording? _pending;
    private int _framesRun;

    public ReplayRecorder Recorder { get; } = new(ReplayRecorder.DefaultSeconds, RoleOf);
    public ReplayPlayer? Player { get; private set; }
    public ReplayCamera? View { get; private set; }
    public ReplayTimeline? Timeline => _timeline;
    public bool Replaying => Player is not null;
    public bool Paused { get; set; }
    public float Speed => Speeds[_speed];

    protected override void OnEnabled()
    {
        if (Runtime is { } runtime) runtime.Loop.Finished += Capture;
    }

    protected override void OnDisabled()
    {
        if (Runtime is { } runtime) runtime.Loop.Finished -= Capture;
    }

    private void Capture(Scene scene)
    {
        if (!Replaying && ReferenceEquals(scene, GameObject.Scene) && Runtime is { } runtime) Recorder.Capture(scene, runtime.Time.Time);
    }

    /// <summary>Stops play and shows the recorded seconds from their start (Y, the replay button, the pause menu).</summary>
    public void StartReplay() => Open(Recorder.Recording);

    /// <summary>Shows a recording (the live one or one loaded from a file) in this scene.</summary>
    public void Open(ReplayRecording recording)
    {
        if (Replaying || recording.Count == 0 || Runtime is not { } runtime || GameObject.Scene is not { } scene) return;
        _timeScale = runtime.Time.TimeScale;
        runtime.Time.TimeScale = 0f;
        HideCanvases();
        Player = new ReplayPlayer(scene, recording, name => GameSounds.Contains(name) ? GameSounds.Get(name) : null);
        _cameraObject = scene.CreateObject("replaycamera");
        _cameraObject.AddComponent<Camera>().Depth = CameraDepth;
        View = new ReplayCamera(_cameraObject.Transform, scene.Physics, recording, FirstVehicleTrack(recording), VehicleViews(scene, recording));
        _timeline = new ReplayTimeline(scene, recording);
        Paused = false;
        var crash = LatestCrash(recording);
        _at = StartTime(recording, crash);
        Player.Seek(Player.FrameAt(_at));
        if (crash is { } at && DentsOf(recording, at) is { } dents && View.FocusAt(Player, recording.Frame(at).Number) is { } focus) View.Face(focus, dents);
        Refresh(runtime.Input);
    }

    /// <summary>Back to play exactly as it was left.</summary>
    public void StopReplay()
    {
        if (Player is null || Runtime is not { } runtime) return;
        Player.Close();
        runtime.Destroy(_cameraObject);
        runtime.Destroy(_timeline?.Canvas);
        foreach (var (canvas, active) in _canvases) if (canvas.IsAlive()) canvas.SetActive(active);
        _canvases.Clear();
        runtime.Time.TimeScale = _timeScale;
        Player = null;
        View = null;
        _timeline = null;
    }

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime) return;
        var input = runtime.Input;
        var keys = KeyBindings.For(runtime);
        FinishSave();
        if (_pending is { } file && ++_framesRun > SettleFrames)
        {
            _pending = null;
            Open(file);
        }
        if (Player is not { } player)
        {
            if (keys.Pressed(input, ControlId.Replay) && MenuKeys.TryClaim(runtime)) StartReplay();
            return;
        }
        // The replay has the keys: no menu opens on this frame's press (Escape would pause the game).
        MenuKeys.TryClaim(runtime);
        if (input.GetKeyDown(Key.Escape) || keys.Pressed(input, ControlId.Replay)) { StopReplay(); return; }
        if (input.GetKeyDown(Key.Space)) Paused = !Paused;
        if (input.GetKeyDown(Key.Up)) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
        if (input.GetKeyDown(Key.Down)) _speed = Math.Max(_speed - 1, 0);
        player.Speed = Speed;
        player.Held = Paused;
        if (input.GetKeyDown(Key.C)) View?.Cycle();
        if (input.GetKeyDown(Key.S)) Save();
        float dt = runtime.Time.RealDeltaTime;
        float scrub = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        if (scrub != 0f) Scrub(scrub * ScrubRate * dt);
        else if (!Paused) Advance(dt * Speed);
        Refresh(input);
    }

    /// <summary>Where saved replays go.</summary>
    public string Folder { get; set; } = UserFolders.Replays;

    /// <summary>The save under way, if any: a worker writes a copy of the recording while the replay plays on.</summary>
    public Task<string>? Saving { get; private set; }

    /// <summary>
    /// Saves the recording shown to the replay folder, returning the file it goes to. The copy is taken
    /// now (play may resume and the ring wrap before the file is written); packing and writing happen
    /// on a worker, the bar saying "saving…" until it has finished and then where it went, or why not.
    /// </summary>
    public string? Save()
    {
        if (Player is null || _timeline is null || Saving is not null) return null;
        string path = NextFreePath(Folder);
        var copy = Player.Recording.Snapshot();
        Saving = Task.Run(() => { ReplayFile.Save(copy, path); return path; });
        _timeline.Notice = SavingNotice;
        return path;
    }

    public const string SavingNotice = "saving…";

    /// <summary>Once the worker is done: the bar and the log say where the replay went, or why it did not.</summary>
    private void FinishSave()
    {
        if (Saving is not { IsCompleted: true } done) return;
        Saving = null;
        string notice;
        if (done.IsCompletedSuccessfully)
        {
            notice = $"saved as {Path.GetFileName(done.Result)}";
            Runtime?.Log.Info($"replay saved to {done.Result}");
        }
        else
        {
            var e = done.Exception!.GetBaseException();
            if (e is not (IOException or UnauthorizedAccessException)) throw done.Exception;
            notice = $"could not save the replay: {e.Message}";
            Runtime?.Log.Error(notice);
        }
        _timeline?.Notice = notice;
    }

    /// <summary>replay-001, replay-002, ...: the first number not taken in the replay folder.</summary>
    private static string NextFreePath(string folder)
    {
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(folder, $"replay-{n:000}{ReplayFile.Extension}");
            if (!File.Exists(path)) return path;
        }
    }

    /// <summary>Frames a play scene runs before a replay from a file opens in it: its vehicles spawn and its screens settle first.</summary>
    public const int SettleFrames = 2;

    /// <summary>Opens a recording read from a file in the next play scene that loads (the --replay option).</summary>
    public static void OpenWhenLoaded(SceneManager scenes, ReplayRecording recording)
    {
        void Open(Scene scene)
        {
            if (scene.FindComponent<InstantReplay>() is not { } replay) return;
            scenes.Loaded -= Open;
            replay._pending = recording;
        }
        scenes.Loaded += Open;
    }

    /// <summary>Plays on by this many seconds of recording, sounding what starts on the way.</summary>
    public void Advance(float seconds)
    {
        if (Player is not { } player) return;
        _at = Math.Min(_at + seconds, player.Recording.Frame(player.Recording.Count - 1).Time);
        player.PlayTo(player.FrameAt(_at));
    }

    /// <summary>Jumps by this many seconds of recording, either way, silently.</summary>
    public void Scrub(float seconds)
    {
        if (Player is not { } player) return;
        var recording = player.Recording;
        _at = Math.Clamp(_at + seconds, recording.Frame(0).Time, recording.Frame(recording.Count - 1).Time);
        player.Seek(player.FrameAt(_at));
    }

    private void Refresh(InputState input)
    {
        if (Player is not { } player) return;
        View?.Update(input, player);
        var recording = player.Recording;
        float start = recording.Frame(0).Time, end = recording.Frame(recording.Count - 1).Time;
        _timeline?.Show((player.Time - start) / MathF.Max(end - start, 1e-3f), Speed, Paused, end - player.Time);
    }

    /// <summary>Seconds of lead-in shown before the latest crash, where a replay starts.</summary>
    public const float LeadIn = 3f;

    /// <summary>Index of the first frame of the latest crash, if there was one.</summary>
    private static int? LatestCrash(ReplayRecording recording)
    {
        int i = recording.Count - 1;
        while (i >= 0 && !recording.Frame(i).Crash) i--;
        if (i < 0) return null;
        // Back to the first frame of that crash: dents follow each other within a few frames.
        while (i > 0 && recording.Frame(i - 1).Crash) i--;
        return i;
    }

    /// <summary>Just before the latest crash, if there was one, else the start of the recording.</summary>
    private static float StartTime(ReplayRecording recording, int? crash)
    {
        float start = recording.Frame(0).Time;
        return crash is { } i ? MathF.Max(start, recording.Frame(i).Time - LeadIn) : start;
    }

    /// <summary>Where the latest crash dented, in the world: the middle of the vertices its first frames moved.</summary>
    private static Vector3? DentsOf(ReplayRecording recording, int crash)
    {
        var sum = Vector3.Zero;
        int count = 0;
        var poses = new ReplayPoses(recording);
        for (int i = crash; i < recording.Count && recording.Frame(i).Crash; i++)
        {
            var frame = recording.Frame(i);
            poses.MoveTo(frame.Number);
            foreach (var change in frame.Changes)
            {
                if (!recording.Tracks.TryGetValue(change.Track, out var track) || poses.Of(change.Track) is not { } pose) continue;
                sum += pose.Position + Rotation.Rotate(pose.Rotation, track.Vertices[change.Index] * pose.Scale);
                count++;
            }
        }
        return count == 0 ? null : sum / count;
    }

    /// <summary>Play's own screens (controls, HUD) make way for the replay's bar.</summary>
    private void HideCanvases()
    {
        if (GameObject.Scene is not { } scene) return;
        foreach (var canvas in scene.Registry<Canvas>().ToList()) // copied: switching one off takes it out
        {
            _canvases.Add((canvas.GameObject, canvas.GameObject.ActiveSelf));
            canvas.GameObject.SetActive(false);
        }
    }

    /// <summary>The track standing for the player's current vehicle, for the first view.</summary>
    private int FirstVehicleTrack(ReplayRecording recording)
    {
        var current = GetComponent<levelmanager>()?.CurrentVehicle;
        if (current is null || ReferenceEquals(recording, Recorder.Recording) is false) return -1;
        var body = VehicleTrackName(current.Transform) is { } name ? current.FindChild(name)?.GetComponent<MeshRenderer>() : null;
        return body is null ? -1 : Recorder.TrackOf(body) ?? -1;
    }

    /// <summary>
    /// The vehicles' own cameras (not their orbit view: the replay's orbit is that), placed relative to
    /// the part that stands for each vehicle. Only the live recording can place them: a file holds no cameras.
    /// </summary>
    private Dictionary<int, IReadOnlyList<VehicleView>> VehicleViews(Scene scene, ReplayRecording recording)
    {
        var views = new Dictionary<int, IReadOnlyList<VehicleView>>();
        if (!ReferenceEquals(recording, Recorder.Recording)) return views;
        foreach (var manager in scene.FindComponents<cameramanager>())
        {
            var root = manager.Transform;
            if (VehicleTrackName(root) is not { } name || root.GameObject.FindChild(name)?.GetComponent<MeshRenderer>() is not { } body
                || Recorder.TrackOf(body) is not { } track) continue;
            var toBody = Quaternion.Inverse(body.Transform.Rotation);
            var list = new List<VehicleView>();
            foreach (var cam in manager.cameras)
            {
                if (!cam.IsAlive() || cam.GetComponent<orbitcamera>() is not null || cam.GetComponent<Camera>() is not { } lens) continue;
                list.Add(new VehicleView(cam.Name, Rotation.Rotate(toBody, cam.Transform.Position - body.Transform.Position), toBody * cam.Transform.Rotation, lens.FieldOfView));
            }
            if (list.Count > 0) views[track] = list;
        }
        return views;
    }

    /// <summary>
    /// Dented parts mark crashes; the first plain part under a vehicle's root (the body shell, which
    /// never falls off) stands for the vehicle the replay cameras follow.
    /// </summary>
    private static TrackRole RoleOf(MeshRenderer renderer)
    {
        var role = renderer.GetComponent<deform>() is not null ? TrackRole.MarksCrash : TrackRole.None;
        if (renderer.Transform.Parent is { } root && root.GameObject.GetComponent<vhicledetails>() is not null
            && renderer.GameObject.Name == VehicleTrackName(root))
            role |= TrackRole.Vehicle;
        return role;
    }

    private static string? VehicleTrackName(Transform root)
    {
        foreach (var child in root.Children)
        {
            var obj = child.GameObject;
            if (obj.GetComponent<MeshRenderer>() is not null && obj.GetComponent<deform>() is null && obj.GetComponent<fallscript>() is null)
                return obj.Name;
        }
        return null;
    }
}
