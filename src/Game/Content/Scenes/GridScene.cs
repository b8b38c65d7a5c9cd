using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Scenes.Ground;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// "Grid", the proving ground: flat concrete marked every 20 m, the spawn point facing +Z with a solid
/// crash wall 100 m ahead, a jump lane with its ramp, a field of bumps, a skid pad and a runway.
/// </summary>
public static class GridScene
{
    public const string Name = "Grid";
    public const int BuildIndex = 2;
    public const float CrashWallDistance = 100f;

    // The runway runs along +Z well east of the crash wall. Aircraft start at its south threshold,
    // facing along it, with its whole length ahead.
    public const float RunwayX = 150f;
    public const float RunwayLength = 800f;
    public const float RunwayWidth = 30f;
    public const float ThresholdSetback = 15f;
    public static Vector3 RunwayStart => new(RunwayX, 0f, -RunwayLength / 2f);

    // The jump lane leaves the spawn point a gentle turn to the left of straight ahead and runs clear
    // of the crash wall's end: long enough for a quick car to reach 25 m/s and more before the ramp,
    // with open ground beyond it to land and roll out on. The kicker is long and gently curved (about
    // 11 degrees at its 3 m lip): a short straight slope met at speed loads the wheels as hard as a
    // landing and would wreck the tyres before the car ever left the ground.
    public const float JumpLaneHeading = -20f;
    public const float JumpRampDistance = 90f;
    public const float JumpRampLength = 30f;
    public const float JumpRampWidth = 10f;
    public const float JumpRampHeight = 3f;
    private const float JumpLaneWidth = 10f;
    private const float LandingLength = 150f;

    private static readonly Material Pad = new("skidpad", new Color(0.3f, 0.3f, 0.33f));

    public static void Build(Scene scene, int? firstVehicle, bool watchContent = false)
    {
        Flat(scene, 1600f, Concrete);
        GridLines(scene);
        // Untagged: the chase driver sees it as an obstacle, not as ground to drive on.
        Block(scene, "crashwall", new Vector3(0, 0, CrashWallDistance + 1f), new Vector3(40f, 4f, 2f), new Material("wall", new Color(0.75f, 0.72f, 0.3f)));
        JumpLane(scene);
        BumpField(scene);
        SkidPad(scene);
        Runway(scene);
        PlaySceneKit.SceneCamera(scene, new Vector3(20, 15, -30), new Vector3(0, 0, 20));
        PlaySceneKit.Build(scene, new Pose(new Vector3(0, 0.2f, 0)), new[]
        {
            new Pose(new Vector3(-15, 0.2f, 0)), new Pose(new Vector3(15, 0.2f, 0)), new Pose(new Vector3(150, 0.2f, -350)),
        }, firstVehicle, new Pose(RunwayStart + new Vector3(0, 0.2f, ThresholdSetback)), watchContent);
    }

    /// <summary>Where the jump lane points, on the ground, from the spawn point.</summary>
    public static Vector3 JumpLaneDirection => new(MathF.Sin(JumpLaneHeading * MathF.PI / 180f), 0f, MathF.Cos(JumpLaneHeading * MathF.PI / 180f));

    /// <summary>The foot of the jump ramp.</summary>
    public static Vector3 JumpRampStart => JumpLaneDirection * JumpRampDistance;

