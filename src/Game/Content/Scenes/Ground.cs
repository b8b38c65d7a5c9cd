using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Scenes;

/// <summary>Static scenery: ground, roads, walls, buildings, ramps and loose props.</summary>
public static class Ground
{
    /// <summary>The tag of every road's collider.</summary>
    public const string StreetTag = "Street";

    public static readonly Material Grass = new("grass", new Color(0.32f, 0.5f, 0.22f));
    public static readonly Material Asphalt = new("asphalt", new Color(0.2f, 0.2f, 0.22f));
    public static readonly Material Concrete = new("concrete", new Color(0.62f, 0.62f, 0.6f));
    public static readonly Material Marking = new("marking", new Color(0.92f, 0.92f, 0.85f));
    public static readonly Material Kerb = new("kerb", new Color(0.75f, 0.2f, 0.15f));
    public static readonly Material Wood = new("crate", new Color(0.6f, 0.42f, 0.22f));
    public static readonly Material Barrel = new("barrel", new Color(0.15f, 0.3f, 0.7f));
    public static readonly Material Cone = new("cone", new Color(1f, 0.45f, 0.05f));
    public static readonly Material Ramp = new("ramp", new Color(0.85f, 0.7f, 0.15f));
    public static readonly Material Dirt = new("dirt", new Color(0.45f, 0.36f, 0.24f));

    /// <summary>What the ground drawn in each material is made of, which sets the dust wheels raise on it.</summary>
    private static readonly Dictionary<Material, GroundKind> Surfaces = new()
    {
        [Grass] = GroundKind.Grass,
        [Dirt] = GroundKind.Dirt,
        [Asphalt] = GroundKind.Asphalt,
        [Marking] = GroundKind.Asphalt,
        [Concrete] = GroundKind.Concrete,
        [Kerb] = GroundKind.Concrete,
        [Ramp] = GroundKind.Concrete,
    };

