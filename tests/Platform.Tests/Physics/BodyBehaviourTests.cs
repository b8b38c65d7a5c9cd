/*
 * Runs small headless scenes and checks how a Rigidbody answers to forces, drag, gravity, sleep,
 * teleports and its colliders. Each test builds its objects inside LoadScene, advances the host by
 * frames or seconds, then reads the body or its transform. Tests about a single body start from
 * FloatingBox, where nothing but the test's own actions moves it. Values are compared with
 * hand-worked physics, mostly within a tolerance because the solver works in steps.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class BodyBehaviourTests
{
    /// <summary>
    /// Gives one box alone in the air with gravity switched off before the first frame, so any
    /// motion comes from the test. The host is returned too, since the caller has to advance it.
    /// </summary>
    private static (HeadlessHost Host, Rigidbody Body) FloatingBox(float mass = 4f)
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("float", s => box = PhysicsScenes.Box(s, "Box", new Vector3(0, 10, 0), Vector3.One, mass));
        var body = box.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        return (host, body);
    }

    [Theory]
    [InlineData(typeof(MeshCollider))]
    [InlineData(typeof(BoxCollider))]
    public void Dropped_box_comes_to_rest_on_static_ground(Type groundShape)
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("drop", s =>
        {
            // Either kind of ground has its top at about y = 0 (the box one is −0.5 + 0.5), so a
            // unit box rests with its centre near 0.5 on both.
            if (groundShape == typeof(MeshCollider)) PhysicsScenes.Ground(s);
            else PhysicsScenes.StaticBox(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            box = PhysicsScenes.Box(s, "Box", new Vector3(0.3f, 3f, -0.2f), Vector3.One, 10f);
        });
        host.RunSeconds(3f);

        var body = box.GetComponent<Rigidbody>()!;
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "lands flat");
    }

    [Fact]
    public void Impulse_sets_velocity_at_once_while_the_same_force_only_adds_force_times_step_over_mass()
    {
        var (host, body) = FloatingBox(mass: 4f);
        host.RunFrames(1);
        var velocity = new Vector3(3f, 0f, -2f);
        // The impulse is 4 × (3, 0, −2) = (12, 0, −8). Divided by the mass it gives the velocity
        // back, and it is read before another frame runs.
        body.AddForce(body.Mass * velocity, ForceMode.Impulse);
        Assert.Equal(velocity, body.Velocity);

        body.Velocity = Vector3.Zero;
        // The same vector given as a plain force acts for one step only, so the gain is velocity ×
        // dt and not velocity.
        var pushed = new PushOnce { Force = body.Mass * velocity };
        body.GameObject.AddComponent(pushed);
        host.RunFrames(2);
        float dt = host.Runtime.Time.FixedDeltaTime;
        Assert.True(Vector3.Distance(velocity * dt, body.Velocity) < 1e-4f, $"{body.Velocity}");
    }

    /// <summary>
    /// Pushes from inside the physics step, and the flag limits it to one step however many frames
    /// run; a second push would double the expected gain.
    /// </summary>
    private sealed class PushOnce : Component
    {
        public Vector3 Force;
        private bool _done;
        protected override void OnPhysicsStep()
        {
            if (_done) return;
            _done = true;
            GetComponent<Rigidbody>()!.AddForce(Force);
        }
    }

    [Fact]
    public void Force_at_a_point_off_the_centre_turns_the_body()
    {
        var (host, body) = FloatingBox();
        host.RunFrames(1);
        // Pushing +Z at the right edge turns the box toward the left: about −Y in this frame.
        body.AddForceAtPosition(new Vector3(0, 0, 10f), body.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The torque is (0.5, 0, 0) × (0, 0, 10) = (0, −5, 0), hence the negative Y spin. The
        // linear part does not depend on the point of attack: 10 / 4 kg = 2.5 m/s.
        Assert.True(body.AngularVelocity.Y < -1f, $"{body.AngularVelocity}");
        Assert.Equal(2.5f, body.Velocity.Z, 3);
    }

    /// <summary>
    /// A factor of 0.98 at drag 1 means a step of 0.02 s. At drag 50 the product is 50 × 0.02 = 1,
    /// which takes the whole velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 10f * 0.98f)]
    [InlineData(50f, 0f)] // a drag past 1/Δt stops the body instead of reversing it
    public void Linear_drag_shrinks_velocity_by_one_minus_drag_times_step(float drag, float expected)
    {
        var (host, body) = FloatingBox();
        host.RunFrames(1);
        body.Velocity = new Vector3(10f, 0, 0);
        body.Drag = drag;
        host.RunFrames(1);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void Angular_speed_is_capped_and_the_cap_can_be_raised()
    {
        var (host, body) = FloatingBox();
        // Without angular drag the speed stays at the cap, so the reading of 7 is the cap itself
        // and not a damped value.
        body.AngularDrag = 0f;
        host.RunFrames(1);
        body.AddTorque(new Vector3(0, 1000f, 0), ForceMode.Impulse);
        host.RunFrames(2);
        Assert.Equal(7f, body.AngularVelocity.Length(), 2);

        // The cap is lifted before the second torque, as the first one's excess has already been
        // cut off.
        body.MaxAngularVelocity = 1e12f;
        body.AddTorque(new Vector3(0, 1000f, 0), ForceMode.Impulse);
        host.RunFrames(2);
        Assert.True(body.AngularVelocity.Length() > 100f);
    }

    [Fact]
    public void Gravity_changed_while_running_pulls_sleeping_bodies_too()
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("gravity", s =>
        {
            PhysicsScenes.Ground(s);
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        });
        // The body must really be asleep before gravity changes, or the test would show nothing
        // about waking it.
        host.RunSeconds(4f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping, "settles and sleeps");

        host.Scene.Physics.Gravity = new Vector3(0, 5f, 0);
        host.RunSeconds(1f);
        // With 5 m/s² upward, one second lifts the box by about 2.5 m from 0.5, so 2 leaves room
        // for the steps.
        Assert.True(box.Transform.Position.Y > 2f, $"{box.Transform.Position}");
    }

    [Fact]
    public void Kinematic_and_gravity_free_bodies_stay_put()
    {
        var host = HeadlessHost.ForTests();
        GameObject kinematic = null!, floating = null!;
        host.LoadScene("still", s =>
        {
            // Gravity is left on for this box: being kinematic must be enough to hold it. The
            // other box stays dynamic and only has its gravity removed. Both positions are
            // compared exactly, so even a small drift fails.
            kinematic = PhysicsScenes.Box(s, "Kinematic", new Vector3(0, 5, 0), Vector3.One, 1f);
            kinematic.GetComponent<Rigidbody>()!.IsKinematic = true;
            floating = PhysicsScenes.Box(s, "Floating", new Vector3(3, 5, 0), Vector3.One, 1f);
            floating.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(0, 5, 0), kinematic.Transform.Position);
        Assert.Equal(new Vector3(3, 5, 0), floating.Transform.Position);
    }

    [Fact]
    public void Kinematic_body_moved_by_code_pushes_a_dynamic_body()
    {
        var host = HeadlessHost.ForTests();
        GameObject pusher = null!, box = null!;
        host.LoadScene("push", s =>
        {
            PhysicsScenes.Ground(s);
            pusher = PhysicsScenes.Box(s, "Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, 1f);
            pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        });
        for (int i = 0; i < 100; i++)
        {
            // The pusher travels 100 × 0.03 = 3 m, from x = −2 to 1. Its front face ends at 1.5,
            // well past the box's starting place, so the box has to give way. Only the transform
            // is set; the push must come from that movement.
            pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            host.RunFrame();
        }
        Assert.True(box.Transform.Position.X > 0.5f, $"{box.Transform.Position}");
    }

    [Fact]
    public void Transform_set_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        var (host, body) = FloatingBox();
        host.RunFrames(1);
        body.Velocity = new Vector3(1, 0, 0);
        body.Transform.Position = new Vector3(50, 20, 50);
        host.RunFrames(1);
        float dt = host.Runtime.Time.FixedDeltaTime;
        // The step after the teleport starts at the new place and still moves the body by 1 × dt,
        // which shows that the velocity survived.
        Assert.True(Vector3.Distance(new Vector3(50 + dt, 20, 50), body.Transform.Position) < 1e-3f, $"{body.Transform.Position}");
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void Centre_of_mass_defaults_to_the_colliders_and_can_be_moved()
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("com", s =>
        {
            box = s.CreateObject("Offset");
            box.Transform.Position = new Vector3(0, 10, 0);
            // Only the collider is shifted, by 1 m along X, so the default centre of mass is (1,
            // 0, 0) in the body's space and (1, 10, 0) in the world.
            box.AddComponent<BoxCollider>().Center = new Vector3(1f, 0, 0);
            box.AddComponent<Rigidbody>().UseGravity = false;
        });
        host.RunFrames(1);
        var body = box.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), body.CenterOfMass) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 10, 0), body.WorldCenterOfMass) < 1e-4f);

        // A body spins about its centre of mass: turning it must not move that point.
        body.AngularVelocity = new Vector3(0, 2f, 0);
        host.RunFrames(20);
        Assert.True(Vector3.Distance(new Vector3(1, 10, 0), body.WorldCenterOfMass) < 1e-3f);

        // Read before the pivot moves, as the later value is judged against it. Moving the pivot 1
        // m away adds mass × 1² to the inertia about Y (the parallel axis rule).
        var inertiaBefore = body.InertiaTensor;
        body.CenterOfMass = new Vector3(0f, 0, 0);
        // The tensor is asked for anew after the centre is set, so that it is taken about the new
        // pivot.
        body.ResetInertiaTensor();
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        Assert.True(body.InertiaTensor.Y > inertiaBefore.Y * 2f, "an off-centre pivot has more inertia");
    }

    [Fact]
    public void Interpolated_pose_runs_from_the_previous_step_to_the_current()
    {
        var (host, body) = FloatingBox();
        host.RunFrames(1);
        body.Velocity = new Vector3(10, 0, 0);
        host.RunFrames(1);
        // The two positions are taken one step apart, at 10 m/s, so the start, middle and end
        // poses are far enough apart to tell from each other.
        var before = body.Transform.Position;
        host.RunFrames(1);
        var after = body.Transform.Position;

        // The factor 0 stands for the previous step's pose and 1 for the current one; 0.5 must
        // fall halfway.
        body.GetInterpolatedPose(0f, out var start, out _);
        body.GetInterpolatedPose(0.5f, out var middle, out _);
        body.GetInterpolatedPose(1f, out var end, out _);
        Assert.True(Vector3.Distance(before, start) < 1e-4f);
        Assert.True(Vector3.Distance((before + after) / 2f, middle) < 1e-4f);
        Assert.True(Vector3.Distance(after, end) < 1e-4f);
    }

    [Fact]
    public void Colliders_on_child_objects_shape_the_ancestor_body()
    {
        var host = HeadlessHost.ForTests();
        GameObject root = null!;
        host.LoadScene("compound", s =>
        {
            PhysicsScenes.Ground(s);
            root = s.CreateObject("Dumbbell");
            root.Transform.Position = new Vector3(0, 3, 0);
            // The root has a body but no collider of its own; whatever holds it up comes from the
            // two spheres on its children.
            root.AddComponent<Rigidbody>().Mass = 10f;
            foreach (var x in new[] { -1f, 1f })
            {
                var end = s.CreateObject(x < 0 ? "Left" : "Right", root.Transform);
                end.Transform.LocalPosition = new Vector3(x, 0, 0);
                end.AddComponent<SphereCollider>().Radius = 0.3f;
            }
        });
        host.RunSeconds(3f);
        // Resting on both spheres: the root hangs level at the spheres' radius.
        Assert.InRange(root.Transform.Position.Y, 0.27f, 0.32f);
        Assert.Equal(0f, root.Transform.Position.X, 1);
        // A collider without a body on its own object belongs to the one on its ancestor.
        Assert.Same(root.GetComponent<Rigidbody>(), root.FindChild("Left")!.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_box_switched_off_and_on_again_at_another_length_keeps_its_solver_shape_and_takes_its_new_size()
    {
        // Traffic switches off a car's struts far from the player; its suspension has stretched them
        // by the time the car comes near again, and each strut's box was built anew each time.
        var host = HeadlessHost.ForTests();
        GameObject car = null!, strut = null!;
        host.LoadScene("strut", s =>
        {
            car = PhysicsScenes.Box(s, "Car", new Vector3(0f, 5f, 0f), new Vector3(1.8f, 0.4f, 4f), 1200f);
            car.GetComponent<Rigidbody>()!.UseGravity = false;
            strut = s.CreateObject("Strut", car.Transform);
            strut.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var box = strut.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.2f, 0.2f, 1f);
            // With a length of 1 and its centre at 0.5, the box starts at the strut's origin and
            // reaches 1 m along Z. Scaling by 1.25 therefore moves only the far end.
            box.Center = new Vector3(0f, 0f, 0.5f);
        });
        host.RunFrame();
        var collider = strut.GetComponent<BoxCollider>()!;
        // Kept to compare by reference later: the same instance must come back, not an equal one.
        var shape = Assert.Single(collider.Built!.Shapes);

        strut.SetActive(false);
        // A frame runs while the strut is off, so the engine sees it gone before it returns with
        // another scale. Switching it off and on within one frame would not test that.
        host.RunFrame();
        strut.Transform.LocalScale = new Vector3(1f, 1f, 1.25f);
        strut.SetActive(true);
        host.RunFrame();

        Assert.Same(shape, Assert.Single(collider.Built!.Shapes));
        // The box now reaches 1.25 m along the strut: a ray down the car's length meets its far end there.
        Vector3 ahead = strut.Transform.Position + Vector3.UnitZ * 3f;
        // The ray starts 3 m ahead and runs back, so it meets the far end first.
        Assert.True(host.Scene.Physics.Raycast(ahead, -Vector3.UnitZ, 10f, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(strut.Transform.Position.Z + 1.25f, hit.Point.Z, 3);
    }
}
