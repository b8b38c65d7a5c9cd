using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Tests.Core;

public class TransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static (Transform parent, Transform child) ScaledPair()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotation.AngleAxis(90f, Vector3.UnitY);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", null, parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain_with_scale()
    {
        var (parent, child) = ScaledPair();
        // local +Z, scaled by 2, turned by +90° about Y onto +X, then moved by the parent.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);
        parent.Position = Vector3.Zero;
        AssertNear(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Points_use_the_full_placement_and_directions_the_rotation_only()
    {
        var (parent, _) = ScaledPair();
        var world = parent.TransformPoint(new Vector3(0, 1, 1));
        AssertNear(new Vector3(12, 2, 0), world);
        AssertNear(new Vector3(0, 1, 1), parent.InverseTransformPoint(world));
        AssertNear(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        AssertNear(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
    }

    /// <summary>
    /// Points map through the world pose in one step when every scale above is even, and through the
    /// chain when a stretched parent skews a turned child; a stretch on the point's own transform, or
    /// a parent later stretched, maps the same either way. Each case names the parent's scale, the
    /// child's scale and the expected world point of the child's local (1, 1, 0).
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 1f, 1f, 10f, 2.828427f, 0f)]         // even chain: turned onto (0, √2, 0), doubled
    [InlineData(2f, 2f, 3f, 1f, 10f, 5.656854f, 2.828427f)]  // the child stretched along its own X before its turn
    [InlineData(1f, 2f, 3f, 1f, 10f, 5.656854f, 1.414214f)]  // the parent stretched: the turned child is skewed by it
    public void Points_map_through_stretched_and_turned_chains(float parentX, float parentY, float childX, float childY, float expectedX, float expectedY, float expectedZ)
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotation.AngleAxis(-90f, Vector3.UnitY);
        parent.LocalScale = new Vector3(parentX, parentY, parentX);
        var child = new GameObject("child", null, parent).Transform;
        child.LocalRotation = Rotation.AngleAxis(45f, Vector3.UnitZ);
        child.LocalScale = new Vector3(childX, childY, 1f);
        _ = child.Position; // its world pose is up to date
        var local = new Vector3(1, 1, 0);
        // By hand: the child's own scale, its turn, the parent's scale, the parent's turn (+X onto +Z), its position.
        Vector3 byHand(Vector3 p) => parent.LocalPosition + Vector3.Transform(Vector3.Transform(p * child.LocalScale, child.LocalRotation) * parent.LocalScale, parent.LocalRotation);
        AssertNear(byHand(local), child.TransformPoint(local));
        AssertNear(new Vector3(expectedX, expectedY, expectedZ), child.TransformPoint(local));
        AssertNear(local, child.InverseTransformPoint(child.TransformPoint(local)));
        parent.LocalScale = new Vector3(parentY, parentX, parentY);
        Vector3 expected = byHand(local);
        AssertNear(expected, child.TransformPoint(local)); // out of date: through the chain
        _ = child.Position;
        AssertNear(expected, child.TransformPoint(local)); // refreshed: through the world pose where it can
        AssertNear(local, child.InverseTransformPoint(expected));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var (parent, child) = ScaledPair();
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(0, 5, 0);
        other.LocalRotation = Rotation.AngleAxis(-30f, Vector3.UnitX);
        Vector3 pos = child.Position;
        Quaternion rot = child.Rotation;
        child.SetParent(other);
        AssertNear(pos, child.Position);
        Assert.True(Rotation.Angle(rot, child.Rotation) < 0.01f);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);
        child.SetParent(null);
        AssertNear(pos, child.Position);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void An_object_cannot_go_under_its_own_descendant()
    {
        var (parent, child) = ScaledPair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Aiming_turns_forward_toward_the_point()
    {
        var t = new GameObject("aim").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        AssertNear(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(-3, 1, 1));
        AssertNear(-Vector3.UnitX, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Local_euler_angles_read_back_normalised()
    {
        var t = new GameObject("e").Transform;
        t.LocalEulerAngles = new Vector3(10, -10, 0);
        AssertNear(new Vector3(10, 350, 0), t.LocalEulerAngles, 1e-3f);
    }

    /// <summary>
    /// A part aimed afresh every frame measures the aim as if it were unturned and then sets its whole
    /// pose in one change: both must give the very numbers of unturning it first and then setting its
    /// place, turn and scale one by one. Each case names the parent's scale across and up.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)] // an even chain: points go through the world pose
    [InlineData(1f, 3f)] // a stretched parent: points go through the chain
    public void Measuring_unturned_and_posing_in_one_change_give_the_numbers_of_the_steps(float across, float up)
    {
        Transform Part()
        {
            var parent = new GameObject("parent").Transform;
            parent.LocalPosition = new Vector3(10, 1, -3);
            parent.LocalRotation = Rotation.Euler(20, -35, 5);
            parent.LocalScale = new Vector3(across, up, across);
            var part = new GameObject("part", null, parent).Transform;
            part.LocalPosition = new Vector3(0.4f, -0.2f, 1.1f);
            part.LocalRotation = Rotation.Euler(-10, 60, 15);
            part.LocalScale = new Vector3(1, 1, 1.3f);
            return part;
        }
        var point = new Vector3(3.3f, -1.7f, 7.9f);
        Transform oneGo = Part(), steps = Part();
        Vector3 measured = oneGo.InverseTransformPointUnturned(point);
        steps.LocalRotation = Quaternion.Identity;
        Assert.Equal(steps.InverseTransformPoint(point), measured);
        Assert.Equal(Rotation.Euler(-10, 60, 15), oneGo.LocalRotation);

        var (place, turn, scale) = (new Vector3(0.5f, 1f, -2f), Rotation.Euler(10, 20, 30), new Vector3(1f, 1f, 1.5f));
        oneGo.SetLocalPose(place, turn, scale);
        steps.LocalPosition = place;
        steps.LocalRotation = turn;
        steps.LocalScale = scale;
        Assert.Equal(steps.Position, oneGo.Position);
        Assert.Equal(steps.Rotation, oneGo.Rotation);
        Assert.Equal(steps.LossyScale, oneGo.LossyScale);
    }

    [Fact]
    public void A_piece_read_now_and_then_follows_a_body_moved_every_step()
    {
        // A body is moved every step while its pieces are read only now and then, some of them deep
        // in its tree: each read must see the body where it is now, however many moves it missed.
        var body = new GameObject("body").Transform;
        var arm = new GameObject("arm", null, body).Transform;
        arm.LocalPosition = new Vector3(1, 0, 0);
        var hub = new GameObject("hub", null, arm).Transform;
        hub.LocalPosition = new Vector3(0, 0, 2);
        var panel = new GameObject("panel", null, body).Transform;
        panel.LocalPosition = new Vector3(0, 1, 0);
        for (int step = 1; step <= 12; step++)
        {
            body.SetPositionAndRotation(new Vector3(step, 0, 0), Rotation.AngleAxis(90f * step, Vector3.UnitY));
            Quaternion turn = Rotation.AngleAxis(90f * step, Vector3.UnitY);
            if (step % 3 == 0) AssertNear(new Vector3(step, 0, 0) + Vector3.Transform(new Vector3(1, 0, 0), turn), arm.Position);
            if (step % 4 == 0) AssertNear(new Vector3(step, 0, 0) + Vector3.Transform(new Vector3(1, 0, 2), turn), hub.Position);
            if (step % 5 == 0) AssertNear(new Vector3(step, 1, 0), panel.Position);
        }

        // A piece that comes off and rides on something else follows that from then on; it was read
        // in the same step as pieces on either side of it, and they still follow the body.
        var door = new GameObject("door", null, body).Transform;
        door.LocalPosition = new Vector3(0, 0, -1);
        _ = arm.Position;
        _ = panel.Position;
        _ = door.Position;
        var wreck = new GameObject("wreck").Transform;
        panel.SetParent(wreck);
        Vector3 left = panel.Position;
        Quaternion lastTurn = Rotation.AngleAxis(90f * 12, Vector3.UnitY);
        for (int step = 1; step <= 3; step++)
        {
            wreck.Position = new Vector3(0, 0, step);
            body.Position = new Vector3(-step, 0, 0);
            AssertNear(left + new Vector3(0, 0, step), panel.Position);
            AssertNear(new Vector3(-step, 0, 0) + Vector3.Transform(new Vector3(1, 0, 0), lastTurn), arm.Position);
            AssertNear(new Vector3(-step, 0, 0) + Vector3.Transform(new Vector3(0, 0, -1), lastTurn), door.Position);
        }
    }

    /// <summary>What moves on a car, and whether it counts as a change of what is watched on it.</summary>
    public static TheoryData<string, bool> CarChanges => new()
    {
        { "the car drives", false },
        { "the route target moves", false },
        { "the wheel turns", true },
        { "the hub on the wheel turns", true },
        { "the wheel is dented", true },
        { "the wheel is taken off", true },
        { "the wheel is watched no more and turns", false },
    };

    [Theory]
    [MemberData(nameof(CarChanges))]
    public void Only_a_change_of_a_watched_transform_moves_the_watched_stamp_of_the_car_above(string change, bool counts)
    {
        var car = new GameObject("car").Transform;
        var target = new GameObject("routetarget", null, car).Transform;
        var wheel = new GameObject("wheel", null, car).Transform;
        var hub = new GameObject("hub", null, wheel).Transform;
        wheel.Watch(true);
        hub.Watch(true);
        long before = car.WatchedStampBelow;
        switch (change)
        {
            case "the car drives": car.Position += Vector3.UnitZ; break;
            case "the route target moves": target.Position += Vector3.UnitZ; break;
            case "the wheel turns": wheel.Rotate(Rotation.AngleAxis(10f, Vector3.UnitX)); break;
            case "the hub on the wheel turns": hub.Rotate(Rotation.AngleAxis(10f, Vector3.UnitX)); break;
            case "the wheel is dented": wheel.MarkContentChanged(); break;
            case "the wheel is taken off": wheel.SetParent(null); break;
            case "the wheel is watched no more and turns":
                wheel.Watch(false);
                wheel.Rotate(Rotation.AngleAxis(10f, Vector3.UnitX));
                break;
        }
        Assert.Equal(counts, car.WatchedStampBelow != before);
    }
}
