using System.Numerics;
using Jitter2.Dynamics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>
/// Pieces on fixed joints (panels, bumpers, an engine block) ride on their vehicle's body: one solver
/// body per vehicle, each piece with its own collider and rigid body component, until outside
/// contacts load its joint past its limits.
/// </summary>
public class RidingPieceTests
{
    private const float VehicleMass = 1000f;

    /// <summary>A 1000 kg box vehicle floating with no gravity, facing +Z.</summary>
    private static GameObject Vehicle(Scene scene, Vector3 at)
    {
        var vehicle = PhysicsScenes.Box(scene, "Vehicle", at, new Vector3(2f, 1f, 4f), VehicleMass);
        vehicle.GetComponent<Rigidbody>()!.UseGravity = false;
        vehicle.AddComponent<CollisionRecorder>();
        return vehicle;
    }

    /// <summary>A box piece at a place on the vehicle, held by a fixed joint.</summary>
    private static GameObject Piece(GameObject vehicle, string name, Vector3 local, Vector3 size, float mass, float breakForce = float.PositiveInfinity, float breakTorque = float.PositiveInfinity)
    {
        var piece = vehicle.Scene!.CreateObject(name, vehicle.Transform);
        piece.Transform.LocalPosition = local;
        piece.AddComponent<BoxCollider>().Size = size;
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        var joint = piece.AddComponent<FixedJoint>();
        joint.ConnectedBody = vehicle.GetComponent<Rigidbody>();
        joint.BreakForce = breakForce;
        joint.BreakTorque = breakTorque;
        piece.AddComponent<CollisionRecorder>();
        return piece;
    }

