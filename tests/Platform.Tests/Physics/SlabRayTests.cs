using Jitter2.Collision;
using Jitter2.LinearMath;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class SlabRayTests
{
    /// <summary>
    /// The tree walk tests two boxes at once in vector lanes: whether a ray enters each must be the
    /// solver tree's own answer, to the bit of where, and whether it passes near each must hold for
    /// every box the one-at-a-time widened test lets through, or the ray aside would miss what it meets.
    /// Rays slant across all three axes (the lanes' case) or run along an axis plane (tested one axis
    /// at a time); boxes lie all round them, some about the
    /// ray's start, some specks a hair beside it.
    /// </summary>
    [Fact]
    public void Boxes_met_two_at_a_time_are_met_as_one_at_a_time()
    {
        var random = new Random(7);
        float Between(float low, float high) => low + (float)random.NextDouble() * (high - low);
        JVector Around(float half) => new(Between(-half, half), Between(-half, half), Between(-half, half));
        TreeBox Box(JVector near)
        {
            JVector a = near + Around(6f), b = near + Around(6f);
            return new TreeBox(JVector.Min(a, b), JVector.Max(a, b));
        }
        // A speck of a box a hair beside the ray: missed, but passed near or not.
        TreeBox Grazed(JVector on, JVector aside)
        {
            JVector centre = on + aside * Between(0f, 2e-3f), half = new(2e-5f);
            return new TreeBox(centre - half, centre + half);
        }
        for (int ray = 0; ray < 400; ray++)
        {
            JVector origin = Around(20f);
            JVector direction = JVector.Normalize(Around(1f));
            if (ray % 4 == 0) direction = JVector.Normalize(new JVector(direction.X, 0f, direction.Z));
            float reach = ray % 3 == 0 ? float.MaxValue : Between(0f, 60f);
            var slabs = new RayQuery.SlabRay(origin, direction);
            for (int pair = 0; pair < 20; pair++)
            {
                JVector along = origin + direction * Between(-10f, 70f);
                TreeBox a = Box(along), b = (pair % 5) switch
                {
                    0 => Box(origin),
                    1 => Grazed(along, JVector.Normalize(JVector.Cross(direction, Around(1f)))),
                    _ => Box(along + Around(3f)),
                };
                slabs.Meet(a, b, reach, out var met);
                AssertMet(a, met.OnA, met.EnterA, met.NearA);
                AssertMet(b, met.OnB, met.EnterB, met.NearB);
            }

            void AssertMet(TreeBox box, bool on, float enter, bool near)
            {
                bool entered = box.RayIntersect(origin, direction, out float treeEnter) && !(treeEnter > reach);
                Assert.Equal(entered, on);
                if (on) Assert.Equal(BitConverter.SingleToInt32Bits(treeEnter), BitConverter.SingleToInt32Bits(enter));
                var bounds = box.AsJBoundingBox();
                if (RayQuery.MayMeet(bounds, origin, direction, reach))
                {
                    Assert.True(near);
                    Assert.True(slabs.Passes(bounds, reach));
                }
            }
        }
    }
}
