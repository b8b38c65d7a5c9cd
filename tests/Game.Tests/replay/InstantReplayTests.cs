/*
 * Drives a car headless on Grid while the scene's InstantReplay records it, then checks the
 * recording, the saved file and the replay itself against the live car. A test builds its own
 * GridDrive and steps frames by hand, so a key or a throttle call takes effect in the next frame
 * run. Recorder.TrackOf ties a live renderer to a track number, and Player.StandIn turns that
 * number into the object drawn in its place during a replay. Live poses and sounds must therefore
 * be noted before or just as the replay starts, and compared once the player stands on the same
 * frame.
 */
using Vexlo.Platform.UI;
using Vexlo.Game.menus;
using System.Numerics;
using Vexlo.Game.replay;
using Vexlo.Game.controls;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Tests.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Game.Tests.replay;

/// <summary>
/// Expected values come from the live scene instead of stored files, so many tests first assert
/// that the drive did what they rely on, such as moving, reaching the wall or making a sound;
/// without those guards an idle car could satisfy the later checks.
/// </summary>
public class InstantReplayTests
{
    /// <summary>
    /// Vertices is null for a renderer that is not a dentable panel, which tells the comparison to
    /// stop after the pose. For panels it is a clone, because the live mesh goes on being dented
    /// after the snapshot.
    /// </summary>
    private sealed record Seen(int Track, Vector3 Position, Quaternion Rotation, bool Shown, Vector3[]? Vertices);

    /// <summary>Everything of the car as drawn at the end of a frame: its pose, and the vertices of its dentable panels.</summary>
    private static Dictionary<MeshRenderer, Seen> Snapshot(InstantReplay replay, IEnumerable<MeshRenderer> parts, ISet<MeshRenderer> dentable) =>
        parts.Where(r => r.GameObject.IsAlive() && replay.Recorder.TrackOf(r) is not null).ToDictionary(r => r, r => new Seen(
            replay.Recorder.TrackOf(r)!.Value, r.Transform.Position, r.Transform.Rotation, r.IsActiveAndEnabled,
            dentable.Contains(r) ? (Vector3[])r.GetComponent<MeshFilter>()!.Mesh!.Vertices.Clone() : null));

    [Fact]
    public void A_driving_car_costs_the_recording_what_moves_on_it_not_the_panels_that_ride_along()
    {
        // The frame inspected at the end lists only the tracks whose pose was recorded anew in it.
        // Panels riding on the car must be missing from that list although they move through the
        // world.
        var drive = new GridDrive();
        var host = drive.Host;
        var recorder = host.Scene.FindComponent<InstantReplay>()!.Recorder;
        var engine = drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        for (int i = 0; i < 150; i++)
        {
            engine.accelerate(100f);
            host.RunFrame();
        }
        // A car at rest would record few poses as well, so the checks below mean something only at
        // speed.
        Assert.True(drive.Car.GetComponent<Vexlo.Platform.Physics.Rigidbody>()!.Velocity.Length() > 5f, "the car is not driving");
        var frame = recorder.Recording.Frame(recorder.Recording.Count - 1);
        var moved = frame.PoseChanges.Select(c => c.Track).ToHashSet();
        // TrackOf gives null for a renderer that is not recorded, and OfType drops those, so the
        // share below is taken of recorded parts only.
        var parts = drive.Car.GetComponentsInChildren<MeshRenderer>().Select(recorder.TrackOf).OfType<int>().ToList();
        var panels = drive.Panels.Values.Select(p => recorder.TrackOf(p.GetComponent<MeshRenderer>()!)!.Value).ToList();
        Assert.DoesNotContain(panels, moved.Contains);
        // The division is in whole numbers and the comparison strict: of 41 parts at most 19 may
        // have recorded a pose in this frame.
        Assert.True(parts.Count(moved.Contains) < parts.Count / 2, $"{parts.Count(moved.Contains)} of the car's {parts.Count} parts recorded a pose while it drove");
    }