    /// <summary>
    /// A painted run-up from the spawn point to the ramp, edge lines and arrows on it, and a marked
    /// landing strip past the ramp.
    /// </summary>
    private static void JumpLane(Scene scene)
    {
        KickerAt(scene, "jumpramp", JumpRampStart, JumpLaneHeading, JumpRampLength, JumpRampWidth, JumpRampHeight);
        float half = JumpLaneWidth / 2f, landingEnd = JumpRampDistance + JumpRampLength + LandingLength;
        var lane = new ShapeBuilder().Block(-half, half, 0.002f, 0.009f, 0f, JumpRampDistance);
        Shape(scene, "jumplane", lane, Asphalt, Vector3.Zero, JumpLaneHeading);
        var marks = new ShapeBuilder();
        foreach (float x in new[] { -half, half - 0.25f })
        {
            marks.Block(x, x + 0.25f, 0.009f, 0.013f, 0f, JumpRampDistance);
            marks.Block(x, x + 0.25f, 0.003f, 0.008f, JumpRampDistance + JumpRampLength, landingEnd);
        }
        for (float z = 20f; z < JumpRampDistance - 10f; z += 25f)
        {
            marks.Block(-0.2f, 0.2f, 0.009f, 0.013f, z, z + 4f);
            marks.Polygon(new[] { new Vector3(-1.2f, 0.011f, z + 4f), new Vector3(0f, 0.011f, z + 6f), new Vector3(1.2f, 0.011f, z + 4f) }, Vector3.UnitY);
        }
        Shape(scene, "jumplane_marks", marks, Marking, Vector3.Zero, JumpLaneHeading);
    }

    private static void GridLines(Scene scene)
    {
        var lines = new ShapeBuilder();
        for (float c = -200f; c <= 200f; c += 20f)
        {
            lines.Block(c - 0.05f, c + 0.05f, 0.001f, 0.006f, -200f, 200f);
            lines.Block(-200f, 200f, 0.001f, 0.006f, c - 0.05f, c + 0.05f);
        }
        Shape(scene, "gridlines", lines, Marking, Vector3.Zero);
    }

    /// <summary>Rows of low round bumps across the lane, 15 cm high, every 4 m.</summary>
    private static void BumpField(Scene scene)
    {
        for (int i = 0; i < 12; i++)
        {
            var bump = Shape(scene, $"bump{i}", new ShapeBuilder().Cylinder(new Vector3(0, -0.15f, 0), 0.3f, 10f, 0, 12), Kerb,
                new Vector3(50f + (i % 2) * 1.5f, 0, 20f + i * 4f), 0f, effect.TerrainTag);
            bump.AddComponent<MeshCollider>().SharedMesh = bump.GetComponent<MeshFilter>()!.Mesh;
        }
    }

    private static void SkidPad(Scene scene)
    {
        var ring = new ShapeBuilder();
        var disc = new Vector3[48];
        for (int i = 0; i < disc.Length; i++)
        {
            float t = MathF.Tau * i / disc.Length;
            disc[i] = new Vector3(MathF.Sin(t) * 35f, 0.008f, MathF.Cos(t) * 35f);
        }
        ring.Polygon(disc, Vector3.UnitY);
        Shape(scene, "skidpad", ring, Pad, new Vector3(-90, 0, -80));
        var marks = new ShapeBuilder();
        for (int i = 0; i < 32; i++)
        {
            float t = MathF.Tau * i / 32;
            marks.Box(new Vector3(MathF.Sin(t) * 30f, 0.012f, MathF.Cos(t) * 30f), new Vector3(0.3f, 0.008f, 0.3f));
        }
        Shape(scene, "skidpad_marks", marks, Marking, new Vector3(-90, 0, -80));
    }

    private static void Runway(Scene scene)
    {
        float half = RunwayLength / 2f;
        var strip = new ShapeBuilder().Block(-RunwayWidth / 2f, RunwayWidth / 2f, 0.002f, 0.01f, -half, half);
        Shape(scene, "runway", strip, Asphalt, new Vector3(RunwayX, 0, 0), 0f, effect.TerrainTag);
        var dashes = new ShapeBuilder();
        for (float z = -390f; z < 390f; z += 30f) dashes.Block(-0.3f, 0.3f, 0.011f, 0.014f, z, z + 15f);
        for (float x = -13f; x <= 13f; x += 3.2f) dashes.Block(x, x + 1.6f, 0.011f, 0.014f, -395f, -375f);
        Shape(scene, "runway_marks", dashes, Marking, new Vector3(RunwayX, 0, 0));
    }
}
