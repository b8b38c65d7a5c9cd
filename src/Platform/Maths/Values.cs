using System.Numerics;

namespace Vexlo.Platform.Maths;

/// <summary>The small numeric helpers every subsystem leans on.</summary>
public static class Values
{
    public static float Clamp(float x, float lo, float hi) => x < lo ? lo : x > hi ? hi : x;

    public static int Clamp(int x, int lo, int hi) => x < lo ? lo : x > hi ? hi : x;

    public static float Clamp01(float x) => Clamp(x, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Where t lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    public static float StepToward(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + maxDelta * (diff >= 0f ? 1f : -1f);
    }

    /// <summary>Moves a point straight toward another by at most maxDistance; gives the target itself once it is that close.</summary>
    public static Vector3 StepToward(Vector3 current, Vector3 target, float maxDistance)
    {
        var to = target - current;
        float distance = to.Length();
        if (distance <= maxDistance || distance == 0f) return target;
        return current + to / distance * maxDistance;
    }

    public static float AngleStepToward(float current, float target, float maxDelta)
    {
        float delta = ShortestAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return StepToward(current, current + delta, maxDelta);
    }

    /// <summary>target − current reduced into (−180, 180].</summary>
    public static float ShortestAngle(float current, float target)
    {
        float diff = target - current;
        float delta = diff - 360f * MathF.Floor(diff / 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    public static bool NearlyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    /// <summary>Rounds to the nearest whole number, halves to even.</summary>
    public static int Round(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    public static Vector3 Normalized(Vector3 v) => IsZero(v) ? Vector3.Zero : Vector3.Normalize(v);
}
