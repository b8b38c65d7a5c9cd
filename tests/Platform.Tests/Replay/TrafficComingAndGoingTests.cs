using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Platform.Tests.Replay;

/// <summary>
/// Traffic driving past: cars whose shell of parts hides and shows as they go far and come near, parts
/// switched off and on in any order (even within one frame), a part destroyed while it is off, a car
/// taken away, a part fitted while driving, parts moved to another parent (a shell coming off whole, a
/// panel thrown onto another car or onto another part of its own, the kerb hooked onto a car). The
/// recorder keeps up with them car by car, without going over the whole scene, and the replay must
/// still show every frame as it was played.
/// </summary>
public class TrafficComingAndGoingTests
{
    private const int Cars = 4, Frames = 40;

    /// <summary>What happens to the traffic, frame by frame, before the frame runs.</summary>
    public static TheoryData<string> Stories => new()
    {
        "a car's shell hides and shows again", "parts go off in one order and come back in another", "a part goes off and on within a frame",
        "a part is destroyed while it is off", "a car is taken away", "a part is fitted to a driving car",
        "a car's shell comes off whole", "a door lands on another car", "a door lands on its own bonnet", "the kerb is hooked onto a car",
    };

    /// <summary>
    /// The wheel hangs on the body and the other parts on the shell, an object that draws nothing.
    /// Switching the shell off therefore hides the door and bonnet but not the wheel.
    /// </summary>
    private sealed class Car
    {
        public Transform Body = null!;
        public GameObject Shell = null!;
        /// <summary>
        /// Index 0 is the wheel, 1 the door and 2 the bonnet; Happen relies on this. A part fitted
        /// later goes on the end.
        /// </summary>
        public readonly List<MeshRenderer> Parts = new();
    }

    [Theory]
    [MemberData(nameof(Stories))]
    public void The_replay_shows_every_frame_of_traffic_coming_and_going_as_it_was(string story)
    {
        var host = HeadlessHost.ForTests();
        var recorder = new ReplayRecorder();
        var cars = new List<Car>();
        MeshRenderer kerb = null!;
        host.LoadScene("road", s =>
        {
            for (int k = 0; k < Cars; k++) cars.Add(MakeCar(s, k));
            // The kerb's parent has no Rigidbody, so the kerb starts out on nothing that drives.
            kerb = StillVehicleTests.Part(s, s.CreateObject("roadside").Transform, "kerb", new Vector3(-3f, 0f, 5f));
        });
        host.Runtime.Loop.Finished += scene => recorder.Capture(scene, host.Runtime.Time.Time);
        // Keyed by the object itself, and entries are never removed: a part destroyed in frame 15
        // keeps its number for the rest of the run.
        var tracks = new Dictionary<MeshRenderer, int>(ReferenceEqualityComparer.Instance);
        var played = new List<List<(int Track, bool Shown, Vector3 Position)>>();
        for (int i = 0; i < Frames; i++)
        {
            // The cars drive side by side, 4 apart, moving 0.5 a frame. A destroyed car is left
            // out, since its transform can no longer be driven.
            for (int k = 0; k < cars.Count; k++)
                if (cars[k].Body.IsAlive()) cars[k].Body.Position = new Vector3(k * 4f, 0f, i * 0.5f);
            // Comes after the driving and before the frame, so a part that changes parent with its
            // world pose kept does so from the car's place in this very frame.
            Happen(story, host, cars, kerb, i);
            host.RunFrame();
            var frame = new List<(int, bool, Vector3)>();
            // The part lists are read afresh each frame, so a spoiler added by Happen is included
            // from that frame on.
            foreach (var part in cars.SelectMany(c => c.Parts).Append(kerb))
            {
                if (part.IsAlive() && recorder.TrackOf(part) is { } track) tracks[part] = track;
                if (!tracks.TryGetValue(part, out int known)) continue;
                // A part is drawn only if it exists, its renderer is on and nothing above it is
                // switched off. With the shell off, a door is still Enabled and only
                // ActiveInHierarchy tells. IsAlive comes first so that the rest is not read from a
                // destroyed part.
                bool shown = part.IsAlive() && part.Enabled && part.GameObject.ActiveInHierarchy;
                frame.Add((known, shown, shown ? part.Transform.Position : default));
            }
            played.Add(frame);
        }

        var recording = recorder.Recording;
        var player = new ReplayPlayer(host.Scene, recording);
        for (int i = 0; i < Frames; i++)
        {
            player.Seek(recording.FirstNumber + i);
            foreach (var (track, shown, position) in played[i])
            {
                var standIn = player.StandIn(track);
                // The message prints !shown for the replay because the assertion fails only when
                // the two differ.
                Assert.True(shown == (standIn is { ActiveSelf: true }), $"{story}, frame {i}: track {track} shown {!shown} for {shown}");
                if (shown) Assert.True(Vector3.Distance(position, standIn!.Transform.Position) < 1e-4f, $"{story}, frame {i}: track {track} at {standIn.Transform.Position} for {position}");
            }
        }
        player.Close();
        // What was destroyed, even while it was off, has its track ended: the ring forgets it in time.
        foreach (var (part, track) in tracks)
            if (!part.IsAlive()) Assert.True(recording.Tracks[track].EndFrame < int.MaxValue, $"{story}: the track of destroyed {part.GameObject.Name} never ends");
    }

