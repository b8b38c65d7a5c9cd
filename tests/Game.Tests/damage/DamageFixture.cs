using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

/// <summary>Small scenes for the damage components: a car body with one dentable panel, a wall, helpers for reports.</summary>
internal static class DamageFixture
{
    /// <summary>A flat grid of side × side vertices, spaced by the cell, in the local XZ plane centred on the origin.</summary>
    public static Mesh Grid(int side, float cell)
    {
        var vertices = new Vector3[side * side];
        float half = (side - 1) * cell * 0.5f;
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
                vertices[z * side + x] = new Vector3(x * cell - half, 0f, z * cell - half);
        var triangles = new List<int>();
        for (int z = 0; z + 1 < side; z++)
            for (int x = 0; x + 1 < side; x++)
            {
                int i = z * side + x;
                triangles.AddRange(new[] { i, i + side, i + 1, i + 1, i + side, i + side + 1 });
            }
        return new Mesh { Name = "grid", Vertices = vertices, Triangles = triangles.ToArray() };
    }

    /// <summary>The report a panel receives from a contact at a world point, pushed along the normal, met at the relative velocity.</summary>
    public static Collision Hit(Collider other, Collider panel, Vector3 point, Vector3 normal, Vector3 impulse, Vector3 relativeVelocity = default) =>
        new(other, new[] { new ContactPoint(point, normal, panel, other, 0f) }, impulse, relativeVelocity);

    /// <summary>An audio source with a short silent clip, so that it can play.</summary>
    public static AudioSource Sound(Scene scene, string name)
    {
        var source = scene.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, new float[100], 1000);
        return source;
    }

    /// <summary>
    /// A value x for which now − x is exactly the given gap in single precision; pick a moment whose
    /// float spacing is no coarser than the gap's (below 0.25 s for 0.1, below 0.5 s for 0.3).
    /// </summary>
    public static float TimeBefore(float now, float gap)
    {
        float x = now - gap;
        for (int i = 0; i < 64 && now - x != gap; i++)
            x = now - x > gap ? MathF.BitIncrement(x) : MathF.BitDecrement(x);
        Assert.Equal(gap, now - x);
        return x;
    }
}

/// <summary>A car body (no gravity, at rest) with one panel carrying <see cref="deform"/>, and a wall.</summary>
internal sealed class PanelScene
{
    public readonly HeadlessHost Host = HeadlessHost.ForTests();
    public GameObject Car = null!, Panel = null!, Wall = null!;
    public Rigidbody CarBody = null!, PanelBody = null!;
    public MeshCollider PanelCollider = null!;
    public BoxCollider WallCollider = null!;
    public Joint? Joint;
    public deform Dent = null!;
    public Mesh Mesh = null!;

    public PanelScene(bool falloff = false, bool hinge = false, bool joint = true, Action<deform>? tune = null)
    {
        Host.LoadScene("damage", scene =>
        {
            Car = scene.CreateObject("car");
            CarBody = Car.AddComponent<Rigidbody>();
            CarBody.Mass = 1000f;
            CarBody.UseGravity = false;

            Panel = scene.CreateObject("bonnet", Car.Transform);
            Panel.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
            Mesh = DamageFixture.Grid(21, 0.05f);
            Panel.AddComponent<MeshFilter>().Mesh = Mesh;
            PanelCollider = Panel.AddComponent<MeshCollider>();
            PanelCollider.SharedMesh = Mesh;
            PanelBody = Panel.AddComponent<Rigidbody>();
            PanelBody.Mass = 10f;
            PanelBody.UseGravity = false;
            if (joint)
            {
                Joint = hinge ? Panel.AddComponent<HingeJoint>() : Panel.AddComponent<FixedJoint>();
                Joint.ConnectedBody = CarBody;
                Joint.BreakForce = 1000f;
                Joint.BreakTorque = 400f;
            }
            Dent = Panel.AddComponent<deform>();
            Dent.falloff = falloff;
            Dent.fallthreshold = 4f;
            tune?.Invoke(Dent);

            Wall = scene.CreateObject("wall");
            Wall.Transform.Position = new Vector3(0f, 1f, 5f);
            WallCollider = Wall.AddComponent<BoxCollider>();
            WallCollider.Size = new Vector3(10f, 3f, 1f);
        });
        Host.RunFrames(1);
    }

    public float Now => Host.Runtime.Time.Time;

    /// <summary>Car and panel moving together at this speed along +Z.</summary>
    public void Drive(float speed)
    {
        CarBody.Velocity = new Vector3(0f, 0f, speed);
        PanelBody.Velocity = new Vector3(0f, 0f, speed);
    }

    /// <summary>A head-on contact at the panel's centre from the wall (at rest): normal −Z into the panel, met at the panel's velocity.</summary>
    public Collision WallHit(float impulse, Collider? other = null) =>
        DamageFixture.Hit(other ?? WallCollider, PanelCollider, Panel.Transform.Position, new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, -impulse),
            PanelBody.IsAlive() ? PanelBody.Velocity : Vector3.Zero);

    public Vector3[] Vertices => Mesh.Vertices;
}
