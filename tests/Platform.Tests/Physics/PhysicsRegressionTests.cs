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
}
