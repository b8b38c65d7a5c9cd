/*
 * Checks when pieces of a car drop off, what they take along, and how glass breaks. Build creates
 * a car with one piece of each kind, and its first frame lets the pieces start, which renames them
 * and sorts them into glass, suspension or plain. The tests then reach a fall in three ways:
 * overlap reports sent by hand, a direct call of fall, or a solid box left inside the door's
 * trigger while frames run. The reports add up in cont, whereas a direct call skips that count and
 * leaves only the conditions of the piece's kind.
 */
using System.Globalization;
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.linkage;
using Vexlo.Game.Tests.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

public class fallscriptTests
{
    private sealed class Car
    {
        public HeadlessHost Host = null!;
        public GameObject Root = null!;
        public Rigidbody Body = null!;
        public WheelCollider WheelLeft = null!, WheelRight = null!;
        public Collider Wall = null!;
        /// <summary>
        /// Keyed by the name given at creation. Starting replaces every piece's object name with
        /// the car's instance id, so a search of the scene by part name would fail.
        /// </summary>
        public readonly Dictionary<string, fallscript> Pieces = new();
        public fallscript this[string name] => Pieces[name];
    }

    /// <summary>A car with a door, a pane, a knuckle, a beam axle and an arm, and a wall to touch them with.</summary>
    private static Car Build(Action<Car>? extra = null, ResourceRegistry? resources = null)
    {
        var car = new Car();
        var host = HeadlessHost.ForTests(resources: resources, frameTime: LinkageRig.FrameTime);
        // Everything in this callback exists before the first frame, extra included, so the pieces
        // already find those objects when they start. Host is assigned only afterwards: an extra
        // action must go through Root.Scene, as car.Host is still null then.
        host.LoadScene("grid", scene =>
        {
            car.Root = scene.CreateObject("hatchback");
            car.Root.Transform.Position = new Vector3(0, 10, 0);
            car.Body = LinkageRig.Floating(car.Root);
            car.WheelLeft = LinkageRig.Wheel(scene, "wheel_rl", new Vector3(-0.8f, 0, -1.2f), car.Root.Transform);
            car.WheelRight = LinkageRig.Wheel(scene, "wheel_rr", new Vector3(0.8f, 0, -1.2f), car.Root.Transform);

            Piece(car, scene, "door_fl");
            var pane = Piece(car, scene, "windscreen");
            pane.GameObject.AddComponent<MeshRenderer>().Material = new Material("glass", new Color(0.6f, 0.7f, 0.8f, 0.4f));
            // Two opposite corners are enough, since only the extent is used: 1.2 by 0.6 by 0.1,
            // which the tests expect in bounds and in the scale of the shards.
            pane.GameObject.AddComponent<MeshFilter>().Mesh = new Mesh
            {
                Vertices = new[] { new Vector3(-0.6f, -0.3f, 0), new Vector3(0.6f, 0.3f, 0.1f) },
            };

            var knuckle = Piece(car, scene, "upright_rl");
            // The components on this piece and the next two mark them as suspension, and each kind
            // has its own rule for letting go: the knuckle and the axle take wheels along, the arm
            // doesn't.
            var steer = knuckle.GameObject.AddComponent<SetRotationBySteerAngle>();
            steer.WheelCollider = car.WheelLeft;

            var beam = Piece(car, scene, "rearaxle");
            var axle = beam.GameObject.AddComponent<Axle>();
            axle.LeftWheelCollider = car.WheelLeft;
            axle.RightWheelCollider = car.WheelRight;

            var arm = Piece(car, scene, "lowerarm_rl");
            var swing = arm.GameObject.AddComponent<LookAtOneAxis>();
            swing.TargetTransform = car.WheelLeft.Transform;

            car.Wall = scene.CreateObject("wall").AddComponent<BoxCollider>();
            // Far from every piece, so the physics engine reports no overlap with it by itself and
            // the tests control the count.
            car.Wall.Transform.Position = new Vector3(0, 10.5f, 30f);
            extra?.Invoke(car);
        });
        car.Host = host;
        host.RunFrame();
        return car;
    }

