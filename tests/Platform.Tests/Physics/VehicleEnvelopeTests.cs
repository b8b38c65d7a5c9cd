using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>
/// A vehicle that drives clear of everything stands in the solver's tree as one box, its shapes out of
/// it, and they come back before anything could touch them. None of that may show: the crash, the
/// piece it tears off, the rays that meet it and every change made to a vehicle while it stands so
/// read as they would with its shapes in the tree all along.
/// </summary>
public class VehicleEnvelopeTests
{
    private const float Speed = 10f;
    private const float WallZ = 20f;

    /// <summary>
    /// A 1000 kg box vehicle with no gravity, driving at 10 m/s towards a wall 16 m ahead of its nose:
    /// a bumper held on by 30 kN, two side panels, a roof and a trigger riding on it.
    /// </summary>
    private static (HeadlessHost Host, GameObject Vehicle, GameObject Bumper) Scene(bool park, Action<Scene>? extra = null)
    {
        var host = HeadlessHost.ForTests();
        GameObject vehicle = null!, bumper = null!;
        host.LoadScene("envelope", s =>
        {
            s.Physics.ParkVehicles = park;
            PhysicsScenes.StaticBox(s, "Wall", new Vector3(0f, 0f, WallZ), new Vector3(10f, 4f, 1f));
            vehicle = PhysicsScenes.Box(s, "Vehicle", Vector3.Zero, new Vector3(2f, 1f, 4f), 1000f);
            var body = vehicle.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, 0f, Speed);
            vehicle.AddComponent<CollisionRecorder>();
            bumper = Piece(vehicle, "Bumper", new Vector3(0f, 0f, 2.2f), new Vector3(2f, 0.5f, 0.4f), 30000f);
            Piece(vehicle, "Left", new Vector3(-1.05f, 0f, 0f), new Vector3(0.1f, 0.8f, 3f));
            Piece(vehicle, "Right", new Vector3(1.05f, 0f, 0f), new Vector3(0.1f, 0.8f, 3f));
            Piece(vehicle, "Roof", new Vector3(0f, 0.55f, 0f), new Vector3(1.8f, 0.1f, 3f));
            var sensor = Piece(vehicle, "Sensor", new Vector3(0f, 0f, 2.6f), new Vector3(2f, 0.5f, 0.4f));
            sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
            sensor.AddComponent<CollisionRecorder>();
            extra?.Invoke(s);
        });
        return (host, vehicle, bumper);
    }

    private static GameObject Piece(GameObject vehicle, string name, Vector3 local, Vector3 size, float breakForce = float.PositiveInfinity)
    {
        var piece = vehicle.Scene!.CreateObject(name, vehicle.Transform);
        piece.Transform.LocalPosition = local;
        piece.AddComponent<BoxCollider>().Size = size;
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = 20f;
        body.UseGravity = false;
        var joint = piece.AddComponent<FixedJoint>();
        joint.ConnectedBody = vehicle.GetComponent<Rigidbody>();
        joint.BreakForce = breakForce;
        return piece;
    }

    private static bool IsParked(GameObject vehicle) => vehicle.GetComponent<Rigidbody>()!.Link?.Envelope?.IsParked == true;

    [Fact]
    public void A_vehicle_that_drove_clear_of_everything_meets_a_wall_as_it_would_with_its_shapes_in_the_tree()
    {
        (List<string> Track, List<long> Blows, List<long> Sensed, bool Parked) Run(bool park)
        {
            var (host, vehicle, bumper) = Scene(park);
            var track = new List<string>();
            bool parked = false;
            for (int i = 0; i < 150; i++)
            {
                host.RunFrame();
                parked |= IsParked(vehicle);
                track.Add($"{vehicle.Transform.Position} {vehicle.Transform.Rotation} {bumper.Transform.Position} {bumper.GetComponent<FixedJoint>() is null}");
            }
            var blows = vehicle.GetComponent<CollisionRecorder>()!.Events.Where(e => e.Kind == "begin").Select(e => e.Frame).ToList();
            var sensed = vehicle.Transform.Find("Sensor")!.GameObject.GetComponent<CollisionRecorder>()!.Events.Where(e => e.Kind == "trigger").Select(e => e.Frame).ToList();
            return (track, blows, sensed, parked);
        }

        var parkedRun = Run(park: true);
        var treeRun = Run(park: false);
        Assert.True(parkedRun.Parked);
        Assert.False(treeRun.Parked);
        Assert.NotEmpty(treeRun.Blows);
        Assert.Equal(treeRun.Blows, parkedRun.Blows);
        Assert.NotEmpty(treeRun.Sensed); // the trigger riding in front reached the wall first
        Assert.Equal(treeRun.Sensed, parkedRun.Sensed);
        Assert.Equal(treeRun.Track, parkedRun.Track);
        Assert.Contains("True", treeRun.Track[^1]); // the bumper came off in the blow
    }

    [Fact]
    public void Rays_meet_a_parked_vehicle_at_its_pieces_and_pass_its_triggers_and_the_body_they_skip()
    {
        var (host, vehicle, _) = Scene(park: true);
        for (int i = 0; i < 20; i++) host.RunFrame();
        Assert.True(IsParked(vehicle));
        var physics = host.Scene.Physics;
        Vector3 front = vehicle.Transform.Position + new Vector3(0f, 0f, 5f);

        // From ahead: through the trigger at 2.6 m (it reaches 2.8 m) to the bumper's face at 2.4 m.
        Assert.True(physics.Raycast(front, -Vector3.UnitZ, 10f, out var hit));
        Assert.Equal("Bumper", hit.Collider.GameObject.Name);
        Assert.Equal(2.6f, hit.Distance, 3);

        // From the left: the side panel, 1.1 m out.
        Vector3 left = vehicle.Transform.Position + new Vector3(-5f, 0f, 0f);
        Assert.True(physics.Raycast(left, Vector3.UnitX, 10f, out hit));
        Assert.Equal("Left", hit.Collider.GameObject.Name);
        Assert.Equal(3.9f, hit.Distance, 3);

        Assert.False(physics.Raycast(left, Vector3.UnitX, 10f, vehicle.GetComponent<Rigidbody>(), out _));
        Assert.True(IsParked(vehicle));
    }

    [Fact]
    public void Rays_meet_what_the_solver_trees_own_ray_cast_meets_with_the_ray_aside_on_a_miss()
    {
        // Our cast walks the tree once and tries the ray aside only where the first passed near
        // something; the tree's own cast, twice on a miss, is the measure. The ground's triangles are
        // 20 m squares 3 m down, met at their shared vertices and edges as well as anywhere.
        var (host, vehicle, _) = Scene(park: true, s => PhysicsScenes.Ground(s).Transform.Position = new Vector3(0f, -3f, 0f));
        for (int i = 0; i < 20; i++) host.RunFrame();
        Assert.True(IsParked(vehicle));
        var physics = host.Scene.Physics;
        var rays = new List<(Vector3 Origin, Vector3 Direction, float Reach)>
        {
            (new(0f, 2f, 20f), -Vector3.UnitY, 10f), // a vertex six triangles share
            (new(0f, 2f, 7f), -Vector3.UnitY, 10f), // the edge between two squares
            (new(7f, 2f, 13f), -Vector3.UnitY, 10f), // a square's diagonal
            (new(-10f, 2f, 20f), Vector3.Normalize(new Vector3(2f, -1f, 0f)), 20f), // along a grid line, through a vertex
        };
        var random = new Random(7);
        float Between(float a, float b) => a + (b - a) * random.NextSingle();
        for (int i = 0; i < 3000; i++)
        {
            // Every other ray is aimed at the vehicle, its pieces and the trigger ahead of it.
            var origin = new Vector3(Between(-12f, 12f), Between(-2.9f, 3f), Between(-5f, 25f));
            var aim = vehicle.Transform.Position + new Vector3(Between(-1.5f, 1.5f), Between(-0.8f, 0.8f), Between(-3f, 3f));
            var direction = i % 2 == 0 ? aim - origin : new Vector3(Between(-1f, 1f), Between(-1f, 0.3f), Between(-1f, 1f));
            rays.Add((origin, Vector3.Normalize(direction), Between(0.5f, 30f)));
        }
        int hits = 0, vehicleHits = 0;
        foreach (var (origin, direction, reach) in rays)
        {
            bool expected = TreeRayCast(physics, origin, direction, reach, out var expectedCollider, out float expectedDistance);
            Assert.Equal(expected, physics.Raycast(origin, direction, reach, out var hit));
            if (!expected) continue;
            Assert.Same(expectedCollider, hit.Collider);
            Assert.Equal(expectedDistance, hit.Distance);
            hits++;
            if (hit.Rigidbody is not null) vehicleHits++;
        }
        Assert.True(hits > 500 && vehicleHits > 50 && hits < rays.Count - 500, $"{hits} hits, {vehicleHits} on the vehicle, of {rays.Count} rays");
        Assert.True(IsParked(vehicle));
    }

    /// <summary>
    /// Rays along a parked vehicle's floor and its right panel, a hair outside them. A ray along +Z is
    /// cast again a tenth of a millimetre up and a little to the left when it meets nothing, and the
    /// faces count hits that pass within a tenth of a millimetre: so the first ray meets the floor
    /// 0.05 mm under it, only the ray aside meets it 0.15 mm under (or the panel 0.12 mm to its right),
    /// and neither 0.3 mm under. The vehicle's shapes are passed too far for the first ray, and yet
    /// the ray aside must still be tried against them.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.5f - 0.5e-4f, "Vehicle")]
    [InlineData(0f, -0.5f - 1.5e-4f, "Vehicle")]
    [InlineData(0f, -0.5f - 3e-4f, null)]
    [InlineData(1.1f + 1.2e-4f, 0f, "Right")]
    public void A_ray_grazing_a_parked_vehicle_meets_what_the_ray_aside_meets(float x, float y, string? expected)
    {
        var (host, vehicle, _) = Scene(park: true);
        for (int i = 0; i < 20; i++) host.RunFrame();
        Assert.True(IsParked(vehicle));
        var physics = host.Scene.Physics;
        Vector3 origin = vehicle.Transform.Position + new Vector3(x, y, -5f);
        bool found = physics.Raycast(origin, Vector3.UnitZ, 10f, out var hit);
        Assert.Equal(expected, found ? hit.Collider.GameObject.Name : null);
        Assert.Equal(TreeRayCast(physics, origin, Vector3.UnitZ, 10f, out var treeCollider, out float treeDistance), found);
        if (found)
        {
            Assert.Same(treeCollider, hit.Collider);
            Assert.Equal(treeDistance, hit.Distance);
        }
    }

    private static bool TreeRayCast(PhysicsWorld physics, Vector3 origin, Vector3 direction, float reach, out Collider? collider, out float distance)
    {
        var tree = physics.Solver.DynamicTree;
        direction /= direction.Length(); // as the cast makes it unit length
        DynamicTree.RayCastFilterPost accept = result => result.Entity switch
        {
            RigidBodyShape shape => physics.Rays.AcceptsShape(shape),
            VehicleEnvelope envelope => envelope.HitShape is not null,
            _ => false,
        };
        bool found = tree.RayCast(origin, direction, reach, null, accept, out var proxy, out _, out distance)
            || tree.RayCast(origin + RayQuery.Aside(direction), direction, reach, null, accept, out proxy, out _, out distance);
        var shape = proxy as RigidBodyShape ?? (proxy as VehicleEnvelope)?.HitShape;
        collider = found && shape is not null ? physics.ColliderOf(shape) : null;
        return collider is not null;
    }

    public static TheoryData<string> ChangesWhileParked => new() { "moved by code", "given a collider", "sped past swept speed", "stopped to rest and pushed on", "destroyed" };

    [Theory]
    [MemberData(nameof(ChangesWhileParked))]
    public void A_parked_vehicle_takes_every_change_and_still_meets_the_wall(string change)
    {
        var (host, vehicle, _) = Scene(park: true);
        for (int i = 0; i < 20; i++) host.RunFrame();
        Assert.True(IsParked(vehicle));
        var body = vehicle.GetComponent<Rigidbody>()!;
        switch (change)
        {
            case "moved by code": vehicle.Transform.Position += new Vector3(1f, 0f, -3f); break;
            case "given a collider":
                var mirror = host.Scene.CreateObject("Mirror", vehicle.Transform);
                mirror.Transform.LocalPosition = new Vector3(-1.2f, 0.3f, 1f);
                mirror.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.1f);
                break;
            case "sped past swept speed": body.Velocity = new Vector3(0f, 0f, 40f); break;
            case "stopped to rest and pushed on":
                body.Velocity = Vector3.Zero;
                for (int i = 0; i < 150; i++) host.RunFrame();
                Assert.True(body.IsSleeping);
                body.Velocity = new Vector3(0f, 0f, Speed);
                break;
            case "destroyed": host.Runtime.Destroy(vehicle); break;
        }
        for (int i = 0; i < 200; i++) host.RunFrame();
        if (change == "destroyed")
        {
            // The solver keeps the vehicle's body for the next to join, emptied and asleep.
            Assert.DoesNotContain(host.Scene.Physics.Solver.RigidBodies, b => b.MotionType == Jitter2.Dynamics.MotionType.Dynamic && (b.Shapes.Count > 0 || b.IsActive));
            return;
        }
        Assert.Contains(vehicle.GetComponent<CollisionRecorder>()!.Events, e => e.Kind == "begin" && e.Collision!.GameObject.Name == "Wall");
        Assert.True(vehicle.Transform.Position.Z < WallZ);
    }
}
