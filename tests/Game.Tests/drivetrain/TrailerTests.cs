/*
 * Checks how a truck's trailer separates from it on spawning and how the two stay tied afterwards.
 * Each test spawns a truck on the ground, takes the trailer from its hierarchy before the first
 * frame, then runs frames so that the trailer can detach. That order matters, because the lookup
 * goes through the truck's children and the trailer stops being one.
 */
using System.Numerics;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.drivetrain;

public class TrailerTests
{
    [Fact]
    public void At_spawn_the_trailer_becomes_a_top_level_body_hitched_to_its_truck()
    {
        var host = TestChassis.OnGround(out var scene);
        // The spawn is off the origin and turned 90 degrees, so a trailer that kept its local pose
        // when losing its parent would visibly jump or turn.
        var truck = new Car(host.Runtime.Instantiate(TestChassis.Template(withTrailer: true), new Vector3(5f, 0.5f, 2f), Rotation.AngleAxis(90f, Vector3.UnitY)));
        var trailer = truck.Root.FindChild("trailer")!;
        var pose = (trailer.Transform.Position, trailer.Transform.Rotation);

        host.RunFrames(1);

        Assert.Null(trailer.Transform.Parent);
        Assert.Contains(trailer, scene.Roots);
        Assert.True(Vector3.Distance(pose.Position, trailer.Transform.Position) < 0.1f, $"the trailer jumped to {trailer.Transform.Position}");
        Assert.True(Rotation.Angle(pose.Rotation, trailer.Transform.Rotation) < 2f, "the trailer turned");
        Assert.Same(truck.Root, trailer.GetComponent<trilerscript>()!.Vehicle);
        var hitch = trailer.GetComponent<HingeJoint>()!;
        Assert.Same(truck.Body, hitch.ConnectedBody);
        Assert.Equal(Vector3.UnitY, hitch.Axis);
        Assert.Equal(3f, hitch.Anchor.Z, 0.001f); // the trailer box's front edge
        Assert.DoesNotContain(truck.Brakes.brakeson, w => w.GameObject.Transform.IsChildOf(trailer.Transform));
        Assert.Equal(4, truck.Brakes.brakeson.Length);
    }

    [Fact]
    public void Removing_the_truck_removes_its_trailer_too()
    {
        var host = TestChassis.OnGround(out _);
        var truck = TestChassis.Spawn(host, new Vector3(0f, 0.5f, 0f), withTrailer: true);
        var trailer = truck.Root.FindChild("trailer")!;
        // By now the trailer is a scene root, so destroying the truck's hierarchy alone would not
        // reach it.
        host.RunFrames(2);

        host.Runtime.Destroy(truck.Root);
        host.RunFrames(2);

        Assert.True(truck.Root.IsDestroyed);
        Assert.True(trailer.IsDestroyed);
    }
}
