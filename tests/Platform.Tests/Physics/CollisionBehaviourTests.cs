/*
 * Checks what objects are told when they touch: begin, continue and end reports, their impulses,
 * normals and speeds, and trigger reports. Each test loads a scene, adds a CollisionRecorder to
 * the objects whose reports matter, runs the host, then reads the log. The recorder goes on before
 * the frames that make the contact, or the begin would be missed. Several tests destroy objects or
 * switch them off during contact, to see that each pair is closed properly.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class CollisionBehaviourTests
{
    /// <summary>A 10 kg box sent sideways at a static wall at the given speed, with no gravity.</summary>
    private static (HeadlessHost Host, GameObject Box, GameObject Wall) BoxAtWall(float speed)
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!, wall = null!;
        host.LoadScene("wall", s =>
        {
            // The wall's near face is at x = 3 − 0.5 = 2.5 and the box's front at 0.5, so the gap
            // is 2 m. At 3 m/s that takes about 0.67 s, which the run times of the callers must
            // cover.
            wall = PhysicsScenes.StaticBox(s, "Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 0, 0), Vector3.One, 10f);
            var body = box.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(speed, 0, 0);
        });
        return (host, box, wall);
    }

    [Fact]
    public void Collision_impulse_grows_with_impact_speed()
    {
        // Builds a new scene for each speed, so the two impacts share no state.
        float ImpactImpulse(float speed)
        {
            var (host, box, _) = BoxAtWall(speed);
            var recorder = box.AddComponent<CollisionRecorder>();
            host.RunSeconds(1.5f);
            return recorder.First("begin")!.Impulse.Length();
        }

        float slow = ImpactImpulse(3f), fast = ImpactImpulse(12f);
        // Stopping 10 kg at 3 m/s takes 30, and a full bounce back takes 60; the range 24 to 66
        // covers both with some slack. Four times the speed must then give more than three times
        // the impulse.
        Assert.InRange(slow, 10f * 3f * 0.8f, 10f * 3f * 2.2f);
        Assert.True(fast > slow * 3f, $"slow {slow}, fast {fast}");
    }

    [Fact]
    public void Reports_are_seen_from_each_receiver()
    {
        var (host, box, wall) = BoxAtWall(6f);
        var boxLog = box.AddComponent<CollisionRecorder>();
        var wallLog = wall.AddComponent<CollisionRecorder>();
        host.RunSeconds(1f);

        var onBox = boxLog.First("begin")!;
        var onWall = wallLog.First("begin")!;
        Assert.Equal("Wall", onBox.GameObject.Name);
        Assert.Equal("Box", onWall.GameObject.Name);
        // The wall is static and has no body, so the box is told of none; the wall is told of the
        // box's body.
        Assert.Null(onBox.Rigidbody);
        Assert.Same(box.GetComponent<Rigidbody>(), onWall.Rigidbody);
        // The box is pushed back (−X); normals point into the receiver.
        Assert.True(onBox.Impulse.X < 0f && onWall.Impulse.X > 0f);
        Assert.Equal(-onBox.Impulse, onWall.Impulse);
        Assert.True(onBox.GetContact(0).Normal.X < -0.99f);
        Assert.True(onWall.GetContact(0).Normal.X > 0.99f);
        Assert.Same(box.GetComponent<BoxCollider>(), onBox.GetContact(0).ThisCollider);
        // The contact lies on the wall's near face, at x = 2.5.
        Assert.InRange(onBox.GetContact(0).Point.X, 2.4f, 2.6f);
        // Seen from the box this is its own velocity less the wall's, 6 − 0, from before the blow
        // stopped it.
        Assert.Equal(6f, onBox.RelativeVelocity.X, 2);
    }

    /// <summary>
    /// A car's engine block reaches the wall a few centimetres ahead of its bumper and the first blow
    /// stops the car; the bumper's report, a step or two later, used to carry only what that blow had
    /// left of the speed (3 m/s of 22), so the bumper never felt a fast crash. A piece that meets what
    /// its body is already crashing into is also told the speed the two met at.
    /// </summary>
    [Fact]
    public void A_piece_reaching_the_wall_after_its_body_struck_it_reports_the_speed_they_met_at()
    {
        var host = HeadlessHost.ForTests();
        GameObject bumper = null!;
        host.LoadScene("wall", s =>
        {
            PhysicsScenes.StaticBox(s, "Wall", new Vector3(6, 0, 0), new Vector3(1, 4, 4));
            var car = PhysicsScenes.Box(s, "Car", Vector3.Zero, Vector3.One, 1000f);
            var body = car.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(22f, 0, 0);
            // The bumper rides on the car, a little behind its front face (x 0.5).
            bumper = s.CreateObject("Bumper", car.Transform);
            // The bumper's front is at 0.45 + 0.025 = 0.475, 2.5 cm behind the car's face at 0.5.
            // It spans y from 0.55 to 0.85, above the car's top at 0.5, so it touches the wall by
            // itself.
            bumper.Transform.LocalPosition = new Vector3(0.45f, 0.7f, 0f);
            bumper.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.3f, 1f);
        });
        // The recorder sits on the bumper, not on the car, so the log holds the bumper's reports
        // and not the car's first blow.
        var log = bumper.AddComponent<CollisionRecorder>();
        host.RunSeconds(1f);

        var first = log.First("begin");
        Assert.NotNull(first);
        Assert.Equal(22f, first!.MeetingVelocity.X, 0);
        // Shows that the case really arose: most of the speed was gone by the bumper's own
        // contact, so the 22 could not have come from there.
        Assert.True(first.RelativeVelocity.X < 10f, $"left of the speed at the bumper: {first.RelativeVelocity.X}");
    }

    [Fact]
    public void Begin_continue_and_end_arrive_in_order_and_once_per_step()
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("bounce", s =>
        {
            PhysicsScenes.Ground(s);
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 1, 0), Vector3.One, 1f);
        });
        var log = box.AddComponent<CollisionRecorder>();
        host.RunSeconds(1f);
        // Throwing the box upward ends the contact, and the next 1.5 s let it fall and land again,
        // which gives the second begin.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 5f, 0);
        host.RunSeconds(1.5f);

        var kinds = log.Kinds("Ground").ToList();
        // IndexOf finds the first of each kind, so the span between them is the first contact
        // alone, and it may hold nothing but continues.
        int begin = kinds.IndexOf("begin"), end = kinds.IndexOf("end");
        Assert.True(begin >= 0 && end > begin, string.Join(",", kinds));
        Assert.All(kinds.Skip(begin + 1).Take(end - begin - 1), k => Assert.Equal("continue", k));
        Assert.True(end - begin > 5, "continues while resting " + string.Join(",", kinds));
        Assert.Equal("begin", kinds[end + 1]); // lands again
        // Grouping by frame shows that no frame brought two reports, for instance an end and a
        // begin together.
        var perFrame = log.Events.GroupBy(e => e.Frame).Select(g => g.Count());
        Assert.All(perFrame, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_arrives_when_the_other_object_is_destroyed_or_switched_off(bool destroy)
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!, ground = null!;
        host.LoadScene("gone", s =>
        {
            ground = PhysicsScenes.Ground(s);
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        });
        // The log is on the ground, the side that stays, because the box is the one destroyed or
        // switched off.
        var log = ground.AddComponent<CollisionRecorder>();
        host.RunSeconds(0.5f);
        Assert.Contains("begin", log.Kinds("Box"));

        if (destroy) host.Runtime.Destroy(box);
        else box.SetActive(false);
        host.RunFrames(1);
        Assert.Equal("end", log.Kinds("Box").Last());
        // More frames must not add a report after the end: a pair that is closed stays closed.
        host.RunFrames(5);
        Assert.Equal("end", log.Kinds("Box").Last());
    }

    [Fact]
    public void End_that_switches_off_another_toucher_arrives_once_for_each()
    {
        // The ground's collider is switched off under two boxes; its end for the first box switches
        // the second off too, which ends that pair at once. The ground then got the second end twice
        // (and the pair was retired twice, for two later contacts to share).
        var host = HeadlessHost.ForTests();
        GameObject ground = null!;
        var boxes = new List<GameObject>();
        host.LoadScene("ends", s =>
        {
            ground = PhysicsScenes.Ground(s);
            boxes.Add(PhysicsScenes.Box(s, "BoxA", new Vector3(0, 0.5f, 0), Vector3.One, 1f));
            boxes.Add(PhysicsScenes.Box(s, "BoxB", new Vector3(3, 0.5f, 0), Vector3.One, 1f));
        });
        var ends = ground.AddComponent<SwitchesOffTheOthers>();
        ends.Others = boxes;
        // Both boxes need a live contact with the ground before its collider goes, or there would
        // be no end to report.
        host.RunSeconds(0.5f);

        ground.GetComponent<MeshCollider>()!.Enabled = false;
        host.RunFrames(2);

        // The names are sorted because the order in which the pairs end is not part of the rule.
        // Comparing whole lists also fails on a repeated name.
        Assert.Equal(["BoxA", "BoxB"], ends.Ended.Order());
    }

    /// <summary>On its first end, switches off every other object it was given.</summary>
    private sealed class SwitchesOffTheOthers : Component
    {
        public List<GameObject> Others = new();
        public readonly List<string> Ended = new();

        protected override void OnCollisionEnd(Collision collision)
        {
            // The name is noted before the others are switched off, since doing that may bring the
            // next end into this same method while the loop still runs.
            Ended.Add(collision.GameObject.Name);
            foreach (var other in Others)
                if (other != collision.GameObject) other.SetActive(false);
        }
    }

    [Fact]
    public void Child_collider_reports_to_its_own_object_and_to_the_bodys_object()
    {
        var host = HeadlessHost.ForTests();
        GameObject root = null!, panel = null!;
        host.LoadScene("panel", s =>
        {
            PhysicsScenes.Ground(s);
            root = s.CreateObject("Car");
            root.Transform.Position = new Vector3(0, 2, 0);
            root.AddComponent<Rigidbody>().Mass = 100f;
            panel = s.CreateObject("Panel", root.Transform);
            panel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            // The root has no collider, so the panel is the only part that can meet the ground.
            // The root hears of it only through its body, and the contact still names the panel's
            // collider.
            panel.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        });
        var rootLog = root.AddComponent<CollisionRecorder>();
        var panelLog = panel.AddComponent<CollisionRecorder>();
        host.RunSeconds(2f);

        Assert.Equal("Ground", panelLog.First("begin")!.GameObject.Name);
        Assert.Equal("Ground", rootLog.First("begin")!.GameObject.Name);
        Assert.Same(panel.GetComponent<BoxCollider>(), rootLog.First("begin")!.GetContact(0).ThisCollider);
    }

    [Fact]
    public void Trigger_reports_each_collider_inside_once_per_step_and_pushes_nothing()
    {
        var host = HeadlessHost.ForTests();
        GameObject zone = null!, inside = null!, mover = null!;
        host.LoadScene("zone", s =>
        {
            zone = PhysicsScenes.StaticBox(s, "Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            inside = PhysicsScenes.Box(s, "Inside", new Vector3(0.5f, 0, 0), Vector3.One, 1f);
            inside.GetComponent<Rigidbody>()!.UseGravity = false;
            // The mover spans y from 0.75 to 1.25 and the other box only reaches 0.5, so it passes
            // over without touching. At 5 m/s for 100 steps of 0.02 s it covers 10 m, from x = −5
            // to 5, right through the zone.
            mover = PhysicsScenes.Box(s, "Mover", new Vector3(-5, 1, 0), new Vector3(0.5f), 1f);
            var body = mover.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Velocity = new Vector3(5, 0, 0);
        });
        var zoneLog = zone.AddComponent<CollisionRecorder>();
        var insideLog = inside.AddComponent<CollisionRecorder>();
        host.RunFrames(100);

        var insideFrames = zoneLog.Events.Where(e => e.Other!.GameObject == inside).Select(e => e.Frame).ToList();
        // Equal counts mean that no frame reported the same collider twice.
        Assert.Equal(insideFrames.Distinct().Count(), insideFrames.Count);
        // Allows a few frames at the start of the run, but the report must come in practically
        // every step.
        Assert.True(insideFrames.Count >= 95, $"{insideFrames.Count}");
        Assert.Contains(zoneLog.Events, e => e.Other!.GameObject == mover);
        // The box inside gets trigger reports too, and no collision kind among them, so the zone
        // never acted as a solid.
        Assert.All(insideLog.Events, e => Assert.Equal("trigger", e.Kind));
        Assert.Equal(new Vector3(0.5f, 0, 0), inside.Transform.Position);
        Assert.Equal(5f, mover.GetComponent<Rigidbody>()!.Velocity.X, 3);
        Assert.True(mover.Transform.Position.X > 4f, "passes through");
        Assert.DoesNotContain(zoneLog.Events, e => e.Kind != "trigger");
    }
}