    /// <summary>A piece with a unit trigger box, set apart from the others so that none overlaps another.</summary>
    private static fallscript Piece(Car car, Scene scene, string name)
    {
        var go = scene.CreateObject(name, car.Root.Transform);
        // The count is read before this piece is added, so the five pieces stand at x = -6, -3, 0,
        // 3 and 6, with 2 m between their unit boxes.
        go.Transform.LocalPosition = new Vector3(-6f + 3f * car.Pieces.Count, 0, 0);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var piece = go.AddComponent<fallscript>();
        car.Pieces[name] = piece;
        return piece;
    }

    /// <summary>
    /// Pieces are built without a body of their own and with a trigger box, so both marks are false
    /// until a fall, and a half-finished fall doesn't pass.
    /// </summary>
    private static bool HasFallen(fallscript piece) =>
        piece.GetComponent<Rigidbody>() is not null && piece.GetComponent<BoxCollider>() is { IsTrigger: false };

    private static void Overlap(fallscript piece, Collider other, int reports)
    {
        for (int i = 0; i < reports; i++) LinkageRig.TriggerStays(piece.GameObject, other);
    }

    [Fact]
    public void Start_names_the_piece_after_the_vehicle_and_finds_its_kind()
    {
        var car = Build();
        string tag = car.Root.Transform.InstanceId.ToString(CultureInfo.InvariantCulture);
        Assert.All(car.Pieces.Values, p => Assert.Equal(tag, p.GameObject.Name));
        Assert.All(car.Pieces.Values, p => Assert.Same(car.Body, p.body));
        Assert.True(car["windscreen"].isglass);
        LinkageRig.AssertNear(new Vector3(1.2f, 0.6f, 0.1f), car["windscreen"].bounds);
        Assert.False(car["door_fl"].isglass || car["door_fl"].issuspension);
        Assert.True(car["upright_rl"].issuspension && car["rearaxle"].issuspension && car["lowerarm_rl"].issuspension);
    }

    /// <summary>
    /// A report adds about 0.1, so 99 of them stay near 9.9. The count has to be above 10, not
    /// equal to it, and the hundredth report is the one that gets it there.
    /// </summary>
    [Fact]
    public void The_hundredth_overlap_report_is_the_first_that_can_make_a_piece_fall()
    {
        var car = Build();
        var door = car["door_fl"];
        Overlap(door, car.Wall, 99);
        Assert.False(HasFallen(door));
        Overlap(door, car.Wall, 1);
        Assert.True(door.cont > 10f);
        Assert.True(HasFallen(door));
    }

    [Fact]
    public void Overlaps_with_parts_raise_the_count_and_overlaps_within_the_vehicle_not_and_neither_drops_a_piece()
    {
        var car = Build(c =>
        {
            var loose = c.Root.Scene!.CreateObject("debris");
            loose.Tag = fallscript.PartTag;
            loose.Transform.Position = new Vector3(0, -20, 0);
            loose.AddComponent<BoxCollider>();
        });
        var door = car["door_fl"];
        var own = car["rearaxle"].GetComponent<BoxCollider>()!;
        var part = car.Host.Scene.Find("debris")!.GetComponent<BoxCollider>()!;
        // Counting the car's own pieces first had a bumper past its threshold after a few seconds of
        // driving, so that it fell at the first touch of anything.
        Overlap(door, own, 100);
        // Neighbouring pieces of one car overlap all the time, so they must not move the count at
        // all. A foreign part does raise it, to the same 10 that lets a wall drop the door, yet it
        // doesn't trigger the fall itself.
        Assert.Equal(0f, door.cont);
        Overlap(door, part, 100);
        Assert.Equal(10f, door.cont, 3);
        Assert.False(HasFallen(door));
    }