    private static int MovingSolverBodies(HeadlessHost host) =>
        host.Scene.Physics.Solver.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic);

    [Fact]
    public void A_piece_rides_as_part_of_its_vehicles_body_and_leaves_with_its_own_mass()
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, piece = null!;
        host.LoadScene("riding", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            piece = Piece(vehicle, "Bumper", new Vector3(0f, 0f, 2.5f), new Vector3(2f, 1f, 1f), VehicleMass);
        });
        var body = vehicle.GetComponent<Rigidbody>()!;
        var pieceBody = piece.GetComponent<Rigidbody>()!;
        host.RunFrame();
        Assert.Equal(1, MovingSolverBodies(host));
        Assert.Equal(VehicleMass, pieceBody.Mass);

        // The solver moves both masses: a push of 2000 N·s at the common centre gives 1 m/s to each.
        body.AddForce(new Vector3(2f * VehicleMass, 0f, 0f), ForceMode.Impulse);
        host.RunFrame();
        Assert.Equal(1f, body.Velocity.X, 3);
        Assert.Equal(1f, pieceBody.Velocity.X, 3);

        host.Runtime.Destroy(piece.GetComponent<FixedJoint>()!);
        host.RunFrame();
        Assert.Equal(2, MovingSolverBodies(host));
        body.AddForce(new Vector3(2f * VehicleMass, 0f, 0f), ForceMode.Impulse);
        host.RunFrame();
        Assert.Equal(3f, body.Velocity.X, 3);
        Assert.Equal(1f, pieceBody.Velocity.X, 3);
    }

    [Fact]
    public void A_piece_on_a_spinning_vehicle_moves_at_the_speed_of_its_point_and_flies_off_with_it()
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, piece = null!;
        host.LoadScene("spin", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            piece = Piece(vehicle, "Wing", new Vector3(1.5f, 0f, 0f), new Vector3(1f, 0.2f, 1f), 10f);
        });
        var body = vehicle.GetComponent<Rigidbody>()!;
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        host.RunFrames(10);

        var pieceBody = piece.GetComponent<Rigidbody>()!;
        Vector3 arm = pieceBody.WorldCenterOfMass - body.WorldCenterOfMass;
        Vector3 expected = Vector3.Cross(body.AngularVelocity, arm);
        Assert.True(Vector3.Distance(expected, pieceBody.Velocity) < 1e-3f, $"{pieceBody.Velocity} against {expected}");
        Assert.InRange(arm.Length(), 1.4f, 1.6f); // the piece's own centre, not the vehicle's

        host.Runtime.Destroy(piece.GetComponent<FixedJoint>()!);
        host.RunFrame();
        Assert.True(Vector3.Distance(expected, pieceBody.Velocity) < 0.1f, $"left at {pieceBody.Velocity}, had {expected}");
    }

    [Theory]
    [InlineData(1e5f, float.PositiveInfinity, true)]    // the blow of a 15 m/s stop passes 100 kN
    [InlineData(1e8f, float.PositiveInfinity, false)]
    [InlineData(float.PositiveInfinity, 1e4f, true)]    // a metre off the anchor, it turns the joint past 10 kN·m
    public void Only_a_blow_from_outside_past_its_limits_breaks_a_piece_off(float breakForce, float breakTorque, bool breaks)
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, bumper = null!;
        host.LoadScene("wall", s =>
        {
            PhysicsScenes.StaticBox(s, "Wall", new Vector3(0f, 0f, 8f), new Vector3(6f, 4f, 1f));
            vehicle = Vehicle(s, Vector3.Zero);
            bumper = Piece(vehicle, "Bumper", new Vector3(0f, 0f, 2.25f), new Vector3(2f, 0.5f, 0.5f), 20f, breakForce, breakTorque);
            bumper.GetComponent<FixedJoint>()!.Anchor = new Vector3(0f, -1f, 0f);
            vehicle.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 15f);
        });
        var body = vehicle.GetComponent<Rigidbody>()!;
        var joint = bumper.GetComponent<FixedJoint>()!;
        host.RunSeconds(1f);

        Assert.Equal(breaks, joint.IsDestroyed);
        var hit = bumper.GetComponent<CollisionRecorder>()!.First("begin")!;
        Assert.Equal("Wall", hit.GameObject.Name);
        // The report keeps the speed from before the blow, though the solver stopped the vehicle in that step.
        Assert.InRange(hit.RelativeVelocity.Z, 14.5f, 15.5f);
        Assert.DoesNotContain(vehicle.GetComponent<CollisionRecorder>()!.Events, e => e.Collision?.Collider.Transform.IsChildOf(vehicle.Transform) == true);
        if (breaks) Assert.False(bumper.GetComponent<Rigidbody>()!.Link!.IsRiding);
        else
        {
            Assert.True(body.Velocity.Z < 2f, $"the vehicle goes on at {body.Velocity.Z} m/s");
            Assert.True(bumper.Transform.Position.Z < 7.5f - 0.24f, "the bumper stays in front of the wall");
            Assert.Equal(new Vector3(0f, 0f, 2.25f), bumper.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Pieces_of_one_vehicle_neither_touch_nor_overlap_each_other_but_feel_the_outside()
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, loose = null!, pane = null!;
        host.LoadScene("own", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            Piece(vehicle, "Bonnet", new Vector3(0f, 0.4f, 1.5f), new Vector3(1.8f, 0.4f, 1.2f), 20f);
            // A pane with no body of its own: a trigger on the vehicle, inside the bonnet and the shell.
            pane = s.CreateObject("Pane", vehicle.Transform);
            pane.Transform.LocalPosition = new Vector3(0f, 0.45f, 1.6f);
            pane.AddComponent<BoxCollider>().IsTrigger = true;
            pane.AddComponent<CollisionRecorder>();
            // A piece that came off but is still in the vehicle's tree, lying inside the shell.
            loose = PhysicsScenes.Box(s, "Loose", Vector3.Zero, new Vector3(0.5f), 5f);
            loose.Transform.SetParent(vehicle.Transform, keepWorldPose: true);
            loose.GetComponent<Rigidbody>()!.UseGravity = false;
            loose.AddComponent<CollisionRecorder>();
            // Something of the outside reaching into the vehicle's front.
            PhysicsScenes.StaticBox(s, "Post", new Vector3(0f, 0.4f, 2f), new Vector3(0.3f, 3f, 0.3f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        });
        host.RunSeconds(0.5f);

        foreach (var recorder in vehicle.GetComponentsInChildren<CollisionRecorder>())
        {
            var others = recorder.Events.Select(e => e.Other!.GameObject.Name).Distinct().ToArray();
            Assert.All(others, name => Assert.Equal("Post", name));
        }
        Assert.Contains("trigger", pane.GetComponent<CollisionRecorder>()!.Kinds("Post"));
        Assert.Equal(Vector3.Zero, loose.GetComponent<Rigidbody>()!.Velocity);
    }

    /// <summary>
    /// A piece's fall-off trigger rides with it outside the solver's tree, and its overlaps are found
    /// by our own search: it must still meet a wall and a loose crate for exactly the steps it passes
    /// through them, and never the vehicle it rides on nor that vehicle's other pieces and triggers.
    /// </summary>
    [Fact]
    public void A_riding_trigger_meets_a_wall_and_a_crate_as_it_passes_but_never_its_own_vehicle()
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, sensor = null!, crate = null!, wall = null!;
        host.LoadScene("passing", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            var bumper = Piece(vehicle, "Bumper", new Vector3(0f, 0f, 2.5f), new Vector3(2f, 1f, 1f), 20f);
            // The trigger stands up from the bumper, its foot inside a post that is another piece of the car.
            sensor = s.CreateObject("Sensor", bumper.Transform);
            sensor.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            sensor.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
            sensor.AddComponent<CollisionRecorder>();
            Piece(vehicle, "Post", new Vector3(0f, 1f, 2.5f), new Vector3(0.4f, 0.6f, 0.4f), 5f);
            var pane = s.CreateObject("Pane", vehicle.Transform);
            pane.Transform.LocalPosition = new Vector3(0f, 1.5f, 2.5f);
            pane.AddComponent<BoxCollider>().IsTrigger = true;
            // Outside, both above the car's solid parts: only the trigger reaches them.
            wall = PhysicsScenes.StaticBox(s, "Wall", new Vector3(0f, 1.6f, 10f), new Vector3(3f, 0.2f, 0.4f));
            crate = PhysicsScenes.Box(s, "Crate", new Vector3(0f, 1.6f, 20f), new Vector3(0.4f), 5f);
            crate.GetComponent<Rigidbody>()!.UseGravity = false;
            crate.AddComponent<CollisionRecorder>();
        });
        host.RunFrame();
        Assert.Single(vehicle.GetComponent<Rigidbody>()!.Link!.RidingTriggerShapes);
        vehicle.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, Speed);
        host.RunSeconds(4.5f);

        var seen = sensor.GetComponent<CollisionRecorder>()!.Events;
        Assert.All(seen, e => Assert.Contains(e.Other!.GameObject.Name, new[] { "Wall", "Crate" }));
        foreach (var other in new[] { wall, crate })
        {
            // 0.5 m of trigger through 0.4 m of wall or crate at 0.1 m a step: nine steps in a row.
            var frames = seen.Where(e => e.Other!.GameObject == other).Select(e => e.Frame).ToArray();
            Assert.InRange(frames.Length, 8, 10);
            Assert.Equal(frames[^1] - frames[0] + 1, frames.Length);
        }
        // The crate hears of the same overlap in the same steps.
        var crateFrames = crate.GetComponent<CollisionRecorder>()!.Events.Where(e => e.Other!.GameObject == sensor).Select(e => e.Frame);
        Assert.Equal(seen.Where(e => e.Other!.GameObject == crate).Select(e => e.Frame), crateFrames);
        Assert.Equal(Speed, vehicle.GetComponent<Rigidbody>()!.Velocity.Z, 3); // nothing solid was touched
    }

    private const float Speed = 5f;

    [Fact]
    public void A_dented_piece_rebuilds_its_own_shape_and_no_other()
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!;
        var panels = new List<MeshCollider>();
        host.LoadScene("dent", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            for (int i = 0; i < 3; i++)
            {
                var panel = s.CreateObject($"Panel{i}", vehicle.Transform);
                panel.Transform.LocalPosition = new Vector3(-1f + i, 0.8f, 0f);
                var mesh = PhysicsScenes.CubeMesh(0.8f);
                panel.AddComponent<MeshFilter>().Mesh = mesh;
                var collider = panel.AddComponent<MeshCollider>();
                collider.SharedMesh = mesh;
                panel.AddComponent<Rigidbody>().Mass = 20f;
                panel.AddComponent<FixedJoint>().ConnectedBody = vehicle.GetComponent<Rigidbody>();
                panels.Add(collider);
            }
        });
        host.RunFrame();
        var before = panels.Select(p => p.Built!.Shapes[0]).ToArray();
        var vehicleShape = vehicle.GetComponent<BoxCollider>()!.Built!.Shapes[0];

        var dented = panels[1].SharedMesh!;
        dented.Vertices[0] += new Vector3(0.1f, 0.1f, 0.1f);
        panels[1].SharedMesh = dented;
        host.RunFrame();

        Assert.Same(before[0], panels[0].Built!.Shapes[0]);
        Assert.NotSame(before[1], panels[1].Built!.Shapes[0]);
        Assert.Same(before[2], panels[2].Built!.Shapes[0]);
        Assert.Same(vehicleShape, vehicle.GetComponent<BoxCollider>()!.Built!.Shapes[0]);
        Assert.Equal(1, MovingSolverBodies(host));
    }

    [Fact]
    public void A_vehicle_whose_pieces_overlap_each_other_rests_without_creeping_or_turning()
    {
        // Bonnet, wings and bumper reach into each other and into the shell, as on the game's cars:
        // nothing of the vehicle may push on the rest of it.
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!;
        host.LoadScene("rest", s =>
        {
            PhysicsScenes.Ground(s);
            vehicle = PhysicsScenes.Box(s, "Vehicle", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), VehicleMass);
            Piece(vehicle, "Bonnet", new Vector3(0f, 0.5f, 1.4f), new Vector3(1.9f, 0.2f, 1.4f), 20f);
            Piece(vehicle, "WingLeft", new Vector3(-0.9f, 0.2f, 1.4f), new Vector3(0.3f, 0.7f, 1.3f), 15f);
            Piece(vehicle, "WingRight", new Vector3(0.9f, 0.2f, 1.4f), new Vector3(0.3f, 0.7f, 1.3f), 15f);
            Piece(vehicle, "Bumper", new Vector3(0f, 0f, 1.95f), new Vector3(2.1f, 0.5f, 0.4f), 20f);
        });
        foreach (var body in vehicle.GetComponentsInChildren<Rigidbody>()) body.UseGravity = true;
        host.RunSeconds(2f);
        var position = vehicle.Transform.Position;
        var rotation = vehicle.Transform.Rotation;

        host.RunSeconds(10f);

        Assert.True(Vector3.Distance(position, vehicle.Transform.Position) < 0.01f, $"moved {Vector3.Distance(position, vehicle.Transform.Position)} m");
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rotation, vehicle.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(turned < 0.1f, $"turned {turned}°");
    }

    [Fact]
    public void A_riding_piece_whose_collider_is_switched_off_keeps_its_weight_where_it_was()
    {
        // Far from the player, traffic switches off every collider of a car but its shell. The engine
        // block riding on it, its centre of mass left to its shape, was then weighed at its origin
        // instead: the car's centre moved, and so the shell's shape was built anew each time a car
        // went far or came near.
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, block = null!;
        host.LoadScene("riding", s =>
        {
            vehicle = Vehicle(s, Vector3.Zero);
            block = Piece(vehicle, "Engine", new Vector3(0f, 0f, 1f), new Vector3(0.6f, 0.5f, 0.6f), 200f);
            block.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0f, 0.5f); // its volume lies ahead of its origin
        });
        host.RunFrame();
        var body = vehicle.GetComponent<Rigidbody>()!;
        var shell = vehicle.GetComponent<BoxCollider>()!;
        var blockCollider = block.GetComponent<BoxCollider>()!;
        Vector3 centre = body.WorldCenterOfMass;
        var shellShape = Assert.Single(shell.Built!.Shapes);

        foreach (bool on in new[] { false, true })
        {
            blockCollider.Enabled = on;
            host.RunFrame();
            Assert.Equal(centre, body.WorldCenterOfMass);
            Assert.Same(shellShape, Assert.Single(shell.Built!.Shapes));
        }
    }
}
