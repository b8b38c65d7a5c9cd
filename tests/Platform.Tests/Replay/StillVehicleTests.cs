using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Platform.Tests.Replay;

/// <summary>
/// A car that drives with its parts held still on it for many frames (its route target, which draws
/// nothing, moving on it all the while) is skipped by the recorder, car by car and branch by branch;
/// whatever then changes on one of them, or on the mirror that hangs on the door, must still be in the
/// frame it changed in.
/// </summary>
public class StillVehicleTests
{
    /// <summary>
    /// Frames 0 to 39 leave the parts still on the car; Change then runs in frames 40 to 45, six in
    /// a row.
    /// </summary>
    private const int StillFrames = 40, Frames = 46;

    /// <summary>
    /// Each name must match a case in Change letter for letter: the switch has no default, so a
    /// name without a case would leave the car as it was.
    /// </summary>
    public static TheoryData<string> Changes => new() { "door moves on the car", "door dented", "door repainted", "door given new paint", "door switched off", "door taken off the car", "mirror turns on the door", "mirror dented",
        "door moves as the bonnet comes and goes" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_on_a_car_whose_parts_held_still_shows_in_the_frame_it_happened(string change)
    {
        var host = HeadlessHost.ForTests();
        var recorder = new ReplayRecorder();
        MeshRenderer door = null!, bonnet = null!, mirror = null!;
        Transform car = null!, target = null!;
        host.LoadScene("road", s =>
        {
            var body = s.CreateObject("car");
            var rigidbody = body.AddComponent<Rigidbody>();
            rigidbody.IsKinematic = true;
            car = body.Transform;
            door = Part(s, car, "door", new Vector3(1f, 0.5f, 0f));
            bonnet = Part(s, car, "bonnet", new Vector3(0f, 0.6f, 1.5f));
            mirror = Part(s, door.Transform, "mirror", new Vector3(0.1f, 0.3f, 0.2f));
            target = s.CreateObject("routetarget").Transform;
            target.SetParent(car);
        });
        // Capture runs once the loop has finished, so a change made just before RunFrame belongs
        // to the frame that RunFrame records.
        host.Runtime.Loop.Finished += scene => recorder.Capture(scene, host.Runtime.Time.Time);
        // What each frame looked like when played, indexed by i. The vertex arrays are cloned
        // because Dent writes into them in place; without copies each entry would end up holding
        // the last shape.
        var live = new List<(Vector3 Position, Vector3[] Vertices, bool Shown, Color Color, Vector3 Mirror, Vector3[] MirrorVertices, bool BonnetShown)>();
        for (int i = 0; i < Frames; i++)
        {
            // The place is worked out from i rather than added up, so the bonnet check further
            // down can work out where the car was in any frame.
            car.Position = new Vector3(0f, 0f, i * 0.3f);
            // The target's local z runs 10, 11, 12 and round again, so something under the car
            // moves every frame although no drawn part does.
            target.LocalPosition = new Vector3(0f, 0f, 10f + i % 3);
            if (i >= StillFrames) Change(change, door, mirror, bonnet, i);
            host.RunFrame();
            var mesh = door.GetComponent<MeshFilter>()!.Mesh!;
            live.Add((door.Transform.Position, (Vector3[])mesh.Vertices.Clone(), door.Enabled, door.Material!.Color,
                mirror.Transform.Position, (Vector3[])mirror.GetComponent<MeshFilter>()!.Mesh!.Vertices.Clone(), bonnet.Enabled));
        }
        var recording = recorder.Recording;
        var player = new ReplayPlayer(host.Scene, recording);
        var standIn = player.StandIn(recorder.TrackOf(door)!.Value)!;
        var bonnetStandIn = player.StandIn(recorder.TrackOf(bonnet)!.Value)!;
        var mirrorStandIn = player.StandIn(recorder.TrackOf(mirror)!.Value)!;
        // Starts two frames early, at 38, so a change that showed up before frame 40 would fail as
        // well as one that came late.
        for (int i = StillFrames - 2; i < Frames; i++)
        {
            player.Seek(recording.FirstNumber + i);
            Assert.Equal(live[i].Shown, standIn.ActiveSelf);
            // The mirror is checked before the skip below: switching off the door's renderer
            // leaves the mirror's own renderer on, so it still has to be in place.
            Assert.True(Vector3.Distance(live[i].Mirror, mirrorStandIn.Transform.Position) < 1e-4f, $"frame {i}: mirror at {mirrorStandIn.Transform.Position} for {live[i].Mirror}");
            Assert.Equal(live[i].MirrorVertices, mirrorStandIn.GetComponent<MeshFilter>()!.Mesh!.Vertices);
            // A hidden door has no pose or shape worth comparing. The bonnet checks are skipped
            // with it, but the bonnet only comes and goes in the change where the door stays on.
            if (!live[i].Shown) continue;
            Assert.True(Vector3.Distance(live[i].Position, standIn.Transform.Position) < 1e-4f, $"frame {i}: {standIn.Transform.Position} for {live[i].Position}");
            Assert.Equal(live[i].Vertices, standIn.GetComponent<MeshFilter>()!.Mesh!.Vertices);
            Assert.Equal(live[i].BonnetShown, bonnetStandIn.ActiveSelf);
            // The bonnet never moves on the car, so its place is rebuilt rather than noted: its
            // offset from the car now, (0, 0.6, 1.5), plus the car's place in frame i. For frame
            // 41 that is (0, 0.6, 13.8).
            if (live[i].BonnetShown) Assert.True(Vector3.Distance(bonnet.Transform.Position - car.Position + new Vector3(0f, 0f, i * 0.3f), bonnetStandIn.Transform.Position) < 1e-4f);
        }
        // The loop leaves the player on the last frame, so the colour is compared there only. A
        // repainted door has blue 1 - 45 * 0.01 = 0.55 by then.
        Assert.Equal(live[^1].Color, standIn.GetComponent<MeshRenderer>()!.Material!.Color);
        player.Close();
    }

    [Fact]
    public void A_lamp_in_a_panel_with_a_body_of_its_own_rides_on_the_car_until_the_panel_comes_off()
    {
        var host = HeadlessHost.ForTests();
        var recorder = new ReplayRecorder();
        Transform car = null!, panel = null!;
        MeshRenderer lamp = null!;
        host.LoadScene("road", s =>
        {
            var body = s.CreateObject("car");
            body.AddComponent<Rigidbody>().IsKinematic = true;
            car = body.Transform;
            var bonnet = Part(s, car, "bonnet", new Vector3(0f, 0.6f, 1.5f));
            // A second body below the car's own: the lamp's nearest body is the bonnet, which is
            // itself carried by the car.
            bonnet.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            panel = bonnet.Transform;
            lamp = Part(s, panel, "lamp", new Vector3(0.5f, 0f, 0.4f));
        });
        host.Runtime.Loop.Finished += scene => recorder.Capture(scene, host.Runtime.Time.Time);
        var drawn = new List<Vector3>();
        for (int i = 0; i < Frames; i++)
        {
            // The car moves before the bonnet is let go, so in frame 40 the bonnet stays where the
            // car has just brought it, at z = 12 + 1.5, with the lamp at (0.5, 0.6, 13.9).
            car.Position = new Vector3(0f, 0f, i * 0.3f);
            // The bonnet comes off and lies where it fell, the lamp still in it.
            if (i == StillFrames) panel.SetParent(null, keepWorldPose: true);
            // Sliding begins one frame after the release, so frame 40 holds the change of parent
            // with no movement of its own. The lamp is at x = 0.7 in frame 41 and x = 1.5 in frame
            // 45.
            if (i > StillFrames) panel.Position += new Vector3(0.2f, 0f, 0f);
            host.RunFrame();
            drawn.Add(lamp.Transform.Position);
            // While the bonnet is on, the car alone changes pose from frame to frame: the lamp holds still on it with the bonnet.
            if (i > 0 && i < StillFrames) Assert.Single(recorder.Recording.Frame(recorder.Recording.Count - 1).PoseChanges);
        }
        var recording = recorder.Recording;
        var player = new ReplayPlayer(host.Scene, recording);
        var standIn = player.StandIn(recorder.TrackOf(lamp)!.Value)!;
        for (int i = 0; i < Frames; i++)
        {
            player.Seek(recording.FirstNumber + i);
            Assert.True(Vector3.Distance(drawn[i], standIn.Transform.Position) < 1e-4f, $"frame {i}: lamp at {standIn.Transform.Position} for {drawn[i]}");
        }
        player.Close();
    }

    /// <summary>
    /// A parked car is skipped frame after frame, its carrier not looked at; scrapped, the car must still
    /// leave the replay in the frame it went, whether its parts were showing or switched off before.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parked_car_scrapped_ends_in_the_frame_it_went(bool partsSwitchedOffFirst)
    {
        var host = HeadlessHost.ForTests();
        var recorder = new ReplayRecorder();
        Transform car = null!;
        MeshRenderer door = null!, bonnet = null!;
        host.LoadScene("road", s =>
        {
            var body = s.CreateObject("car");
            body.AddComponent<Rigidbody>().IsKinematic = true;
            car = body.Transform;
            door = Part(s, car, "door", new Vector3(1f, 0.5f, 0f));
            bonnet = Part(s, car, "bonnet", new Vector3(0f, 0.6f, 1.5f));
        });
        host.Runtime.Loop.Finished += scene => recorder.Capture(scene, host.Runtime.Time.Time);
        // Nothing is moved in these frames, which is what makes the car a parked one.
        host.RunFrames(StillFrames);
        var recording = recorder.Recording;
        // Only the car has a body, so there must be exactly one carrier. It and the door's track
        // are fetched while the car still exists; their end frames are read from the same objects
        // afterwards.
        var carrier = Assert.Single(recording.Carriers.Values);
        var doorTrack = recording.Tracks[recorder.TrackOf(door)!.Value];
        if (partsSwitchedOffFirst)
        {
            door.Enabled = bonnet.Enabled = false;
            host.RunFrames(3);
        }
        // The destruction is asserted only after a frame has run, and the last recorded number at
        // that point is the frame the car went.
        host.Runtime.Destroy(car.GameObject);
        host.RunFrame();
        Assert.True(car.IsDestroyed);
        int gone = recording.LastNumber;
        // Further frames make LastNumber move on, so an end written late would differ from the
        // number kept in gone.
        host.RunFrames(3);
        Assert.Equal(gone, carrier.EndFrame);
        Assert.Equal(gone, doorTrack.EndFrame);
    }

    /// <summary>
    /// Pulls one vertex in by a tenth, a different one from frame to frame, so successive frames
    /// differ in shape. The array is written directly, so MarkChanged has to follow to announce the
    /// change.
    /// </summary>
    private static void Dent(MeshRenderer part, int frame)
    {
        var mesh = part.GetComponent<MeshFilter>()!.Mesh!;
        mesh.Vertices[frame % mesh.VertexCount] *= 0.9f;
        mesh.MarkChanged();
    }

    /// <summary>A red panel on a car (or on another part), drawn as a thin box.</summary>
    internal static MeshRenderer Part(Scene scene, Transform car, string name, Vector3 at)
    {
        var part = scene.CreateObject(name);
        // The parent is set before the local position, so the offset is measured from the car or
        // part it hangs on. The new material below belongs to this part alone, so repainting the
        // door leaves the others red.
        part.Transform.SetParent(car);
        part.Transform.LocalPosition = at;
        part.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(0.8f, 0.6f, 0.1f));
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Material = new Material("paint", Color.Red);
        return renderer;
    }