    /// <summary>
    /// Either condition is enough: a speed of at least 20, or a wheel shrunk to a radius of 0.1.
    /// One bad tyre on the left is enough to lose the axle, and both wheels are then switched off.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.35f, true)]
    [InlineData(19.99f, 0.35f, false)]
    [InlineData(0f, 0.1f, true)] // a destroyed tyre lets the axle go at any speed
    public void An_axle_piece_holds_while_its_wheels_are_whole_and_the_car_is_slow(float speed, float leftRadius, bool falls)
    {
        var car = Build();
        car.WheelLeft.Radius = leftRadius;
        car.Body.Velocity = new Vector3(0, 0, speed);
        car["rearaxle"].fall(Vector3.Zero);
        Assert.Equal(falls, HasFallen(car["rearaxle"]));
        Assert.Equal(!falls, car.WheelLeft.GameObject.ActiveSelf);
        Assert.Equal(!falls, car.WheelRight.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(19.99f, false)]
    public void A_knuckle_takes_its_own_wheel_when_it_falls(float speed, bool falls)
    {
        var car = Build();
        // The speed is sideways here and backwards in the arm's test below, so the limits apply to
        // the size of the velocity, not to its forward part.
        car.Body.Velocity = new Vector3(speed, 0, 0);
        car["upright_rl"].fall(Vector3.Zero);
        Assert.Equal(falls, HasFallen(car["upright_rl"]));
        Assert.Equal(!falls, car.WheelLeft.GameObject.ActiveSelf);
        Assert.True(car.WheelRight.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(39.9f, false)]
    public void A_look_at_only_piece_holds_below_forty(float speed, bool falls)
    {
        var car = Build();
        car.Body.Velocity = new Vector3(0, 0, -speed);
        car["lowerarm_rl"].fall(Vector3.Zero);
        Assert.Equal(falls, HasFallen(car["lowerarm_rl"]));
        Assert.True(car.WheelLeft.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pieces_linked_to_each_other_both_fall_once_and_are_removed_after_their_wait()
    {
        var car = Build();
        var door = car["door_fl"];
        var arm = car["lowerarm_rl"];
        // Door and arm name each other, so a fall that didn't mark its piece first would go round
        // for ever. The null entry and the wall, which has no fallscript, must be passed over.
        door.linkedparts = new GameObject?[] { arm.GameObject, null, car.Wall.GameObject };
        arm.linkedparts = new GameObject?[] { door.GameObject };
        // Above the 40 the arm needs; at a lower speed the door would fall alone.
        car.Body.Velocity = new Vector3(0, 0, 45f);
        int tasks = car.Host.Runtime.Tasks.PendingCount;
        door.fall(Vector3.Zero);
        Assert.True(HasFallen(door) && HasFallen(arm));
        // One removal is scheduled per piece. The unchanged number after the second call shows
        // that a fallen piece doesn't schedule another.
        Assert.Equal(tasks + 2, car.Host.Runtime.Tasks.PendingCount);

        door.fall(Vector3.Zero);
        Assert.Equal(tasks + 2, car.Host.Runtime.Tasks.PendingCount);

        car.Host.RunSeconds(door.waittime - 0.5f);
        Assert.False(door.GameObject.IsDestroyed);
        car.Host.RunSeconds(1f);
        Assert.True(door.GameObject.IsDestroyed && arm.GameObject.IsDestroyed);
        door.fall(Vector3.Zero); // a removed piece ignores the call
    }

    [Fact]
    public void A_pane_shatters_into_shards_scaled_to_it_at_the_nearest_point_of_what_hit_it()
    {
        var resources = new ResourceRegistry();
        resources.Register(fallscript.ShardResource, () => new GameObject("shards"));
        var car = Build(resources: resources);
        var pane = car["windscreen"];
        // Puts the pane in front of the wall at the same x and height. The wall's unit box reaches
        // from 29.5 to 30.5, so its nearest point to the pane is (0, 10.5, 29.5), where the shards
        // must appear.
        pane.Transform.Position = new Vector3(0, 10.5f, 26f);
        Overlap(pane, car.Wall, 101);
        car.Host.RunFrame();

        Assert.True(pane.GameObject.IsDestroyed);
        var shards = car.Host.Scene.Roots.Where(o => o.Name == "shards").ToList();
        Assert.Single(shards);
        // The scale is 0.4 of the pane's bounds on each axis: 1.2, 0.6 and 0.1 become 0.48, 0.24
        // and 0.04.
        LinkageRig.AssertNear(new Vector3(0.48f, 0.24f, 0.04f), shards[0].Transform.LocalScale);
        LinkageRig.AssertNear(new Vector3(0, 10.5f, 29.5f), shards[0].Transform.Position);

        car.Host.RunSeconds(pane.waittime + 0.1f);
        Assert.True(shards[0].IsDestroyed);
    }

    /// <summary>
    /// A door torn off takes its window along. The window used to shatter at the door's place, and a
    /// bumper's pane at the bumper, pressed into the wall it had hit; the shards then burst out of the
    /// wall. They break where the pane is, flying on with the car.
    /// </summary>
    [Fact]
    public void A_pane_taken_along_by_a_linked_piece_shatters_where_it_is_and_flies_on_with_the_car()
    {
        var resources = new ResourceRegistry();
        resources.Register(fallscript.ShardResource, () =>
        {
            var shards = new GameObject("shards");
            // The body sits on a child, as the velocity has to reach the single shards and not
            // just their root.
            new GameObject("shard", null, shards.Transform).AddComponent<Rigidbody>().UseGravity = false;
            return shards;
        });
        var car = Build(resources: resources);
        var door = car["door_fl"];
        var pane = car["windscreen"];
        door.linkedparts = new GameObject?[] { pane.GameObject };
        // Taken before the fall, because the pane is destroyed by it. The door is 3 m away, so the
        // tolerance of 0.6 leaves room for a frame of travel at 12 m/s but would still reject
        // shards at the door.
        Vector3 paneAt = pane.Transform.Position;
        car.Body.Velocity = new Vector3(0, 0, 12f);

        door.fall(door.Transform.Position);
        car.Host.RunFrame();

        var shards = Assert.Single(car.Host.Scene.Roots, o => o.Name == "shards");
        Assert.True(Vector3.Distance(paneAt, shards.Transform.Position) < 0.6f, $"shards at {shards.Transform.Position}, the pane was at {paneAt}");
        Assert.Equal(12f, shards.GetComponentInChildren<Rigidbody>()!.Velocity.Z, 1);
    }

    [Fact]
    public void A_pane_without_shards_to_break_into_is_reported_and_still_breaks()
    {
        var errors = new List<string>();
        // No shard resource is registered here. The listener is attached while the scene loads,
        // since the error is expected from the first frame and a later one would miss it.
        var car = Build(c => c.Root.Scene!.Runtime!.Log.LineWritten += line => errors.Add(line.Message));
        Assert.Null(car["windscreen"].shatteredglass);
        Assert.Contains(errors, e => e.Contains("no shards", StringComparison.Ordinal));
        Overlap(car["windscreen"], car.Wall, 101);
        car.Host.RunFrame();
        Assert.True(car["windscreen"].GameObject.IsDestroyed);
    }

    /// <summary>A solid box reaching 5 cm into the door's trigger from behind.</summary>
    private static GameObject Intruder(Car car, string name, string tag = "")
    {
        var door = car["door_fl"].Transform;
        var box = car.Root.Scene!.CreateObject(name);
        box.Tag = tag;
        // The door's box ends 0.5 behind its centre, and this one reaches from 0.95 to 0.45 behind
        // it. The door must already exist, which holds when this is called from Build's extra
        // action.
        box.Transform.Position = door.Position + new Vector3(0, 0, -0.7f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);
        return box;
    }

    /// <summary>Frames of a car held awake, as a running engine keeps it; a sleeping body reports no overlaps.</summary>
    private static void Idle(Car car, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            car.Body.WakeUp();
            car.Host.RunFrame();
        }
    }

    [Fact]
    public void A_wall_reaching_into_the_door_drops_it_after_about_a_hundred_steps()
    {
        var car = Build(c => Intruder(c, "wall"));
        var door = car["door_fl"];
        // Real overlaps must count at the same rate as those sent by hand: 90 frames stay below
        // the limit, and 110 are past it.
        Idle(car, 90);
        Assert.False(HasFallen(door));
        Idle(car, 20);
        Assert.True(HasFallen(door), $"count {door.cont}");
        float height = door.Transform.Position.Y;
        Idle(car, 30);
        Assert.True(door.Transform.Position.Y < height - 0.5f, "the loose door drops");
        // The fallen door is solid and has its own body, but it must not drag or push the floating
        // car from its height of 10.
        Assert.Equal(10f, car.Root.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_part_reaching_into_the_door_only_raises_its_count()
    {
        var car = Build(c => Intruder(c, "loose bonnet", fallscript.PartTag));
        var door = car["door_fl"];
        Idle(car, 150);
        // 150 frames at about 0.1 each come to roughly 15, well past the count at which a wall
        // drops the door. The margin down to 14 allows for a few steps without a report.
        Assert.True(door.cont > 14f, $"count {door.cont}");
        Assert.False(HasFallen(door));
    }
}
