/*
 * Pins down what callers of the physics layer rely on: default values, the tyre friction curve, a
 * clean solver at the start, state set before a body joins, and copies that stand alone. The first
 * two need no running host and read plain objects. The others load a scene into a headless host,
 * step it where needed and compare the components, or the solver beneath them, with expected
 * values.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class PhysicsApiTests
{
    [Fact]
    public void Defaults_are_those_of_mainstream_engines()
    {
        // Made outside a scene, so the values read are the component's own and no simulation step
        // has touched them.
        var body = new GameObject("T").AddComponent<Rigidbody>();
        Assert.Equal((1f, 0f, 0.05f, 7f, true, false), (body.Mass, body.Drag, body.AngularDrag, body.MaxAngularVelocity, body.UseGravity, body.IsKinematic));
        var wheel = new GameObject("W").AddComponent<WheelCollider>();
        Assert.Equal(new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f), wheel.ForwardFriction);
        Assert.Equal(new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f), wheel.SidewaysFriction);
        Assert.Equal(new Vector3(0, -9.81f, 0), new Scene("s", 0).Physics.Gravity);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 1f)]     // linear up to the extremum
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.5f, 0.75f)]  // the asymptote from its slip on
    [InlineData(3f, 0.75f)]
    [InlineData(-0.1f, -0.5f)] // the sign of the slip is kept
    public void FrictionCurveRisesToItsExtremumAndSettlesOnItsAsymptote(float slip, float factor)
    {
        // The curve peaks at slip 0.2 with factor 1, so slip 0.1, halfway there, gives 0.5, and
        // -0.1 gives -0.5. From slip 0.5 on it stays at 0.75.
        Assert.Equal(factor, WheelFrictionCurve.DefaultSideways.Evaluate(slip).Factor, 4);
    }

    [Fact]
    public void A_new_world_holds_nothing_of_the_pairs_and_bodies_that_filled_its_pools()
    {
        // The world makes and removes pairs and bodies before anything joins, to have them ready: a
        // pair or an island left over would sit in the solver under the first real contacts.
        var host = HeadlessHost.ForTests();
        host.LoadScene("empty", _ => { });
        var solver = host.Scene.Physics.Solver;
        // A fresh Jitter2 world is the yardstick for bodies and islands, so the test need not
        // assume that an unused world counts zero of them.
        var bare = new Jitter2.World();
        Assert.Equal(bare.RigidBodies.Count, solver.RigidBodies.Count);
        Assert.Equal(bare.Islands.Count, solver.Islands.Count);
        Assert.Equal(0, solver.RawData.Contacts.Length);
        Assert.Empty(solver.NullBody.Contacts);
        Assert.Empty(solver.NullBody.Connections);
    }

    [Fact]
    public void Values_set_before_the_body_joins_are_kept()
    {
        var host = HeadlessHost.ForTests();
        Rigidbody body = null!;
        host.LoadScene("early", s =>
        {
            var box = PhysicsScenes.Box(s, "Box", new Vector3(0, 10, 0), Vector3.One, 2f);
            body = box.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(1, 0, 0);
            // An impulse of 2 on a mass of 2 adds 1 to the speed of 1 set above, hence the 2
            // expected below.
            body.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        });
        Assert.Equal(2f, body.Velocity.X, 4);
        host.RunFrames(1);
        // Drag is 0 by default, so the frame must leave the speed alone; an impulse applied a
        // second time would show as 3.
        Assert.Equal(2f, body.Velocity.X, 4);
        Assert.Equal(2f, body.Mass);
    }

    [Fact]
    public void Copy_of_a_live_car_gets_bodies_and_wheels_of_its_own()
    {
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("copy", s =>
        {
            PhysicsScenes.Ground(s);
            car = PhysicsScenes.Chassis(s, Vector3.Zero);
        });
        // Lets the original settle on its wheels first, so that what gets copied is a car already
        // simulated.
        host.RunSeconds(1f);
        // The copy starts 1 m up and 10 m to the side: it has to drop and come to rest on its own
        // wheels, clear of the original.
        var copy = host.Runtime.Instantiate(car, new Vector3(10, 1, 0), Quaternion.Identity);
        host.RunSeconds(2f);

        var original = car.GetComponent<Rigidbody>()!;
        var twin = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(original, twin);
        Assert.InRange(copy.Transform.Position.X, 9.95f, 10.05f);
        // Resting at the original's height shows that the copied suspension carries the copied
        // body.
        Assert.InRange(copy.Transform.Position.Y, car.Transform.Position.Y - 0.01f, car.Transform.Position.Y + 0.01f);
        // A wheel still tied to the original's body would fail here.
        Assert.All(PhysicsScenes.Wheels(copy), w => Assert.Same(twin, w.AttachedRigidbody));
        twin.Velocity = new Vector3(0, 0, 5);
        host.RunFrames(1);
        // Only the twin was given speed; if the two shared a body, the original would be moving at
        // about 5 m/s.
        Assert.InRange(original.Velocity.Length(), 0f, 0.05f);
    }
}