    /// <summary>
    /// Called once per frame from StillFrames on, before the frame runs. Moves, turns and dents add
    /// up over the calls, while the switching cases depend on whether the frame number is odd: off
    /// in 40, 42 and 44, on in 41, 43 and 45.
    /// </summary>
    private static void Change(string change, MeshRenderer door, MeshRenderer mirror, MeshRenderer bonnet, int frame)
    {
        switch (change)
        {
            case "door moves as the bonnet comes and goes":
                door.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f);
                bonnet.Enabled = frame % 2 == 1;
                break;
            case "mirror turns on the door": mirror.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f); break;
            case "mirror dented": Dent(mirror, frame); break;
            case "door moves on the car": door.Transform.LocalPosition += new Vector3(0.05f, 0f, 0f); break;
            case "door dented": Dent(door, frame); break;
            // Edits the colour inside the material the door already has; the next case puts a
            // different material object on it. The two reach the recorder by different routes.
            case "door repainted": door.Material!.Color = new Color(0f, 0f, 1f - frame * 0.01f); break;
            case "door given new paint": door.Material = new Material("paint", new Color(0f, 1f - frame * 0.01f, 0f)); break;
            case "door switched off": door.Enabled = frame % 2 == 1; break;
            // Done once; in the frames after it the car drives on without the door.
            case "door taken off the car": if (frame == StillFrames) door.Transform.SetParent(null); break;
        }
    }
}
