/*
 * Feeds the physics bad or degenerate input and checks that it answers with a log message, an
 * exception or a plain miss. The scene tests follow one path: start a headless host, build a scene
 * in the load callback, run some time, then read transforms or logged messages. Each of those
 * tests makes its own host, so none depends on another's state. Where a log is examined, the
 * capture must be attached before the step that is expected to write to it.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Physics;

public class PhysicsRobustnessTests
{
    [Fact]
    public void Non_finite_force_from_game_code_puts_the_body_back_at_rest()
    {
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("bad", s =>
        {
            PhysicsScenes.Ground(s);
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        });
        using var capture = new LogCapture(host.Runtime.Log);
        host.RunSeconds(0.5f);
        box.GetComponent<Rigidbody>()!.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        host.RunSeconds(1f);
        var p = box.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        // A 1 m cube resting on ground at height 0 has its centre at 0.5, so this band also rules
        // out a body that fell through or was thrown upwards.
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.Contains(capture.Messages, m => m.Contains("non-finite") && m.Contains("Box"));
    }

    [Fact]
    public void Flat_mesh_on_a_moving_body_gets_no_hull_and_no_crash()
    {
        var host = HeadlessHost.ForTests();
        GameObject sheet = null!;
        host.LoadScene("flat", s =>
        {
            sheet = s.CreateObject("Sheet");
            // Two cells a side give nine vertices, all at height 0, so the mesh encloses no
            // volume. The scene has no ground: any fall from the origin shows as a negative Y.
            sheet.AddComponent<MeshCollider>().SharedMesh = PhysicsScenes.GridMesh(2f, 2);
            sheet.AddComponent<Rigidbody>();
        });
        host.RunFrames(5);
        Assert.True(sheet.Transform.Position.Y < 0f, "falls like a body with no collider");
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false: a guard written as
    /// `mass &lt;= 0` would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void Mass_must_be_positive(float mass)
    {
        var body = new GameObject("Loose").AddComponent<Rigidbody>();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.Contains("positive", error.Message);
        // A refused value must leave the mass as it was, here the 1 of a new body.
        Assert.Equal(1f, body.Mass);
    }

    [Fact]
    public void Mesh_with_a_triangle_index_past_its_vertices_is_reported_not_thrown()
    {
        var host = HeadlessHost.ForTests();
        // Attached before the scene loads, so a complaint made during loading is caught as well as
        // one from the frames after it.
        using var capture = new LogCapture(host.Runtime.Log);
        host.LoadScene("broken", s =>
        {
            var ground = s.CreateObject("Broken");
            // Three vertices allow indices 0 to 2 only, so 7 points past the end.
            ground.AddComponent<MeshCollider>().SharedMesh = new Mesh { Name = "bad", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 7] };
        });
        host.RunFrames(2);
        Assert.Contains(capture.Messages, m => m.Contains("Broken") && m.Contains("index 7"));
    }

    [Fact]
    public void Zero_length_ray_and_steps_after_unload_do_nothing()
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("edge", s => PhysicsScenes.Ground(s));
        var physics = host.Scene.Physics;
        Assert.False(physics.Raycast(Vector3.One, Vector3.Zero, 10f, out _));
        Assert.False(physics.Raycast(Vector3.One, -Vector3.UnitY, 0f, out _));
        // From here on the world is gone: a step must return quietly, and a ray that would meet
        // the ground 5 m below must report a miss.
        physics.Dispose();
        physics.Step(0.02f);
        Assert.False(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
    }
}
