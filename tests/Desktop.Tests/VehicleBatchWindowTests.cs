using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

/// <summary>A vehicle drawn as one batch looks as it does with every piece drawn on its own.</summary>
[Collection("window")]
public class VehicleBatchWindowTests
{
    /// <summary>Frames for every piece to settle and join its batch.</summary>
    private const int ToBatch = 80;
    /// <summary>
    /// Pixels that may differ (by more than a few levels) between the two pictures, of 640×360 (under 1%):
    /// the batch merges its shadow's small pieces on the shadow grid too, and edges round a little differently.
    /// </summary>
    private const int Tolerance = 2000;

    /// <summary>The game's hatchback close up on a ground plane under a sun, its physics paused once it stands.</summary>
    private static (WindowProbe Probe, GameObject Car) CloseUp()
    {
        var probe = new WindowProbe(s =>
        {
            var ground = Stage(s, new Vector3(1.6f, 1.4f, 0.6f), new Vector3(0, 0.6f, 4.5f), 60, new Material("concrete", new Color(0.6f, 0.6f, 0.6f)));
            ground.AddComponent<Vexlo.Platform.Physics.BoxCollider>().Size = new Vector3(60, 0.2f, 60);
        });
        var car = probe.Runtime.Instantiate(VehicleCatalog.All[0], new Vector3(0, 0.3f, 4f), Quaternion.Identity);
        probe.Run(40);
        probe.Runtime.Time.TimeScale = 0f;
        return (probe, car);
    }

    /// <summary>A camera at <paramref name="eye"/> looking at <paramref name="target"/>, a sun, and a square ground of that side and look; returns the ground.</summary>
    private static GameObject Stage(Scene s, Vector3 eye, Vector3 target, float side, Material look)
    {
        var camera = s.CreateObject("camera");
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target);
        camera.AddComponent<Camera>();
        var sun = s.CreateObject("sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        sun.AddComponent<Light>();
        var ground = s.CreateObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(side, 0.2f, side));
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<MeshRenderer>().Material = look;
        return ground;
    }

    private static Picture Unbatched(WindowProbe probe)
    {
        probe.Host.BatchVehicles = false;
        return probe.Capture();
    }

    private static Picture Batched(WindowProbe probe, int frames = ToBatch)
    {
        probe.Host.BatchVehicles = true;
        probe.Run(frames);
        return probe.Capture();
    }

    private static bool Painted(byte r, byte g, byte b) => r > 90 && g < 60 && b < 60;

    [WindowFact]
    public void A_batched_vehicle_looks_as_it_does_piece_by_piece()
    {
        var (probe, _) = CloseUp();
        using var _ = probe;
        var alone = Unbatched(probe);
        var batched = Batched(probe);
        Assert.True(alone.Where(Painted).Count > 5000, $"the car should fill the view: {alone.Where(Painted).Count} painted pixels");
        Assert.True(probe.Host.MeshesDrawn < 15, $"{probe.Host.MeshesDrawn} meshes drawn for one car and the ground");
        int differ = batched.CountDifferences(alone);
        Assert.True(differ <= Tolerance, $"{differ} pixels differ");
    }

    [WindowFact]
    public void A_dent_and_a_fallen_panel_show_the_frame_they_happen()
    {
        var (probe, car) = CloseUp();
        using var _ = probe;
        var before = Batched(probe);

        // The biggest dentable panel caved in by a third of a metre, and a panel hanging off.
        var mesh = car.GetComponentsInChildren<deform>().Select(d => d.m).OfType<Mesh>().MaxBy(m => m.Vertices.Length)!;
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] -= new Vector3(0, 0.3f, 0) * (1 - MathF.Abs(vertices[i].X));
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
        var fallen = car.GetComponentsInChildren<fallscript>().First(f => !f.isglass && !f.issuspension).Transform;
        fallen.LocalPosition += new Vector3(1.0f, -0.3f, 0.4f);
        fallen.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        var batched = Batched(probe, frames: 0);
        var alone = Unbatched(probe);

        Assert.True(batched.CountDifferences(before) > 800, "the dent and the fallen panel should change the picture");
        int differ = batched.CountDifferences(alone);
        Assert.True(differ <= Tolerance, $"{differ} pixels differ from the same damage drawn piece by piece");
    }

    [WindowFact]
    public void Loose_glass_shards_batched_blend_over_the_ground_as_they_do_one_by_one()
    {
        var shardGlass = new Material("glass shard", new Color(0.55f, 0.68f, 0.75f, 0.55f));
        using var probe = new WindowProbe(s =>
        {
            Stage(s, new Vector3(0, 2.2f, -1.2f), new Vector3(0, 0, 0.4f), 20, new Material("tarmac", new Color(0.5f, 0.1f, 0.1f)));
            // A pane broken on the ground: its shards each a body, under one object that is none.
            var pane = s.CreateObject("shattered");
            for (int i = 0; i < 12; i++)
            {
                var shard = s.CreateObject($"shard {i}", pane.Transform);
                shard.Transform.Position = new Vector3(-0.9f + 0.6f * (i % 4), 0.02f, 0.5f * (i / 4));
                shard.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
                shard.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(0.4f, 0.03f, 0.3f));
                shard.AddComponent<Vexlo.Platform.Physics.Rigidbody>().IsKinematic = true;
                shard.AddComponent<MeshRenderer>().Material = shardGlass;
            }
        });
        static bool Glassy(byte r, byte g, byte b) => g > 60 && b > 60;

        var alone = Unbatched(probe);
        int drawnAlone = probe.Host.MeshesDrawn;
        var batched = Batched(probe);

        Assert.True(alone.Where(Glassy).Count > 5000, $"the shards should cover the view: {alone.Where(Glassy).Count} glassy pixels");
        Assert.True(probe.Host.MeshesDrawn <= drawnAlone - 11, $"{probe.Host.MeshesDrawn} meshes drawn batched, {drawnAlone} one by one");
        int differ = batched.CountDifferences(alone);
        Assert.True(differ <= 50, $"{differ} pixels differ");
    }
}
