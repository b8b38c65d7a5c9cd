using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>Small sums on the solver's axis-aligned boxes that it has no call for.</summary>
internal static class BoundingBoxes
{
    /// <summary>The box grown by <paramref name="margin"/> metres on every side.</summary>
    public static JBoundingBox Widened(in JBoundingBox box, float margin)
    {
        var widen = new JVector(margin);
        return new JBoundingBox(box.Min - widen, box.Max + widen);
    }
}
