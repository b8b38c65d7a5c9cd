/*
 * Checks the helper transforms that linkage components create around their parts, and how a
 * configured facing turns the part. Each test builds a small hierarchy inside the Load callback
 * and sets the component's fields there, because the helper already exists when Load returns and
 * no further frame is run. LookAt and SetRotationByRPM move their part under the helper, whereas
 * Axle keeps its parent and gets the helper as a sibling.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using static Vexlo.Game.linkage.Direction;

namespace Vexlo.Game.Tests.linkage;

public class AxleTransformHelperTests
{
    /// <summary>
    /// Expected local rotation for each facing, as degrees about an axis. Up and Down use the
    /// negative X axis, so -90 about it equals +90 about X.
    /// </summary>
    public static TheoryData<EnumDirection, float, Vector3> Facings => new()
    {
        { EnumDirection.Right, 90f, Vector3.UnitY },
        { EnumDirection.Left, -90f, Vector3.UnitY },
        { EnumDirection.Back, 180f, Vector3.UnitY },
        { EnumDirection.Up, -90f, -Vector3.UnitX },
        { EnumDirection.Down, 90f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_facing_sets_the_part_rotation_under_its_helper(EnumDirection facing, float degrees, Vector3 axis)
    {
        LookAt look = null!;
        LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            var part = scene.CreateObject("strut", body.Transform);
            part.Transform.LocalPosition = new Vector3(1, 0, 0);
            look = part.AddComponent<LookAt>();
            look.Direction = new Direction(facing);
        });
        var part = look.Transform;
        // The part was created under the body, so this also shows that the helper was inserted
        // between the two.
        Assert.Equal(AxleTransformHelper.HelperName, part.Parent!.GameObject.Name);
        Assert.True(Rotation.Angle(Rotation.AngleAxis(degrees, axis), part.LocalRotation) < 0.01f);
    }

    /// <summary>
    /// None, Forward and the undefined value 42 must all behave alike: an unknown direction falls
    /// back to no extra turn instead of failing.
    /// </summary>
    [Theory]
    [InlineData(EnumDirection.None)]
    [InlineData(EnumDirection.Forward)]
    [InlineData((EnumDirection)42)]
    public void No_facing_keeps_the_world_orientation(EnumDirection facing)
    {
        SetRotationByRPM spin = null!;
        // A start rotation other than identity is needed to tell a kept orientation from a reset
        // one.
        var turned = Rotation.Euler(0, 30, 0);
        LinkageRig.Load(scene =>
        {
            var wheel = LinkageRig.Wheel(scene, "wheel", Vector3.Zero);
            var target = scene.CreateObject("target");
            target.Transform.Position = new Vector3(0, 0, 5);
            var part = scene.CreateObject("shaft");
            part.Transform.Rotation = turned;
            spin = part.AddComponent<SetRotationByRPM>();
            spin.WheelCollider = wheel;
            spin.TargetTransform = target.Transform;
            spin.TargetDirection = new Direction(facing);
        });
        Assert.True(Rotation.Angle(turned, spin.Transform.Rotation) < 0.01f);
        Assert.Same(spin.RotateTransform, spin.Transform.Parent);
        // The spinning helper copies the part's rotation, so the part sits in it unturned.
        Assert.True(Rotation.Angle(Quaternion.Identity, spin.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void The_helper_is_a_sibling_at_the_part_with_world_axes()
    {
        Axle axle = null!;
        LinkageRig.Load(scene =>
        {
            var body = scene.CreateObject("body");
            // The body's yaw and the beam's roll below differ from world axes, so a helper that
            // inherited either would fail the last check.
            body.Transform.Rotation = Rotation.Euler(0, 90, 0);
            var left = LinkageRig.Wheel(scene, "wl", new Vector3(-0.8f, 0, 0), body.Transform);
            var right = LinkageRig.Wheel(scene, "wr", new Vector3(0.8f, 0, 0), body.Transform);
            var beam = scene.CreateObject("beam", body.Transform);
            beam.Transform.LocalPosition = new Vector3(0, 0.3f, -1.2f);
            beam.Transform.LocalRotation = Rotation.Euler(0, 0, 20);
            axle = beam.AddComponent<Axle>();
            axle.LeftWheelCollider = left;
            axle.RightWheelCollider = right;
        });
        var helper = axle.TransformHelper!;
        Assert.Equal(AxleTransformHelper.HelperName, helper.GameObject.Name);
        Assert.Same(axle.Transform.Parent, helper.Parent);
        Assert.Equal("body", axle.Transform.Parent!.GameObject.Name); // the beam itself stays where it was
        // Only the position is taken from the beam. It matches in local terms because both have
        // the same parent.
        LinkageRig.AssertNear(new Vector3(0, 0.3f, -1.2f), helper.LocalPosition);
        // World rotation is what stays unturned; under a body yawed by 90 degrees the helper's
        // local rotation is therefore not identity.
        Assert.True(Rotation.Angle(Quaternion.Identity, helper.Rotation) < 0.01f);
    }
}
