using System.Numerics;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Tests.Maths;

public class RotationTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Senses => new()
    {
        // axis, vector turned by +90°, where it lands
        { Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Senses))]
    public void Positive_angles_turn_the_way_the_frame_says(Vector3 axis, Vector3 v, Vector3 expected) =>
        AssertNear(expected, Rotation.Rotate(Rotation.AngleAxis(90f, axis), v));

    [Fact]
    public void A_product_turns_by_its_right_factor_first()
    {
        var q = Rotation.AngleAxis(90f, Vector3.UnitX);
        var r = Rotation.AngleAxis(90f, Vector3.UnitY);
        // r takes +Z to +X; q about X leaves +X where it is.
        AssertNear(Vector3.UnitX, Rotation.Rotate(q * r, Vector3.UnitZ));
        // the other order: q takes +Z to −Y, r about Y leaves it.
        AssertNear(-Vector3.UnitY, Rotation.Rotate(r * q, Vector3.UnitZ));
    }

    [Theory]
    [InlineData(10f, 350f, 0f)]
    [InlineData(-30f, -90f, 45f)]
    [InlineData(0f, 725f, -10f)]
    [InlineData(89f, 20f, 30f)]
    [InlineData(90f, 20f, 30f)] // gimbal lock: the roll goes into the yaw
    [InlineData(-90f, 0f, 0f)]
    public void Euler_angles_read_back_in_range_and_describe_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Rotation.Angle(q, Rotation.Euler(e)) < 0.01f, $"{e} is not the rotation of ({x}, {y}, {z})");
        // Read alone, the pitch and the roll are the very numbers of the whole reading, and a new roll
        // gives the very rotation that turning the whole reading back with it gives.
        Assert.Equal(BitConverter.SingleToInt32Bits(e.X), BitConverter.SingleToInt32Bits(Rotation.PitchOf(q)));
        Assert.Equal(BitConverter.SingleToInt32Bits(e.Z), BitConverter.SingleToInt32Bits(Rotation.RollOf(q)));
        Assert.Equal(Rotation.Euler(e with { Z = 25f }), Rotation.WithRoll(q, 25f));
    }

    /// <summary>A unit axis is taken as it is (its length is exactly 1): the turn is the one its normal gives, to the bit.</summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0.8f)]
    [InlineData(0f, 3f, 4f)]
    public void A_turn_about_an_axis_is_the_turn_about_its_normal(float x, float y, float z)
    {
        var axis = new Vector3(x, y, z);
        foreach (float degrees in new[] { -37.5f, 0f, 90f, 400f })
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Rotation.Deg2Rad), Rotation.AngleAxis(degrees, axis));
    }

    [Fact]
    public void Euler_turns_z_then_x_then_y_about_fixed_axes()
    {
        var q = Rotation.Euler(90f, 90f, 0f);
        // X by 90 takes +Z to −Y, Y leaves −Y alone.
        AssertNear(-Vector3.UnitY, Rotation.Rotate(q, Vector3.UnitZ));
        // +Y: X takes it to +Z, then Y takes +Z to +X.
        AssertNear(Vector3.UnitX, Rotation.Rotate(q, Vector3.UnitY));
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_vector_with_up_kept_high()
    {
        var q = Rotation.LookRotation(new Vector3(1, 0, 1));
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), Rotation.Rotate(q, Vector3.UnitZ));
        AssertNear(Vector3.UnitY, Rotation.Rotate(q, Vector3.UnitY));
        AssertNear(Vector3.UnitX, Rotation.Rotate(Rotation.LookRotation(Vector3.UnitX), Vector3.UnitZ));
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
    }
}
