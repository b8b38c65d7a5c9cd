/*
 * Checks when an engine block breaks out of its vehicle, what changes on it, and when it is
 * removed. Build sets up a block joined to a chassis, and most tests then report a made-up
 * collision to it through LinkageRig, which lets them set the impulse exactly. The last test
 * instead drives a whole car into a wall, so that the physics engine supplies the collision.
 */
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.Tests.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.damage;

public class enginefallTests
{
    private sealed record Block(HeadlessHost Host, enginefall Engine, FixedJoint Joint, Rigidbody Body, Collider Wall);

    private static Block Build()
    {
        enginefall engine = null!;
        FixedJoint joint = null!;
        Rigidbody body = null!;
        Collider wall = null!;
        var host = LinkageRig.Load(scene =>
        {
            var car = scene.CreateObject("pickup");
            var chassis = car.AddComponent<Rigidbody>();
            var block = scene.CreateObject("engineblock", car.Transform);
            body = block.AddComponent<Rigidbody>();
            // Differs from the 1000 a torn-out block weighs, so the mass shows by itself whether
            // the block has come loose.
            body.Mass = 180f;
            block.AddComponent<BoxCollider>();
            joint = block.AddComponent<FixedJoint>();
            joint.ConnectedBody = chassis;
            engine = block.AddComponent<enginefall>();
            wall = LinkageRig.Wall(scene);
        });
        // One frame is run before anything hits the block, so that its components have started.
        host.RunFrame();
        return new Block(host, engine, joint, body, wall);
    }

    /// <summary>
    /// Pins the comparison as strict: only an impulse above collisiostrength tears the joint, an
    /// equal one doesn't.
    /// </summary>
    [Fact]
    public void An_impulse_of_exactly_the_strength_leaves_the_block_in()
    {
        var b = Build();
        LinkageRig.CollisionBegins(b.Engine.GameObject, LinkageRig.HitBy(b.Wall, b.Engine.collisiostrength));
        b.Host.RunFrame();
        Assert.True(b.Joint.IsAlive());
        Assert.Equal(180f, b.Body.Mass);
    }

    [Fact]
    public void A_harder_hit_tears_the_block_out_and_removes_it_a_minute_later()
    {
        var b = Build();
        LinkageRig.CollisionBegins(b.Engine.GameObject, LinkageRig.HitBy(b.Wall, b.Engine.collisiostrength + 1000f));
        b.Host.RunFrame();
        Assert.False(b.Joint.IsAlive());
        Assert.Null(b.Engine.GetComponent<Joint>());
        Assert.Equal(1000f, b.Body.Mass);
        // The two runs bracket the minute: still there after 59 s, gone after 60.5 s.
        b.Host.RunSeconds(59f);
        Assert.False(b.Engine.GameObject.IsDestroyed);
        b.Host.RunSeconds(1.5f);
        Assert.True(b.Engine.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_hit_from_a_vehicle_part_never_tears_the_block_out()
    {
        var b = Build();
        // The tag alone decides here, since the impulse of 1e9 is far beyond the strength that
        // gave way in the test above.
        b.Wall.GameObject.Tag = fallscript.PartTag;
        LinkageRig.CollisionBegins(b.Engine.GameObject, LinkageRig.HitBy(b.Wall, 1e9f));
        b.Host.RunFrame();
        Assert.True(b.Joint.IsAlive());
    }

    /// <summary>
    /// Stopping the 1300 kg of car and block from 20 m/s takes an impulse of 26 000, far above a
    /// strength of 50 and far below 1e7. Neither case therefore hangs on how the solver shares out
    /// the contact.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(1e7f, false)]
    public void Driving_into_a_wall_tears_the_block_out_only_past_its_strength(float strength, bool tears)
    {
        enginefall engine = null!;
        FixedJoint joint = null!;
        var host = LinkageRig.Load(scene =>
        {
            var car = scene.CreateObject("car");
            car.Transform.Position = new Vector3(0, 5, 0);
            var body = LinkageRig.Floating(car);
            body.Mass = 1200f;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4f);
            var block = scene.CreateObject("engineblock", car.Transform);
            // The block's front lies at 1.5 + 0.55 = 2.05, 5 cm ahead of the car's own box, which
            // ends at 2. The block thus meets the wall itself. The wall's face is at 9.5, so there
            // are 7.45 m to cover, about 0.37 s at 20 m/s.
            block.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
            block.AddComponent<Rigidbody>().Mass = 100f;
            block.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.5f, 1.1f);
            joint = block.AddComponent<FixedJoint>();
            joint.ConnectedBody = body;
            engine = block.AddComponent<enginefall>();
            engine.collisiostrength = strength;
            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 5, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
            body.Velocity = new Vector3(0, 0, 20);
        });
        host.RunFrames(40);
        Assert.Equal(!tears, joint.IsAlive());
        Assert.Equal(tears ? 1000f : 100f, engine.GetComponent<Rigidbody>()!.Mass);
    }
}