    [Fact]
    public void A_wheel_torn_off_with_its_hub_and_tyre_is_replayed_where_it_went()
    {
        var drive = new GridDrive();
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        var engine = drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        for (int i = 0; i < 60; i++)
        {
            engine.accelerate(100f);
            host.RunFrame();
        }
        // The tyre keeps its parent (the hub): only the wheel above them leaves the car.
        var tyre = drive.Car.GetComponentsInChildren<MeshRenderer>().First(r => r.GameObject.Name.EndsWith(Vexlo.Game.Content.Vehicles.VehicleParts.WheelMeshSuffix));
        // Climbs from the tyre to the ancestor that hangs directly below the car, which is the
        // transform to be torn off.
        var wheel = tyre.Transform;
        while (!ReferenceEquals(wheel.Parent, drive.Car.Transform)) wheel = wheel.Parent!;
        // If the tyre's own parent were the part that leaves, the test would no longer cover a
        // part whose parent stays the same while something further up is detached.
        Assert.NotSame(wheel, tyre.Transform.Parent);
        wheel.SetParent(null, keepWorldPose: true);
        // The 3 m shift sets the wheel clearly apart from where it would be had it stayed on the
        // car, and the frame run next lets the recorder see it there.
        wheel.Position += new Vector3(3f, 0f, 0f);
        host.RunFrame();
        var drawn = tyre.Transform.Position;
        int track = replay.Recorder.TrackOf(tyre)!.Value;

        replay.StartReplay();
        host.RunFrame();
        // The frame run after StartReplay may have moved playback, so the player is put on the
        // last recorded frame, the one in which the wheel lay at its new place.
        replay.Player!.Seek(replay.Player.Recording.LastNumber);
        Assert.Equal(drawn, replay.Player.StandIn(track)!.Transform.Position, new Vec3Near(ReplayRecorder.ShiverDistance * 1.01f));
    }

    [Fact]
    public void A_saved_drive_shows_each_part_where_it_rode_on_the_car_back_in_the_world()
    {
        var drive = new GridDrive();
        var engine = drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        for (int i = 0; i < 120; i++)
        {
            engine.accelerate(100f);
            drive.Host.RunFrame();
        }
        var recording = drive.Host.Scene.FindComponent<InstantReplay>()!.Recorder.Recording;
        using var file = new MemoryStream();
        ReplayFile.Write(recording, file);
        // Writing leaves the stream at its end; without the rewind the reader would find nothing.
        file.Position = 0;
        var loaded = ReplayFile.Read(file);
        var (recorded, read) = (new ReplayPoses(recording), new ReplayPoses(loaded));
        // Goes from the last frame back to the first, so both pose readers must also get earlier
        // frames right after having shown later ones.
        foreach (int n in new[] { recording.LastNumber, recording.FirstNumber + 30, recording.FirstNumber })
        {
            recorded.MoveTo(n);
            // The loaded recording may count from another first number, so frames are matched by
            // their offset: with first numbers 5 and 0, frame 35 here is frame 30 there.
            read.MoveTo(loaded.FirstNumber + n - recording.FirstNumber);
            var (was, back) = (recorded.Shown.ToList(), read.Shown.ToList());
            // Track, position and scale must survive the file exactly, in the same order. This
            // also proves the two lists equally long, which the Zip below needs, as it would
            // silently stop at the shorter one.
            Assert.Equal(was.Select(p => (p.Track, p.Position, p.Scale)), back.Select(p => (p.Track, p.Position, p.Scale)));
            // Rotations get a tolerance: a dot product of 0.99999 is a turn of about half a
            // degree, and the absolute value accepts q and -q as the same rotation.
            Assert.All(was.Zip(back), p => Assert.True(MathF.Abs(Quaternion.Dot(p.First.Rotation, p.Second.Rotation)) > 0.99999f));
        }
    }

