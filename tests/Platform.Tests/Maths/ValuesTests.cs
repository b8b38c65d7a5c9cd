/*
 * Pins down the scalar helpers with worked values: capped steps, angle wrapping, tolerances,
 * clamping and rounding.
 */
using System.Numerics;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Tests.Maths;

public class ValuesTests
{
    [Theory]
    [InlineData(0.9f, 1f, 0.5f, 1f)]
    [InlineData(0f, -1f, 0.25f, -0.25f)]
    [InlineData(5f, 5f, 0f, 5f)]
    public void Step_toward_moves_at_most_the_step(float current, float target, float d, float expected) =>
        Assert.Equal(expected, Values.StepToward(current, target, d), 5);

    /// <summary>
    /// From 350 to 10 is +20 through 360, so a step of 5 gives 355. From 40 to 400 is no turn at
    /// all, and the target comes back as written, 400.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(0f, 400f, 10f, 10f)]
    [InlineData(40f, 400f, 10f, 400f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void Angle_step_toward_takes_the_short_way(float current, float target, float d, float expected) =>
        Assert.Equal(expected, Values.AngleStepToward(current, target, d), 4);

    [Fact]
    public void Nearly_equal_is_relative_and_is_zero_uses_the_squared_length()
    {
        Assert.True(Values.NearlyEqual(1000000f, 1000000.5f));
        Assert.False(Values.NearlyEqual(1f, 1.0001f));
        Assert.True(Values.NearlyEqual(0f, 0f));
        // Squared lengths are 1e-12 here and 1e-8 below; the limit lies between them.
        Assert.True(Values.IsZero(new Vector3(1e-6f, 0, 0)));
        Assert.False(Values.IsZero(new Vector3(1e-4f, 0, 0)));
    }

    [Fact]
    public void Lerp_clamps_and_rounding_goes_to_even()
    {
        Assert.Equal(10f, Values.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Values.Lerp(0f, 10f, -1f));
        Assert.Equal(2, Values.Round(2.5f));
        Assert.Equal(4, Values.Round(3.5f));
    }
}