    /// <summary>An object with the shape's mesh at the given pose (shape built around the origin).</summary>
    public static GameObject Shape(Scene scene, string name, ShapeBuilder shape, Material material, Vector3 position, float heading = 0f, string tag = "")
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        o.Transform.SetPositionAndRotation(position, Platform.Maths.Rotation.AngleAxis(heading, Vector3.UnitY));
        o.AddComponent<MeshFilter>().Mesh = shape.Build(name);
        o.AddComponent<MeshRenderer>().Material = material;
        MarkSurface(o, material);
        return o;
    }

    /// <summary>Gives ground drawn in one of the ground materials the matching <see cref="GroundMaterial"/>.</summary>
    private static void MarkSurface(GameObject ground, Material material)
    {
        if (Surfaces.TryGetValue(material, out var kind)) ground.AddComponent<GroundMaterial>().kind = kind;
    }

    /// <summary>A static box standing on its base at the position (heading in degrees).</summary>
    public static GameObject Block(Scene scene, string name, Vector3 basePosition, Vector3 size, Material material, float heading = 0f, string tag = "")
    {
        var o = Shape(scene, name, new ShapeBuilder().Box(new Vector3(0, size.Y / 2, 0), size), material, basePosition, heading, tag);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, size.Y / 2, 0);
        box.Size = size;
        return o;
    }

    /// <summary>The ground: a flat slab whose top is at y = 0.</summary>
    public static GameObject Flat(Scene scene, float size, Material material)
    {
        var o = Shape(scene, "ground", new ShapeBuilder().Block(-size / 2, size / 2, -1f, 0f, -size / 2, size / 2), material, Vector3.Zero, 0f, effect.TerrainTag);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(size, 1f, size);
        return o;
    }

    /// <summary>
    /// Rolling terrain: flat (y = 0) within <paramref name="flatHalf"/> of the centre on both axes,
    /// rising into hills of up to <paramref name="hillHeight"/> beyond it; a static triangle-mesh collider.
    /// </summary>
    public static GameObject Hills(Scene scene, float size, float flatHalf, float hillHeight, Material material)
    {
        const float cell = 25f;
        float Height(float x, float z)
        {
            float beyond = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - flatHalf;
            if (beyond <= 0f) return 0f;
            float t = MathF.Min(1f, beyond / 150f);
            float rise = t * t * (3f - 2f * t);
            return rise * hillHeight * (0.35f + 0.65f * PerlinNoise.Sample(x * 0.012f + 17.3f, z * 0.012f + 5.1f));
        }
        var mesh = ProceduralMeshes.HeightField((int)(size / cell), cell, Height);
        var terrain = scene.CreateObject("terrain");
        terrain.Tag = effect.TerrainTag;
        terrain.AddComponent<MeshFilter>().Mesh = mesh;
        terrain.AddComponent<MeshRenderer>().Material = material;
        terrain.AddComponent<MeshCollider>().SharedMesh = mesh;
        MarkSurface(terrain, material);
        return terrain;
    }

    /// <summary>A straight road from a to b on the ground, with dashed centre markings.</summary>
    public static void Road(Scene scene, string name, Vector3 a, Vector3 b, float width)
    {
        var along = b - a;
        float length = along.Length();
        float heading = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
        var road = Shape(scene, name, new ShapeBuilder().Block(-width / 2, width / 2, -0.1f, 0.02f, -length / 2, length / 2),
            Asphalt, (a + b) / 2, heading, StreetTag);
        var box = road.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.04f, 0);
        box.Size = new Vector3(width, 0.12f, length);
        var dashes = new ShapeBuilder();
        for (float z = -length / 2 + 2f; z < length / 2 - 3f; z += 8f)
            dashes.Block(-0.08f, 0.08f, 0.021f, 0.026f, z, z + 3f);
        var marks = Shape(scene, name + "_marks", dashes, Marking, (a + b) / 2, heading);
        marks.Transform.SetParent(road.Transform, true);
    }

    /// <summary>A curved road through the given centre points (a bend), as straight pieces.</summary>
    public static void Bend(Scene scene, string name, Vector3 centre, float radius, float fromDegrees, float toDegrees, float width, int pieces = 8)
    {
        Vector3 At(float deg) => centre + new Vector3(MathF.Sin(deg * MathF.PI / 180f), 0, MathF.Cos(deg * MathF.PI / 180f)) * radius;
        for (int i = 0; i < pieces; i++)
        {
            float d0 = fromDegrees + (toDegrees - fromDegrees) * i / pieces;
            float d1 = fromDegrees + (toDegrees - fromDegrees) * (i + 1) / pieces;
            var a = At(d0);
            var b = At(d1);
            var dir = Vector3.Normalize(b - a);
            Road(scene, $"{name}_{i}", a - dir * 0.6f, b + dir * 0.6f, width);
        }
    }

    /// <summary>A static ramp rising along its heading from 0 to <paramref name="height"/> over <paramref name="length"/>.</summary>
    public static GameObject RampAt(Scene scene, string name, Vector3 start, float heading, float length, float width, float height)
    {
        var shape = new ShapeBuilder().Profile(-width / 2, width / 2, new[]
        {
            new Vector3(0f, 0f, 0.001f), new Vector3(length, 0f, height),
        });
        var ramp = Shape(scene, name, shape, Ramp, start, heading, effect.TerrainTag);
        ramp.AddComponent<MeshCollider>().SharedMesh = ramp.GetComponent<MeshFilter>()!.Mesh;
        return ramp;
    }

    /// <summary>
    /// A static kicker: its surface bends up along a circular arc from flat at its foot to
    /// <paramref name="height"/> at its lip, so a fast car is lifted steadily instead of struck by a slope.
    /// </summary>
    public static GameObject KickerAt(Scene scene, string name, Vector3 start, float heading, float length, float width, float height, int segments = 20)
    {
        float radius = (length * length + height * height) / (2f * height);
        var profile = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float z = length * i / segments;
            float top = radius - MathF.Sqrt(radius * radius - z * z);
            profile[i] = new Vector3(z, 0f, MathF.Max(top, 0.001f));
        }
        var ramp = Shape(scene, name, new ShapeBuilder().Profile(-width / 2, width / 2, profile), Ramp, start, heading, effect.TerrainTag);
        ramp.AddComponent<MeshCollider>().SharedMesh = ramp.GetComponent<MeshFilter>()!.Mesh;
        return ramp;
    }

    /// <summary>A loose prop on the ground that vehicles push and knock over.</summary>
    public static GameObject Prop(Scene scene, string name, Vector3 position, PropKind kind)
    {
        var (shape, material, mass, collider) = kind switch
        {
            PropKind.Crate => (new ShapeBuilder().Box(new Vector3(0, 0.5f, 0), Vector3.One), Wood, 40f, (Action<GameObject>)(o =>
            {
                var b = o.AddComponent<BoxCollider>();
                b.Center = new Vector3(0, 0.5f, 0);
            })),
            PropKind.Barrel => (new ShapeBuilder().Cylinder(new Vector3(0, 0.45f, 0), 0.3f, 0.9f, 1, 12), Barrel, 30f, o =>
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Center = new Vector3(0, 0.45f, 0);
                c.Radius = 0.3f;
                c.Height = 0.9f;
            }),
            _ => (new ShapeBuilder().Profile(-0.2f, 0.2f, new[] { new Vector3(-0.2f, 0f, 0.1f), new Vector3(0f, 0f, 0.75f), new Vector3(0.2f, 0f, 0.1f) }), Cone, 4f, o =>
            {
                var b = o.AddComponent<BoxCollider>();
                b.Center = new Vector3(0, 0.3f, 0);
                b.Size = new Vector3(0.4f, 0.6f, 0.4f);
            }),
        };
        var prop = Shape(scene, name, shape, material, position);
        collider(prop);
        prop.AddComponent<Rigidbody>().Mass = mass;
        return prop;
    }
}

public enum PropKind { Crate, Barrel, Cone }