    [Fact]
    public void A_replay_of_the_wall_crash_draws_at_each_frame_what_the_live_play_drew_then_and_escape_resumes_play_as_left()
    {
        var drive = new GridDrive();
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        var parts = drive.Car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        var dentable = drive.Panels.Values.Select(p => p.GetComponent<MeshRenderer>()!).ToHashSet();
        // Keyed by the recording's own frame number, so that Seek can be given the key as it is.
        var live = new Dictionary<int, Dictionary<MeshRenderer, Seen>>();
        var engine = drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        for (int i = 0; i < 600; i++)
        {
            engine.accelerate(100f);
            host.RunFrame();
            // && binds before ||, so this takes each seventh frame and, in addition, all of 331 to
            // 399, to sample more densely there. It runs after RunFrame, when LastNumber is the
            // frame whose result is on show.
            if (i % 7 == 0 || i > 330 && i < 400) live[replay.Recorder.Recording.LastNumber] = Snapshot(replay, parts, dentable);
        }
        Assert.True(drive.Car.Transform.Position.Z > 95f, "the car never reached the wall");
        // Pose and renderer switches are noted before the replay starts; the end of the test
        // demands exactly these back.
        var carPose = (drive.Car.Transform.Position, drive.Car.Transform.Rotation);
        var enabledBefore = host.Scene.FindComponents<MeshRenderer>().ToDictionary(r => r, r => r.Enabled);

        replay.StartReplay();
        host.RunFrame();
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        Assert.True(replay.Timeline!.Marks >= 1, "the crash is not marked on the timeline");
        // The replay opens looking at the crushed front: from the wall's side of the car (it drove along +z).
        var eye = host.Scene.Find("replaycamera")!.Transform.Position;
        var followed = replay.Player!.StandIn(replay.View!.FollowedTrack!.Value)!.Transform;
        // The car drove along +z, so a camera on the wall's side has the larger z. At a view
        // distance of 6 it must stand more than 3 beyond the followed body.
        Assert.True(eye.Z > followed.Position.Z + 0.5f * replay.View.Distance, $"the view at {eye} does not face the dents of the car at {followed.Position}");
        // Once the car is at the wall, the view stays on the near side of it instead of looking through it.
        replay.Scrub(float.MaxValue);
        // The camera's position is read again only after a frame has run, so that the view can
        // follow the scrubbed player.
        host.RunFrame();
        eye = host.Scene.Find("replaycamera")!.Transform.Position;
        Assert.True(eye.Z < GridScene.CrashWallDistance, $"the view at {eye} is inside or behind the wall");
        // Forwards and backwards, far and near: every seek must land on what was drawn then.
        var order = live.Keys.OrderBy(n => (n * 7919) % 101).ToList();
        int dentedFrames = 0;
        // The sort key scatters neighbouring frames yet is the same on each run: frames 0, 7, 14
        // and 21 get 0, 85, 69 and 53, so they are visited as 0, 21, 14, 7.
        foreach (int frame in order)
        {
            replay.Player!.Seek(frame);
            foreach (var (renderer, seen) in live[frame])
            {
                var standIn = replay.Player.StandIn(seen.Track)!;
                Assert.Equal(seen.Shown, standIn.ActiveSelf);
                // A part switched off is not drawn: the recording keeps no pose for it while it is off.
                if (!seen.Shown) continue;
                // A panel held on the car by a joint shivers on it by less than a hair, which is not recorded.
                Assert.Equal(seen.Position, standIn.Transform.Position, new Vec3Near(ReplayRecorder.ShiverDistance * 1.01f));
                // q and -q turn alike: a part held where it was on the car may keep the other sign.
                Assert.True(MathF.Abs(Quaternion.Dot(seen.Rotation, standIn.Transform.Rotation)) > 0.99999f, $"{renderer.GameObject.Name} turned at frame {frame}");
                if (seen.Vertices is null) continue;
                var drawn = standIn.GetComponent<MeshFilter>()!.Mesh!.Vertices;
                Assert.Equal(seen.Vertices, drawn);
                // Counts pairs of panel and frame whose shape differs from the earliest snapshot,
                // so one frame can add several. It proves that the exact vertex comparison above
                // also met dented meshes, not just untouched ones.
                if (!seen.Vertices.SequenceEqual(live[live.Keys.Min()][renderer].Vertices!)) dentedFrames++;
            }
        }
        Assert.True(dentedFrames > 0, "no dent was ever compared");

        // Tap is not used here because it runs a further frame after the release, in which play
        // would go on and the car could leave the pose compared below.
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(Key.Escape, false);
        Assert.False(replay.Replaying);
        // The pause menu listens to the same key, so one press must not be acted on twice.
        Assert.False(host.Scene.FindComponent<Vexlo.Game.menus.pausemenu>()!.paused, "the Escape that ends the replay paused the game too");
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal(carPose, (drive.Car.Transform.Position, drive.Car.Transform.Rotation));
        Assert.All(enabledBefore, e => Assert.Equal(e.Value, e.Key.Enabled));
        Assert.Null(host.Scene.Find(ReplayPlayer.RootName));
    }

