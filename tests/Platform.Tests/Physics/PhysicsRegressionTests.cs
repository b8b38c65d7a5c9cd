using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class PhysicsRegressionTests
{
    [Fact]
    public void Parked_car_does_not_creep_sideways()
    {
        // Wheels once pushed the body one after another, each seeing the roll the previous one caused:
        // the car then slid sideways at a steady 5 cm/s.
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("parked", s =>
        {
            PhysicsScenes.Ground(s);
            car = PhysicsScenes.Chassis(s, Vector3.Zero);
        });
        host.RunSeconds(4f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.005f);
        Assert.InRange(car.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.01f);
    }

    [Fact]
    public void Ray_straight_through_a_mesh_vertex_still_hits()
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("vertex", s => PhysicsScenes.Ground(s, size: 400f, cells: 20));
        // (0, 0, 20) is a vertex shared by six triangles of the grid.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void Wheel_ray_starting_inside_another_car_stays_finite()
    {
        // A wheel whose ray began inside another car's box once got an undefined normal, and the
        // car's pose turned to NaN.
        var host = HeadlessHost.ForTests();
        GameObject low = null!, high = null!;
        host.LoadScene("stack", s =>
        {
            PhysicsScenes.Ground(s);
            low = PhysicsScenes.Chassis(s, Vector3.Zero, "Low");
            high = PhysicsScenes.Chassis(s, new Vector3(0.3f, 0.55f, 0.2f), "High");
        });
        host.RunSeconds(2f);
        foreach (var car in new[] { low, high })
        {
            var p = car.Transform.Position;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{car.Name} at {p}");
        }
    }

    [Fact]
    public void Body_made_after_debris_expired_starts_afresh()
    {
        // The solver bodies of destroyed debris are kept for the bodies made next: shards made the step
        // after the old ones went (one of those still sliding) and a step later must fall, land and rest
        // as new, and a ray must find nothing where the destroyed ones were.
        var host = HeadlessHost.ForTests();
        var first = new List<GameObject>();
        var shard = new Vector3(0.5f, 0.4f, 0.1f);
        host.LoadScene("debris", s =>
        {
            PhysicsScenes.Ground(s);
            for (int i = 0; i < 3; i++) first.Add(PhysicsScenes.Box(s, $"Old{i}", new Vector3(i * 2f, 0.3f, 0f), shard, 0.4f));
        });
        first[0].GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 0f);
        host.RunSeconds(0.5f);
        foreach (var old in first) host.Runtime.Destroy(old);
        host.RunFrame();
        var fresh = new List<GameObject> { PhysicsScenes.Box(host.Scene, "New0", new Vector3(0f, 3f, 5f), shard, 0.4f) };
        host.RunFrame(); // the others are made a step later, when the solver has put the old bodies to sleep
        fresh.AddRange(Enumerable.Range(1, 2).Select(i => PhysicsScenes.Box(host.Scene, $"New{i}", new Vector3(i * 2f, 3f, 5f), shard, 0.4f)));
        host.RunSeconds(0.3f);
        foreach (var box in fresh)
        {
            var body = box.GetComponent<Rigidbody>()!;
            Assert.InRange(body.Velocity.Y, -3.5f, -2.4f); // falling for 0.3 s from rest
            Assert.InRange(MathF.Abs(body.Velocity.X) + MathF.Abs(body.Velocity.Z), 0f, 1e-3f);
        }
        host.RunSeconds(3f);
        foreach (var box in fresh)
        {
            Assert.InRange(box.Transform.Position.Y, 0.03f, 0.3f);
            Assert.InRange(box.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.05f);
        }
        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.Scene.Physics.Raycast(new Vector3(i * 2f, 2f, 0f), -Vector3.UnitY, 5f, out var hit));
            Assert.Equal("terrain", hit.Collider.Tag);
        }
    }

    [Fact]
    public void Wheel_does_not_stand_on_its_own_cars_loose_debris()
    {
        // A piece that comes loose stays its vehicle's: it falls through the car rather than jam in it.
        // The wheels' rays still met it, and a wreck whose front wheels stood on a piece sliding down
        // through it dropped with the piece and rolled off by itself.
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("debris", s =>
        {
            PhysicsScenes.Ground(s);
            car = PhysicsScenes.Chassis(s, Vector3.Zero);
            var piece = s.CreateObject("Loose", car.Transform);
            piece.Transform.Position = new Vector3(-0.8f, 0.1f, 1.3f); // on the ground under the front left wheel
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.4f);
            piece.AddComponent<Rigidbody>().Mass = 15f;
        });
        host.RunSeconds(2f);
        var wheels = PhysicsScenes.Wheels(car);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        Assert.Equal("terrain", hit.Collider.Tag);
        Assert.InRange(MathF.Abs(Vector3.Transform(Vector3.UnitX, car.Transform.Rotation).Y), 0f, 0.01f); // the car sits level
    }
}
