/*
 * Checks that fixed and hinge joints hold, drive, limit and release a box tied to the world. Each
 * test builds its scene inside the LoadScene callback, carries the object or joint out in a
 * captured local, steps the host and then reads poses and joint state. The load comes from
 * gravity, from the hinge's motor, or from Puller and Twister, which push anew in each physics
 * step.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class JointBehaviourTests
{
    /// <summary>A 10 kg part hanging from a fixed joint to the world, pulled down with an extra force each step.</summary>
    private static (HeadlessHost Host, GameObject Part, FixedJoint Joint) HangingPart(float breakForce)
    {
        var host = HeadlessHost.ForTests();
        GameObject part = null!;
        host.LoadScene("joints", s =>
        {
            part = PhysicsScenes.Box(s, "Part", new Vector3(0, 5, 0), new Vector3(0.5f), 10f);
            // No connected body is set, so the joint holds the part to the world where it was
            // built, at height 5.
            part.AddComponent<FixedJoint>().BreakForce = breakForce;
        });
        return (host, part, part.GetComponent<FixedJoint>()!);
    }

    private sealed class Puller : Component
    {
        public Vector3 Force;
        protected override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    [Theory]
    [InlineData(400f, false)] // weight 98 N + 200 N pull stays under 400 N
    [InlineData(250f, true)]  // and goes past 250 N
    public void Fixed_joint_holds_below_its_break_force_and_comes_off_above(float breakForce, bool breaks)
    {
        var (host, part, joint) = HangingPart(breakForce);
        part.AddComponent<Puller>().Force = new Vector3(0, -200f, 0);
        host.RunSeconds(1f);

        Assert.Equal(breaks, joint.IsDestroyed);
        Assert.Equal(breaks, part.GetComponent<FixedJoint>() is null);
        // Weight and pull together accelerate 10 kg at about 30 m/s², so a part freed early in the
        // second is far below 4 m.
        if (breaks) Assert.True(part.Transform.Position.Y < 4f, "a freed part falls");
        else
        {
            Assert.InRange(part.Transform.Position.Y, 4.95f, 5.05f);
            // The joint carries 98 N of weight and 200 N of pull, about 298 N, the middle of this
            // range.
            Assert.InRange(joint.CurrentForce.Length(), 250f, 350f);
        }
    }

    [Fact]
    public void Joint_destroyed_by_code_lets_the_part_go()
    {
        var (host, part, joint) = HangingPart(float.PositiveInfinity);
        host.RunSeconds(0.5f);
        // Shows that the joint was holding beforehand, so the later fall can only come from
        // destroying it.
        Assert.InRange(part.Transform.Position.Y, 4.95f, 5.05f);

        host.Runtime.Destroy(joint);
        host.RunSeconds(0.5f);

        Assert.True(joint.IsDestroyed);
        // Half a second of free fall is about 1.2 m, which takes the part to roughly 3.8.
        Assert.True(part.Transform.Position.Y < 4.5f);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(-360f)]
    public void Hinge_motor_spins_its_body_at_the_target_velocity(float degreesPerSecond)
    {
        var host = HeadlessHost.ForTests();
        HingeJoint hinge = null!;
        host.LoadScene("hinge", s =>
        {
            var wheel = PhysicsScenes.Box(s, "Rotor", new Vector3(0, 5, 0), new Vector3(2f, 0.1f, 0.2f), 5f);
            hinge = wheel.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitY;
            hinge.UseMotor = true;
            hinge.Motor = new JointMotor(degreesPerSecond, 500f, false);
        });
        host.RunSeconds(1f);

        var body = hinge.GetComponent<Rigidbody>()!;
        // The default cap of 7 rad/s is about 401 degrees a second, not far above the 360 case;
        // this moves it well clear before the speed is measured.
        body.MaxAngularVelocity = 100f;
        host.RunSeconds(1f);
        // The body turns in radians a second and the hinge reports degrees, hence the conversion.
        // The signed range also checks the direction of spin.
        Assert.InRange(body.AngularVelocity.Y * 180f / MathF.PI, degreesPerSecond - 5f, degreesPerSecond + 5f);
        Assert.InRange(hinge.Velocity, degreesPerSecond - 5f, degreesPerSecond + 5f);
        Assert.InRange(hinge.Transform.Position.Y, 4.95f, 5.05f);
    }

    [Theory]
    [InlineData(false, 1e9f)]  // held within its limits
    [InlineData(true, 1e9f)]   // free, it swings past them
    [InlineData(false, 30f)]   // a weak hinge breaks under the load instead
    public void Hinge_limits_hold_the_swing_and_a_break_torque_lets_go(bool free, float breakTorque)
    {
        var host = HeadlessHost.ForTests();
        HingeJoint hinge = null!;
        host.LoadScene("door", s =>
        {
            var door = PhysicsScenes.Box(s, "Door", new Vector3(0.5f, 5, 0), new Vector3(1f, 0.1f, 0.2f), 20f);
            door.GetComponent<Rigidbody>()!.UseGravity = false;
            hinge = door.AddComponent<HingeJoint>();
            // The door is 1 m wide and centred at x 0.5, so this anchor is its edge at world (0,
            // 5, 0), the point the last assertion measures from.
            hinge.Anchor = new Vector3(-0.5f, 0, 0);
            hinge.Axis = Vector3.UnitY;
            hinge.UseLimits = !free;
            hinge.Limits = new JointLimits(-30f, 30f);
            hinge.BreakTorque = breakTorque;
        });
        var door = hinge.GameObject;
        door.AddComponent<Twister>();
        // With about 6.7 kg m² around the pivot, 60 N m swings the door to 30 degrees in some 0.35
        // s, leaving over a second for it to settle against its limit or swing past.
        host.RunSeconds(1.5f);

        // Only the case with a break torque of 30 comes in here; a broken hinge leaves no angle or
        // pivot to check.
        if (breakTorque < 1e6f)
        {
            Assert.True(hinge.IsDestroyed);
            return;
        }
        float angle = MathF.Abs(hinge.Angle);
        // The limit is 30 degrees; the range leaves a little room for the joint to give under the
        // constant torque.
        if (free) Assert.True(angle > 60f, $"{angle}");
        else Assert.InRange(angle, 25f, 33f);
        Assert.InRange(Vector3.Distance(door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0)), new Vector3(0, 5, 0)), 0f, 0.03f);
    }

    private sealed class Twister : Component
    {
        protected override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 60f, 0));
    }
}