    /// <summary>
    /// Holds the key for the given number of frames, then runs one more with it released so that
    /// the next tap counts as a new press. A tap thus costs frames + 1 frames, two by default.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key, int frames = 1)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrames(frames);
        host.Runtime.Input.SetKey(key, false);
        host.RunFrame();
    }

    [Fact]
    public void Replay_keys_pause_scrub_and_step_the_speed_within_its_range_while_play_stays_stopped()
    {
        var drive = new GridDrive();
        drive.FullThrottle(3f);
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        Tap(host, Key.Y);
        Assert.True(replay.Replaying);
        var carAt = drive.Car.Transform.Position; // the frame Y was pressed in finishes its steps, then play stops
        var player = replay.Player!;
        // Tap ran two frames: the first saw the key and opened the replay, the second played one
        // frame on.
        Assert.Equal(player.Recording.FirstNumber + 1, player.Frame); // no crash: from the start, one frame played since

        // Six presses must end on the slowest speed and six more on the fastest; presses beyond a
        // limit leave the speed at that limit.
        for (int i = 0; i < 6; i++) Tap(host, Key.Down);
        Assert.Equal(0.1f, replay.Speed);
        for (int i = 0; i < 6; i++) Tap(host, Key.Up);
        Assert.Equal(2f, replay.Speed);

        Tap(host, Key.Space);
        Assert.True(replay.Paused);
        int paused = player.Frame;
        host.RunFrames(10);
        Assert.Equal(paused, player.Frame);
        // Scrubbing has to work while paused, and the state read further down must still say so
        // afterwards.
        Tap(host, Key.Right, frames: 20);
        Assert.True(player.Frame > paused, "Right did not scrub on");
        int scrubbed = player.Frame;
        Tap(host, Key.Left, frames: 10);
        Assert.True(player.Frame < scrubbed, "Left did not scrub back");
        Assert.Contains("PAUSED", replay.Timeline!.State);

        // C looks through the car's own cameras in its order (the replay's orbit stands for its orbit view), then orbits again.
        var manager = drive.Car.GetComponent<cameramanager>()!;
        var own = manager.cameras.Where(c => c.GetComponent<orbitcamera>() is null).ToList();
        var body = replay.Player!.StandIn(replay.View!.FollowedTrack!.Value)!.Transform;
        var liveBody = drive.Car.FindChild(body.GameObject.Name)!.Transform;
        var eye = host.Scene.Find("replaycamera")!.Transform;
        var seen = new List<string>();
        foreach (var _ in own)
        {
            Tap(host, Key.C);
            var view = replay.View.CurrentView!.Value;
            seen.Add(view.Name);
            if (view.Name != own[1].Name) continue;
            // A camera fixed in the car sits where it sits in the live car, relative to the body.
            var live = own[1].Transform;
            Assert.Equal(Relative(liveBody, live.Position), Relative(body, eye.Position), new Vec3Near(1e-3f));
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Inverse(liveBody.Rotation) * live.Rotation, Quaternion.Inverse(body.Rotation) * eye.Rotation)) > 0.9999f);
        }
        Assert.Equal(own.Select(c => c.Name), seen);
        Tap(host, Key.C);
        Assert.True(replay.View.Orbiting);
        // Exact equality after all the frames run since the replay opened: none of them may have
        // moved the live car.
        Assert.Equal(carAt, drive.Car.Transform.Position);
        Tap(host, Key.Y);
        Assert.False(replay.Replaying);
    }

    /// <summary>
    /// Undoes the body's position first and its rotation second. For a body whose own +z points
    /// along the world's +x, a point 2 m from it along the world's +x comes out as (0, 0, 2).
    /// </summary>
    private static Vector3 Relative(Transform body, Vector3 point) => Vector3.Transform(point - body.Position, Quaternion.Inverse(body.Rotation));

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance no finer hash
        /// could promise that, so there is one for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Watch_replay_in_the_pause_menu_closes_the_menu_and_plays_the_last_seconds_back()
    {
        var drive = new GridDrive();
        drive.FullThrottle(3f);
        var host = drive.Host;
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        // Pausing first gives the replay a stopped game to start from; leaving it must still end
        // at time scale 1.
        pause.Pause();
        host.Scene.FindComponents<Button>().Single(b => b.Label == "Watch replay").Click();
        host.RunFrame();
        Assert.False(pause.paused);
        Assert.False(pause.panel!.ActiveSelf);
        Assert.True(replay.Replaying);
        Tap(host, Key.Escape);
        Assert.False(replay.Replaying);
        Assert.Equal(1f, host.Runtime.Time.TimeScale); // back to the running game, not to the paused one
    }

    /// <summary>What the mixer hears of these sources with the game's time scale as it stands.</summary>
    private static float Loudness(HeadlessHost host, IReadOnlyList<AudioSource> sources)
    {
        // A new mixer for each call keeps earlier calls from colouring the result, and it takes
        // the time scale of the moment, which is 0 during a replay. The listener sits on the first
        // source so that distance does not hide it. The result is the peak absolute sample, 0 for
        // an empty list.
        var mixer = new AudioMixer(8000) { TimeScale = host.Runtime.Time.TimeScale };
        var buffer = new float[2 * 512];
        mixer.Mix(buffer, sources, new Listener(sources.Count > 0 ? sources[0].Transform.Position : Vector3.Zero, Vector3.UnitX));
        return buffer.Max(MathF.Abs);
    }

    [Fact]
    public void While_a_replay_plays_the_live_engine_holds_silent_the_recorded_sounds_are_heard_and_play_sounds_on_as_it_was_after()
    {
        var drive = new GridDrive();
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        var horn = drive.Car.GetComponentsInChildren<AudioSource>().First();
        // 4000 samples at 8000 a second make a bang of half a second. It is started at frames 0,
        // 30, 60, 90 and 120, so the recording holds several.
        var clip = new AudioClip("bang", Enumerable.Range(0, 4000).Select(i => MathF.Sin(i * 0.3f)).ToArray(), 8000);
        for (int i = 0; i < 150; i++)
        {
            drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!.accelerate(100f);
            if (i % 30 == 0) horn.PlayOneShot(clip);
            host.RunFrame();
        }
        var live = host.Scene.Registry<AudioSource>().Where(s => s.IsPlaying).ToList();
        Assert.True(live.Count > 0 && Loudness(host, live) > 0f, "nothing sounds in play to begin with");

        Tap(host, Key.Y);
        // Taken once the replay has begun and the live sources are held. Neither the frames nor
        // the mixing below may advance them, since the same values are demanded after Escape.
        var held = live.Select(s => (s.IsPlaying, s.Time, s.Pitch)).ToList();
        var voices = replay.Player!.Root.GetComponentsInChildren<AudioSource>().ToList();
        float heard = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.RunFrame();
            Assert.Equal(0f, Loudness(host, live));
            // The bangs come and go, so only the loudest moment over the 100 frames counts, while
            // the live sources must be silent in each one.
            heard = MathF.Max(heard, Loudness(host, voices));
        }
        Assert.True(heard > 0f, "the recorded bangs were not heard in the replay");

        // One frame only, without Tap's second, which would let the clips run on and change the
        // times compared next.
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(Key.Escape, false);
        Assert.Equal(held, live.Select(s => (s.IsPlaying, s.Time, s.Pitch)).ToList());
        Assert.All(live, s => Assert.False(s.Paused));
        Assert.True(Loudness(host, live) > 0f, "play is silent after the replay");
    }

    [Fact]
    public async Task Saving_works_on_a_worker_saying_so_on_the_bar_and_then_where_the_file_went_or_why_not()
    {
        var drive = new GridDrive();
        drive.FullThrottle(2f);
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        // A new name for each run means the folder starts without replays, which the number 002
        // expected below depends on.
        string folder = Path.Combine(Path.GetTempPath(), $"vexlo-replays-{Guid.NewGuid():N}");
        try
        {
            replay.Folder = folder;
            Tap(host, Key.Y);
            host.Runtime.Input.SetKey(Key.S, true);
            host.RunFrame(); // the worker may be done by the next frame: the bar is read on this one
            host.Runtime.Input.SetKey(Key.S, false);
            Assert.Contains(InstantReplay.SavingNotice, replay.Timeline!.State);
            // Noted while the player is still there, to compare with the file after the replay has
            // been closed.
            int frames = replay.Player!.Recording.Count;
            Tap(host, Key.Escape); // play goes on while the worker writes
            host.RunFrames(20);
            string path = await replay.Saving!;
            Assert.Equal(frames, ReplayFile.Load(path).Count);

            Tap(host, Key.Y);
            // Opening a replay again starts with no save pending, so the task awaited below is
            // surely the new one.
            Assert.Null(replay.Saving);
            Tap(host, Key.S);
            await replay.Saving!;
            // The bar's text is brought up to date by a frame, so one has to run after the save
            // has finished.
            host.RunFrame();
            Assert.Contains("saved as replay-002.vxreplay", replay.Timeline!.State);

            // A plain file stands where the path needs a folder, so nothing can be created beneath
            // it and the save fails with an IOException or a type derived from it.
            File.WriteAllText(Path.Combine(folder, "blocked"), "");
            replay.Folder = Path.Combine(folder, "blocked", "inside");
            Tap(host, Key.S);
            await Assert.ThrowsAnyAsync<IOException>(() => replay.Saving!);
            host.RunFrame();
            Assert.Contains("could not save the replay", replay.Timeline!.State);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
