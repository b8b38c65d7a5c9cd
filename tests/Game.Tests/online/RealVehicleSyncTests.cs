/*
 * Plays two full games of Town in one process and checks that damage, lights and motion of one
 * player's vehicle show on its copy in the other game. OpenRoom starts the server and the first
 * game, and a second TownGame then joins that room. Tests change the owner's vehicle directly or
 * through key input, call Run to advance the games, and compare the copy part by part. Both
 * vehicles use the same part names, which is how a part is paired with its counterpart.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.damage;
using Vexlo.Game.online;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;
using Vexlo.RoomServer;

namespace Vexlo.Game.Tests.online;

/// <summary>Two headless games of the real Town with the real vehicles in one room on loopback.</summary>
public class RealVehicleSyncTests
{
    /// <summary>
    /// Owns a whole runtime with its own store, scenes and input, so two games share nothing but
    /// the server. Dispose closes only the network client.
    /// </summary>
    private sealed class TownGame : IDisposable
    {
        public TownGame(int port, int seed)
        {
            Host = new HeadlessHost(new Runtime(new RuntimeOptions
            {
                Log = Log.Quiet(), Scenes = GameContent.CreateScenes(), Resources = GameContent.CreateResources(), Seed = seed,
            }));
            Host.Runtime.Store.SetBool("onlineenv", true);
            // The online flag and the server address have to be in the store before Town loads,
            // because the scene is started from them.
            OnlineSettings.Write(Host.Runtime.Store, System.Net.IPAddress.Loopback, port);
            Host.Runtime.Scenes.Load("Town");
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }
        public levelmanager Manager => Host.Scene.FindComponent<levelmanager>()!;
        public NetworkManager Rooms => Host.Scene.FindComponent<NetworkManager>()!;
        /// <summary>
        /// Session is null until the game is in a room; an empty array lets wait conditions poll
        /// from the first frame.
        /// </summary>
        public networkedvehicle[] Copies => Rooms.Session?.Vehicles.Where(v => !v.ismine).ToArray() ?? Array.Empty<networkedvehicle>();
        public void Dispose() => Rooms.Client?.Dispose();
    }

    /// <summary>Runs frames of the games, paced to real time, until the condition holds or the frames are used up.</summary>
    private static void Run(int frames, Func<bool> done, params TownGame[] games)
    {
        // Running out of frames is not a failure here, so callers assert the outcome afterwards.
        // With a 20 ms sleep per round, 400 frames last at least 8 seconds.
        for (int i = 0; i < frames && !done(); i++)
        {
            foreach (var g in games) g.Host.RunFrame();
            Thread.Sleep(20);
        }
    }

    /// <summary>Starts the room server and the first player's game and waits for it to open a room.</summary>
    private static (RoomHost Server, TownGame First) OpenRoom()
    {
        var server = new RoomHost(GameContent.NetworkedVehicleNames());
        Assert.True(server.Start(0, System.Net.IPAddress.Loopback));
        var first = new TownGame(server.Port, seed: 1);
        // The second player comes once the first has opened the room (two at once would open one each).
        Run(400, () => first.Rooms.Client?.CurrentRoom is not null, first);
        return (server, first);
    }

    [Fact]
    public void A_player_who_joins_after_the_crash_sees_its_dent_burst_tyre_and_lost_wheel_and_the_wheels_roll()
    {
        var (server, a) = OpenRoom();
        using var _ = server;
        using var __ = a;
        // Waits for a vehicle with a nonzero instanceid, so the damage below is done to one
        // already known to the session.
        Run(100, () => a.Manager.CurrentVehicle is not null && a.Rooms.Session!.Vehicles.Any(v => v.instanceid != 0), a);
        var car = a.Manager.CurrentVehicle!;
        var tyres = car.GetComponentInChildren<effect>()!;
        // A condition that stays false simply runs the given number of frames.
        Run(20, () => false, a);

        // Before the second player comes: a dent, a burst tyre (wheel 0) and a wheel lost (wheel 1).
        var part = car.GetComponentsInChildren<deform>(includeInactive: true).MinBy(d => d.partname)!;
        // A separate array is edited and assigned back, then kept as the expected shape for the
        // copy. MarkChanged has to follow the assignment to announce the new vertices.
        var dented = part.m!.Vertices.ToArray();
        for (int i = 0; i < dented.Length; i += 2) dented[i] += new Vector3(0.03f, -0.06f, 0);
        part.m.Vertices = dented;
        part.m.MarkChanged();
        tyres.ShowBurst(0);
        tyres.wheels[1].GameObject.SetActive(false);
        // Lets the owner's game process the damage while no other player is there, so b can only
        // learn of it by joining late.
        Run(20, () => false, a);

        using var b = new TownGame(server.Port, seed: 2);
        Run(400, () => b.Copies.Length > 0, a, b);
        var copy = b.Copies[0].GameObject;
        var copyPart = copy.GetComponentsInChildren<deform>(includeInactive: true).Single(d => d.partname == part.partname);
        var copyTyres = copy.GetComponentInChildren<effect>()!;
        // The three effects may arrive in different frames, so the wait needs all of them; the
        // separate asserts below then tell which one is missing.
        Run(150, () => copyPart.m!.Vertices.SequenceEqual(dented) && copyTyres.tiresdestroyed.Contains(0) && !copyTyres.wheels[1].GameObject.ActiveSelf, a, b);
        Assert.True(copyPart.m!.Vertices.SequenceEqual(dented), $"the late player's copy lacks the dent in its {part.partname}");
        Assert.Contains(0, copyTyres.tiresdestroyed);
        Assert.Equal(effect.RimRadius, copyTyres.wheels[0].Radius);
        Assert.False(copyTyres.wheels[1].GameObject.ActiveSelf, "the late player's copy still has the wheel the owner lost");
        // A mesh whose root is no longer the copy has been detached from it, which goes further
        // than hiding the wheel.
        Assert.True(copyTyres.wheelmeshes[1].Transform.Root != copy.Transform, "the lost wheel's mesh is still on the copy");

        // The owner drives off: the copy's wheels roll at the owner's spin, their visuals turning.
        a.Host.Runtime.Input.SetKey(Platform.Input.Key.W, true);
        // Wheel 2 is used because wheels 0 and 1 were damaged above.
        var ownWheel = tyres.wheels[2];
        var copyWheel = copyTyres.wheels[2];
        // Absolute values are compared because the sign of Rpm depends on the rolling direction.
        Run(300, () => MathF.Abs(ownWheel.Rpm) > 60f && MathF.Abs(copyWheel.Rpm) > 60f, a, b);
        Assert.True(MathF.Abs(copyWheel.Rpm) > 60f, $"the copy's wheel turns at {copyWheel.Rpm} rpm, the owner's at {ownWheel.Rpm}");
        // The copy may differ by less than half the owner's spin: at 100 rpm, anything between 50
        // and 150 passes.
        Assert.True(MathF.Abs(copyWheel.Rpm - ownWheel.Rpm) < 0.5f * MathF.Abs(ownWheel.Rpm), $"copy {copyWheel.Rpm} rpm, owner {ownWheel.Rpm} rpm");
        // Picks the visual that follows this wheel and also takes its rotation, since one with
        // SetRotation off would not turn.
        var visual = copy.GetComponentsInChildren<Vexlo.Game.linkage.WorldPosFromWheelCollider>().First(w => w.WheelCollider == copyWheel && w.SetRotation);
        var before = visual.Transform.Rotation;
        Run(3, () => false, a, b);
        // The angle between two rotations is twice the arccosine of their dot product; a dot of
        // 0.999 gives about 5.1 degrees. The absolute value is needed because q and -q are the
        // same rotation, and the clamp keeps rounding above 1 from producing NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, visual.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(turned > 5f, $"the copy's wheel turned {turned} degrees in three frames");
    }

    [Fact]
    public void A_real_car_dented_stripped_and_driven_in_one_game_looks_and_moves_the_same_in_the_other()
    {
        var (server, a) = OpenRoom();
        using var _ = server;
        using var __ = a;
        using var b = new TownGame(server.Port, seed: 2);
        Run(400, () => a.Copies.Length > 0 && b.Copies.Length > 0, a, b);
        Assert.Single(b.Copies);
        var car = a.Manager.CurrentVehicle!;
        var copy = b.Copies[0].GameObject;

        // A dent in the owner's body reaches the copy's same part, vertex for vertex.
        var copyDeform = copy.GetComponentsInChildren<deform>(includeInactive: true).MinBy(d => d.partname)!;
        var part = car.GetComponentsInChildren<deform>(includeInactive: true).Single(d => d.partname == copyDeform.partname).m!;
        // Both shapes have to match before the dent, or a later match would prove less.
        Assert.Equal(part.Vertices, copyDeform.m!.Vertices);
        var dented = part.Vertices.ToArray();
        for (int i = 0; i < dented.Length; i += 3) dented[i] += new Vector3(0, -0.08f, 0.05f);
        part.Vertices = dented;
        part.MarkChanged();
        Run(100, () => copyDeform.m!.Vertices.SequenceEqual(dented), a, b);
        // Counts vertices more than 1e-3 apart, so tiny rounding differences pass even if the
        // exact comparison above used up its frames.
        int differ = dented.Zip(copyDeform.m!.Vertices).Count(v => Vector3.Distance(v.First, v.Second) > 1e-3f);
        Assert.True(differ == 0, $"{differ} of {dented.Length} vertices of the {copyDeform.partname} differ");

        // A part the owner loses goes from the copy too.
        var lost = car.GetComponentsInChildren<deform>(includeInactive: true).MaxBy(d => d.partname)!;
        // Looked up while both parts exist; the owner's part is destroyed next, whereas the copy's
        // is expected to be switched off.
        var copyOfLost = copy.GetComponentsInChildren<deform>(includeInactive: true).Single(d => d.partname == lost.partname);
        a.Host.Runtime.Destroy(lost.GameObject);
        Run(100, () => !copyOfLost.GameObject.ActiveSelf, a, b);
        Assert.False(copyOfLost.GameObject.ActiveSelf, $"the copy still shows its {lost.partname}");
        // The dented part has to stay visible, which rules out the whole copy's parts being
        // hidden.
        Assert.True(copyDeform.GameObject.ActiveSelf);

        // Brake lights lit on the owner's car light on the copy.
        var copyLamps = copy.GetComponent<Vexlo.Game.drivetrain.brakesandsteering>()!.brakelight;
        Assert.NotEmpty(copyLamps);
        a.Host.Runtime.Input.SetKey(Platform.Input.Key.S, true);
        Run(100, () => copyLamps.All(l => l!.ActiveSelf), a, b);
        Assert.All(copyLamps, l => Assert.True(l!.ActiveSelf));
        // Released before W is pressed, so the car is not told to brake and drive at once.
        a.Host.Runtime.Input.SetKey(Platform.Input.Key.S, false);

        a.Host.Runtime.Input.SetKey(Platform.Input.Key.W, true);
        Run(150, () => false, a, b);
        float gap = Vector3.Distance(car.Transform.Position, copy.Transform.Position);
        // The copy trails a moving car, so a gap under 4 m is accepted instead of equal positions.
        Assert.True(gap < 4f, $"car at {car.Transform.Position}, copy at {copy.Transform.Position}");
    }
}
