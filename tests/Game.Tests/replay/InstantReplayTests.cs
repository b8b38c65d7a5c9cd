using Vexlo.Platform.UI;
using Vexlo.Game.menus;
using System.Numerics;
using Vexlo.Game.replay;
using Vexlo.Game.Tests.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Game.Tests.replay;

public class InstantReplayTests
{
    private sealed record Seen(int Track, Vector3 Position, Quaternion Rotation, bool Shown, Vector3[]? Vertices);

    /// <summary>Everything of the car as drawn at the end of a frame: its pose, and the vertices of its dentable panels.</summary>
    private static Dictionary<MeshRenderer, Seen> Snapshot(InstantReplay replay, IEnumerable<MeshRenderer> parts, ISet<MeshRenderer> dentable) =>
        parts.Where(r => r.GameObject.IsAlive() && replay.Recorder.TrackOf(r) is not null).ToDictionary(r => r, r => new Seen(
            replay.Recorder.TrackOf(r)!.Value, r.Transform.Position, r.Transform.Rotation, r.IsActiveAndEnabled,
            dentable.Contains(r) ? (Vector3[])r.GetComponent<MeshFilter>()!.Mesh!.Vertices.Clone() : null));

    [Fact]
    public void A_replay_of_the_wall_crash_draws_at_each_frame_what_the_live_play_drew_then_and_escape_resumes_play_as_left()
    {
        var drive = new GridDrive();
        var host = drive.Host;
        var replay = host.Scene.FindComponent<InstantReplay>()!;
        var parts = drive.Car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
        var dentable = drive.Panels.Values.Select(p => p.GetComponent<MeshRenderer>()!).ToHashSet();
        var live = new Dictionary<int, Dictionary<MeshRenderer, Seen>>();
        var engine = drive.Car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        for (int i = 0; i < 600; i++)
        {
            engine.accelerate(100f);
            host.RunFrame();
            if (i % 7 == 0 || i > 330 && i < 400) live[replay.Recorder.Recording.LastNumber] = Snapshot(replay, parts, dentable);
        }
        Assert.True(drive.Car.Transform.Position.Z > 95f, "the car never reached the wall");
        var carPose = (drive.Car.Transform.Position, drive.Car.Transform.Rotation);
        var enabledBefore = host.Scene.FindComponents<MeshRenderer>().ToDictionary(r => r, r => r.Enabled);

        replay.StartReplay();
        host.RunFrame();
        Assert.Equal(0f, host.Runtime.Time.TimeScale);
        Assert.True(replay.Timeline!.Marks >= 1, "the crash is not marked on the timeline");
        // Forwards and backwards, far and near: every seek must land on what was drawn then.
        var order = live.Keys.OrderBy(n => (n * 7919) % 101).ToList();
        int dentedFrames = 0;
        foreach (int frame in order)
        {
            replay.Player!.Seek(frame);
            foreach (var (renderer, seen) in live[frame])
            {
                var standIn = replay.Player.StandIn(seen.Track)!;
                Assert.Equal(seen.Shown, standIn.ActiveSelf);
                Assert.Equal(seen.Position, standIn.Transform.Position);
                Assert.True(Quaternion.Dot(seen.Rotation, standIn.Transform.Rotation) > 0.99999f, $"{renderer.GameObject.Name} turned at frame {frame}");
                if (seen.Vertices is null) continue;
                var drawn = standIn.GetComponent<MeshFilter>()!.Mesh!.Vertices;
                Assert.Equal(seen.Vertices, drawn);
                if (!seen.Vertices.SequenceEqual(live[live.Keys.Min()][renderer].Vertices!)) dentedFrames++;
            }
        }
        Assert.True(dentedFrames > 0, "no dent was ever compared");

        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(Key.Escape, false);
        Assert.False(replay.Replaying);
        Assert.False(host.Scene.FindComponent<Vexlo.Game.menus.pausemenu>()!.paused, "the Escape that ends the replay paused the game too");
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal(carPose, (drive.Car.Transform.Position, drive.Car.Transform.Rotation));
        Assert.All(enabledBefore, e => Assert.Equal(e.Value, e.Key.Enabled));
        Assert.Null(host.Scene.Find(ReplayPlayer.RootName));
    }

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
        Assert.Equal(player.Recording.FirstNumber + 1, player.Frame); // no crash: from the start, one frame played since

        for (int i = 0; i < 6; i++) Tap(host, Key.Down);
        Assert.Equal(0.1f, replay.Speed);
        for (int i = 0; i < 6; i++) Tap(host, Key.Up);
        Assert.Equal(2f, replay.Speed);

        Tap(host, Key.Space);
        Assert.True(replay.Paused);
        int paused = player.Frame;
        host.RunFrames(10);
        Assert.Equal(paused, player.Frame);
        Tap(host, Key.Right, frames: 20);
        Assert.True(player.Frame > paused, "Right did not scrub on");
        int scrubbed = player.Frame;
        Tap(host, Key.Left, frames: 10);
        Assert.True(player.Frame < scrubbed, "Left did not scrub back");
        Assert.Contains("PAUSED", replay.Timeline!.State);

        Tap(host, Key.C);
        Assert.False(replay.View!.Orbiting);
        Assert.Equal(carAt, drive.Car.Transform.Position);
        Tap(host, Key.Y);
        Assert.False(replay.Replaying);
    }

    [Fact]
    public void Watch_replay_in_the_pause_menu_closes_the_menu_and_plays_the_last_seconds_back()
    {
        var drive = new GridDrive();
        drive.FullThrottle(3f);
        var host = drive.Host;
        var pause = host.Scene.FindComponents<pausemenu>().Single();
        var replay = host.Scene.FindComponent<InstantReplay>()!;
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
}
