/*
 * Checks what a ray reports and what it passes through, using a fixed row of boxes along +Z at
 * height 1. Tests add obstacles in front of the row through a callback, so hitting "Near" proves
 * that the ray ignored them. Most rays start at or close to (0, 1, 0), and each test loads its own
 * host.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class RaycastBehaviourTests
{
    private static HeadlessHost Row(Action<Scene>? extra = null)
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("row", s =>
        {
            PhysicsScenes.Ground(s);
            PhysicsScenes.StaticBox(s, "Near", new Vector3(0, 1, 5), Vector3.One);
            PhysicsScenes.StaticBox(s, "Far", new Vector3(0, 1, 10), Vector3.One);
            // Runs last, inside the load callback, so the added objects exist before any ray is
            // cast. Null leaves the plain row.
            extra?.Invoke(s);
        });
        return host;
    }

    [Fact]
    public void Ray_returns_the_first_collider_with_point_normal_and_distance()
    {
        var host = Row();
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);
        // The box is centred at 5 and 1 m deep, so its near face is at 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4.5f), hit.Point) < 1e-3f);
        Assert.True(hit.Normal.Z < -0.99f);
        Assert.Null(hit.Rigidbody);

        // The direction has length 2, yet the distance must come out as 5 m and not 2.5: it is
        // measured in world units, whatever the direction's length. The start lies clear of both
        // boxes.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(1.3f, 5, 21.7f), new Vector3(0, -2, 0), 100f, out var down));
        Assert.Equal("terrain", down.Collider.Tag);
        Assert.Equal(5f, down.Distance, 3);
    }

    [Fact]
    public void Ray_passes_through_triggers_and_the_ignore_layer_and_stops_at_its_length()
    {
        // The trigger spans Z 1.5 to 2.5 and the ignored box 2.5 to 3.5, both ahead of Near's face
        // at 4.5.
        var host = Row(s =>
        {
            var zone = PhysicsScenes.StaticBox(s, "Zone", new Vector3(0, 1, 2), Vector3.One);
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            var sensor = PhysicsScenes.StaticBox(s, "Sensor", new Vector3(0, 1, 3), Vector3.One);
            sensor.Layer = GameObject.IgnoreRaycastLayer;
        });
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);
        // A length of 4 ends half a metre short of Near.
        Assert.False(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 4f, out _));
    }

    [Fact]
    public void Ray_sees_a_moved_body_and_misses_a_disabled_collider()
    {
        GameObject box = null!;
        var host = Row(s => box = PhysicsScenes.Box(s, "Box", new Vector3(0, 1, 3), Vector3.One, 1f));
        // Kinematic, so gravity does not pull the box out of the ray's way during the frame.
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.RunFrames(1);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal("Box", hit.Collider.GameObject.Name);
        Assert.Same(box.GetComponent<Rigidbody>(), hit.Rigidbody);

        // No frame runs between this and the next ray: switching a collider off must count at
        // once.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out hit));
        Assert.Equal("Near", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void ARayFromInsideABodyHitsItUnlessThatBodyIsIgnored()
    {
        GameObject box = null!;
        var host = Row(s => box = PhysicsScenes.Box(s, "Box", new Vector3(0, 1, 0), new Vector3(2, 1, 2), 1f));
        host.RunFrames(1);
        var body = box.GetComponent<Rigidbody>()!;
        // Read after the frame, because the box hangs half a metre above the ground and has begun
        // to fall.
        var inside = body.Transform.Position;

        Assert.True(host.Scene.Physics.Raycast(inside, Vector3.UnitZ, 100f, out var own));
        Assert.Equal("Box", own.Collider.GameObject.Name);
        // Same ray with the body passed as ignored: it must leave the box and go on to Near, not
        // merely report a miss.
        Assert.True(host.Scene.Physics.Raycast(inside, Vector3.UnitZ, 100f, body, out var past));
        Assert.Equal("Near", past.Collider.GameObject.Name);
    }
}