    private static Car MakeCar(Scene scene, int k)
    {
        var car = new Car();
        var body = scene.CreateObject($"car{k}");
        body.AddComponent<Rigidbody>().IsKinematic = true;
        car.Body = body.Transform;
        car.Shell = scene.CreateObject($"shell{k}");
        car.Shell.Transform.SetParent(car.Body);
        car.Parts.Add(StillVehicleTests.Part(scene, car.Body, $"wheel{k}", new Vector3(0.8f, 0.3f, 1.2f)));
        car.Parts.Add(StillVehicleTests.Part(scene, car.Shell.Transform, $"door{k}", new Vector3(1f, 0.5f, 0f)));
        car.Parts.Add(StillVehicleTests.Part(scene, car.Shell.Transform, $"bonnet{k}", new Vector3(0f, 0.6f, 1.5f)));
        return car;
    }

    /// <summary>
    /// Called before each frame with its index. Events are tied to fixed frame numbers below
    /// Frames, and the names must match those in Stories, as a story without a case would do
    /// nothing.
    /// </summary>
    private static void Happen(string story, HeadlessHost host, List<Car> cars, MeshRenderer kerb, int frame)
    {
        // Read ahead of the switch for every story; no story destroys the first car or its door.
        var doorOfFirst = cars[0].Parts[1].Transform;
        switch (story)
        {
            case "a car's shell hides and shows again":
                // Car 1's shell is hidden for frames 10 to 17 and again for frame 25 alone. Car
                // 3's goes off at 12, in the middle of the first spell, and stays off to the end.
                if (frame is 10 or 25) cars[1].Shell.SetActive(false);
                if (frame is 18 or 26) cars[1].Shell.SetActive(true);
                if (frame == 12) cars[3].Shell.SetActive(false);
                break;
            case "parts go off in one order and come back in another":
                // Off go the door of car 0, then the bonnet of car 2 and the wheel of car 3. Back
                // come the wheel, the door and, six frames later, the bonnet, so the order of
                // return is not the order of leaving.
                if (frame == 10) cars[0].Parts[1].Enabled = false;
                if (frame == 11) cars[2].Parts[2].Enabled = false;
                if (frame == 11) cars[3].Parts[0].Enabled = false;
                if (frame == 14) cars[3].Parts[0].Enabled = true;
                if (frame == 14) cars[0].Parts[1].Enabled = true;
                if (frame == 20) cars[2].Parts[2].Enabled = true;
                break;
            case "a part goes off and on within a frame":
                if (frame == 10)
                {
                    // Off and on before the frame runs must come out as no change, while car 2's
                    // wheel stays off until frame 15, where off-on-off-on must come out as shown.
                    cars[0].Parts[1].Enabled = false;
                    cars[0].Parts[1].Enabled = true;
                    cars[2].Parts[0].Enabled = false;
                }
                if (frame == 15)
                {
                    cars[2].Parts[0].Enabled = true;
                    cars[2].Parts[0].Enabled = false;
                    cars[2].Parts[0].Enabled = true;
                }
                break;
            case "a part is destroyed while it is off":
                if (frame == 10) cars[1].Parts[2].Enabled = false;
                // The bonnet has been hidden since frame 10, so nothing visible changes here; only
                // the end of its track, checked after the replay, shows that it went.
                if (frame == 15) host.Runtime.Destroy(cars[1].Parts[2].GameObject);
                break;
            case "a car is taken away":
                if (frame == 12) host.Runtime.Destroy(cars[2].Body.GameObject);
                break;
            case "a car's shell comes off whole":
                if (frame == 12) cars[1].Shell.Transform.SetParent(null, keepWorldPose: true);
                // The shell lies still for frames 12 and 13 and slides from 14 on, so coming off
                // and moving fall in separate frames.
                if (frame > 13) cars[1].Shell.Transform.Position += new Vector3(0.3f, 0f, 0f);
                break;
            case "a door lands on another car":
                if (frame == 12) doorOfFirst.SetParent(cars[1].Shell.Transform, keepWorldPose: false);
                if (frame > 13) doorOfFirst.LocalPosition += new Vector3(0f, 0.05f, 0f);
                break;
            case "a door lands on its own bonnet":
                if (frame == 12) doorOfFirst.SetParent(cars[0].Parts[2].Transform, keepWorldPose: true);
                // Turning the bonnet swings the door hanging on it, although the door's own local
                // pose does not change.
                if (frame == 20) cars[0].Parts[2].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
                break;
            case "the kerb is hooked onto a car":
                // Car 2 is at (8, 0, 6) here and the kerb at (-3, 0, 5), so the kerb rides 11 to
                // the side and 1 behind. It is let go in frame 20 with the car at z = 10, and so
                // stays at z = 9.
                if (frame == 12) kerb.Transform.SetParent(cars[2].Body, keepWorldPose: true);
                if (frame == 20) kerb.Transform.SetParent(null, keepWorldPose: true);
                break;
            case "a part is fitted to a driving car":
                if (frame == 15) cars[3].Parts.Add(StillVehicleTests.Part(host.Scene, cars[3].Shell.Transform, "spoiler", new Vector3(0f, 0.9f, -1.8f)));
                break;
        }
    }
}
