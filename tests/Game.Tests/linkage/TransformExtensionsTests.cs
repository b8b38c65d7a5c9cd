/*
 * Checks the extension methods that change a single component of a transform's position, scale or
 * Euler angles, and the one that clears an array. The objects are created directly, without a
 * scene or host, so each effect is read back right after the call.
 */
using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.linkage;

public class TransformExtensionsTests
{
    [Fact]
    public void Each_setter_replaces_one_component_and_keeps_the_others()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var t = new GameObject("t", null, parent.Transform).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(1, 2, 3);

        t.SetLocalY(5);
        Assert.Equal(new Vector3(1, 5, 3), t.LocalPosition);
        // The parent stands at X = 10, so world X = 0 must be stored as local X = -10.
        t.SetPosX(0);
        Assert.Equal(new Vector3(0, 5, 3), t.Position);
        Assert.Equal(new Vector3(-10, 5, 3), t.LocalPosition);
        t.SetLocalScaleZ(7);
        Assert.Equal(new Vector3(1, 2, 7), t.LocalScale);
    }

    [Fact]
    public void Local_euler_setter_keeps_the_other_two_angles_as_read_back()
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(10, 350, 0);
        t.SetLocalEulerY(30);
        var e = t.LocalEulerAngles;
        Assert.Equal(10f, e.X, 3);
        Assert.Equal(30f, e.Y, 3);
        // A zero angle can come back from the rotation as a hair under 360, so both ends of the
        // circle count as zero.
        Assert.True(e.Z < 1e-3f || e.Z > 360f - 1e-3f);
    }

    [Fact]
    public void A_missing_transform_fails_with_a_null_reference()
    {
        Transform? missing = null;
        // Calling an extension method on null is legal in C#, so the exception has to come from
        // inside the method.
        Assert.Throws<NullReferenceException>(() => missing!.SetEulerZ(1));
    }

    [Fact]
    public void Reset_array_clears_every_element()
    {
        var refs = new object?[] { "a", new(), "c" };
        refs.ResetArray();
        Assert.All(refs, Assert.Null);
        var numbers = new[] { 1, 2 };
        numbers.ResetArray();
        Assert.Equal(new[] { 0, 0 }, numbers);
        // An empty array has nothing to clear; the check is that the call does not throw.
        Array.Empty<string>().ResetArray();
    }
}
