using Vexlo.Platform.Physics;
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;
using static Vexlo.Game.Content.Scenes.Ground;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// "Town": rolling hills round a flat town with a ring road with rounded corners around a cross of avenues, side streets with T-junctions,
/// blocks of buildings, a walled yard, a lot with ramps, and loose crates, barrels and cones.
/// </summary>
public static class TownScene
{
    public const string Name = "Town";
    public const int BuildIndex = 1;
    public const float RoadWidth = 10f;
    /// <summary>The side street and the market street run across the town this far north and south of the cross street.</summary>
    private const float SideStreetOffset = 110f;
    /// <summary>The two short streets stop this far short of the avenue, making T-junctions.</summary>
    private const float JunctionGap = 5f;

    /// <summary>The ring road's half-size and the radius of its rounded corners.</summary>
    public const float Ring = 200f, RingBend = 50f;
    /// <summary>Each rounded corner's centre sits this far in from both sides of the ring.</summary>
    private const float BendCentre = Ring - RingBend;

    /// <summary>
    /// Radius of the paved corners where the traffic loop turns right at the avenue's junctions, so
    /// that cars turning there stay on the road.
    /// </summary>
    public const float JunctionFillet = 12f;

    // An airstrip on the flat band east of the ring road, before the hills begin: aircraft start at
    // its south end facing north along it.
    public const float AirstripX = 222f;
    public const float AirstripLength = 460f;
    public const float AirstripWidth = 24f;
    public static Vector3 AirstripStart => new(AirstripX, 0f, -AirstripLength / 2f + 10f);

    private static readonly Material[] Facades =
    {
        new("facade_brick", new Color(0.62f, 0.32f, 0.24f)), new("facade_cream", new Color(0.85f, 0.8f, 0.68f)),
        new("facade_grey", new Color(0.5f, 0.53f, 0.56f)), new("facade_blue", new Color(0.35f, 0.45f, 0.6f)),
    };

    /// <param name="trafficCars">How many traffic cars in all; by default each route's own number.</param>
    public static void Build(Scene scene, int? firstVehicle, int? trafficCars = null, bool watchContent = false)
    {
        Hills(scene, 1400f, 240f, 40f, Grass);
        Roads(scene);
        Buildings(scene);
        Yard(scene);
        RampLot(scene);
        Props(scene);
        Airstrip(scene);
        PlaySceneKit.SceneCamera(scene, new Vector3(25, 22, -105), new Vector3(0, 0, -60));
        var level = PlaySceneKit.Build(scene, new Pose(new Vector3(0, 0.2f, -60f)), new[]
        {
            new Pose(new Vector3(0, 0.2f, -150f)), new Pose(new Vector3(-100f, 0.2f, 0), 90f),
            new Pose(new Vector3(100f, 0.2f, 0), -90f), new Pose(new Vector3(0, 0.2f, 150f), 180f),
        }, firstVehicle, new Pose(AirstripStart + new Vector3(0, 0.2f, 0)), watchContent);
        var traffic = TownTraffic.Build(scene, level, Vehicles.TrafficTemplates.All, trafficCars);
        PlaySceneKit.TrafficSwitches(level, TownTraffic.Routes.Select((route, i) => (route.Label, traffic[i])).ToList());
    }

    private static void Roads(Scene scene)
    {
        const float r = Ring, c = BendCentre, side = SideStreetOffset;
        Road(scene, "avenue", new Vector3(0, 0, -r), new Vector3(0, 0, r), RoadWidth);
        Road(scene, "crossstreet", new Vector3(-r, 0, 0), new Vector3(r, 0, 0), RoadWidth);
        Road(scene, "sidestreet", new Vector3(-r, 0, side), new Vector3(-JunctionGap, 0, side), RoadWidth);
        Road(scene, "marketstreet", new Vector3(JunctionGap, 0, -side), new Vector3(r, 0, -side), RoadWidth);
        Road(scene, "ring_east", new Vector3(r, 0, -c), new Vector3(r, 0, c), RoadWidth);
        Road(scene, "ring_west", new Vector3(-r, 0, -c), new Vector3(-r, 0, c), RoadWidth);
        Road(scene, "ring_north", new Vector3(-c, 0, r), new Vector3(c, 0, r), RoadWidth);
        Road(scene, "ring_south", new Vector3(-c, 0, -r), new Vector3(c, 0, -r), RoadWidth);
        Bend(scene, "bend_ne", new Vector3(c, 0, c), RingBend, 0f, 90f, RoadWidth);
        Bend(scene, "bend_se", new Vector3(c, 0, -c), RingBend, 90f, 180f, RoadWidth);
        Bend(scene, "bend_sw", new Vector3(-c, 0, -c), RingBend, 180f, 270f, RoadWidth);
        Bend(scene, "bend_nw", new Vector3(-c, 0, c), RingBend, 270f, 360f, RoadWidth);
        Fillet(scene, "fillet_centre", new Vector3(JunctionFillet, 0, -JunctionFillet), 270f);
        Fillet(scene, "fillet_east", new Vector3(Ring - JunctionFillet, 0, -JunctionFillet), 0f);
        Fillet(scene, "fillet_south", new Vector3(JunctionFillet, 0, -Ring + JunctionFillet), 180f);
    }

    /// <summary>
    /// A paved inside corner of a junction: a quarter turn of road round the given centre, and a
    /// second, tighter one inside it for the cars that cut the corner, both reaching a little past
    /// the turn on either side, where a car cutting in joins or leaves the straight.
    /// </summary>
    private static void Fillet(Scene scene, string name, Vector3 centre, float fromDegrees)
    {
        const float Overrun = 25f;
        float from = fromDegrees - Overrun, to = fromDegrees + 90f + Overrun;
        Bend(scene, name, centre, JunctionFillet, from, to, RoadWidth, pieces: 6);
        Bend(scene, name + "_inner", centre, JunctionFillet / 2f, from, to, JunctionFillet * 2f / 3f, pieces: 6);
    }

    private static void Buildings(Scene scene)
    {
        var random = new GameRandom(11);
        int n = 0;
        foreach (var (x0, x1, z0, z1) in new[] { (15f, 185f, 15f, 185f), (-185f, -15f, 125f, 185f), (-185f, -15f, 15f, 95f), (15f, 185f, -95f, -15f) })
            for (float x = x0 + 10; x < x1 - 10; x += 34f)
                for (float z = z0 + 10; z < z1 - 10; z += 38f)
                {
                    var size = new Vector3(14f + random.Value * 10f, 8f + random.Value * 26f, 14f + random.Value * 12f);
                    size = new Vector3(MathF.Min(size.X, x1 - 5f - x), size.Y, MathF.Min(size.Z, z1 - 5f - z));
                    if (size.X < 8f || size.Z < 8f || OnABend(x, z, size)) continue;
                    Block(scene, $"building{n}", new Vector3(x + size.X / 2, 0, z + size.Z / 2), size, Facades[n % Facades.Length]);
                    n++;
                }
    }

    /// <summary>True when a footprint reaches into one of the ring road's rounded corners.</summary>
    private static bool OnABend(float x, float z, Vector3 size)
    {
        foreach (var (cx, cz) in new[] { (x, z), (x + size.X, z), (x, z + size.Z), (x + size.X, z + size.Z) })
        {
            if (MathF.Abs(cx) <= BendCentre || MathF.Abs(cz) <= BendCentre) continue;
            var bendCentre = new Vector2(MathF.Sign(cx) * BendCentre, MathF.Sign(cz) * BendCentre);
            if (Vector2.Distance(new Vector2(cx, cz), bendCentre) > RingBend - RoadWidth) return true;
        }
        return false;
    }

    /// <summary>A walled yard on the south-east block: solid walls to crash into, with a gap to drive in.</summary>
    private static void Yard(Scene scene)
    {
        var wall = new Vector3(60f, 3f, 0.6f);
        Block(scene, "yardwall_north", new Vector3(80, 0, -125), wall, Concrete);
        Block(scene, "yardwall_south", new Vector3(80, 0, -185), wall, Concrete);
        Block(scene, "yardwall_east", new Vector3(110, 0, -155), new Vector3(0.6f, 3f, 60f), Concrete);
        Block(scene, "yardwall_west_a", new Vector3(50, 0, -135), new Vector3(0.6f, 3f, 20f), Concrete);
        Block(scene, "yardwall_west_b", new Vector3(50, 0, -175), new Vector3(0.6f, 3f, 20f), Concrete);
        for (int i = 0; i < 6; i++) Block(scene, $"barrier{i}", new Vector3(-20f, 0, -90f + i * 4.2f), new Vector3(0.6f, 0.9f, 4f), Concrete);
    }

    /// <summary>An open lot on the south-west block with two jump ramps and a landing strip.</summary>
    private static void RampLot(Scene scene)
    {
        // The lot's own thin collider puts wheels on its concrete rather than on the grass beneath.
        var lot = Shape(scene, "lot", new Shapes.ShapeBuilder().Block(-70f, 70f, 0f, 0.015f, -85f, 85f), Concrete, new Vector3(-100, 0, -105), 0f, effect.TerrainTag);
        var slab = lot.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, 0.0075f, 0f);
        slab.Size = new Vector3(140f, 0.015f, 170f);
        RampAt(scene, "ramp_small", new Vector3(-70, 0, -170), 0f, 10f, 6f, 1.6f);
        RampAt(scene, "ramp_big", new Vector3(-130, 0, -170), 0f, 16f, 8f, 3.5f);
        RampAt(scene, "ramp_kicker", new Vector3(-40, 0, -60), 90f, 5f, 5f, 0.8f);
    }

    private static void Airstrip(Scene scene)
    {
        float half = AirstripLength / 2f;
        Shape(scene, "airstrip", new Shapes.ShapeBuilder().Block(-AirstripWidth / 2f, AirstripWidth / 2f, 0.002f, 0.01f, -half, half),
            Asphalt, new Vector3(AirstripX, 0, 0), 0f, effect.TerrainTag);
        var dashes = new Shapes.ShapeBuilder();
        for (float z = -half + 20f; z < half - 20f; z += 30f) dashes.Block(-0.3f, 0.3f, 0.011f, 0.014f, z, z + 15f);
        Shape(scene, "airstrip_marks", dashes, Marking, new Vector3(AirstripX, 0, 0));
    }

    private static void Props(Scene scene)
    {
        for (int i = 0; i < 8; i++) Prop(scene, $"cone{i}", new Vector3(7.5f, 0.02f, -40f + i * 3f), PropKind.Cone);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3 - i; j++)
                Prop(scene, $"crate{i}_{j}", new Vector3(-12f + j * 1.05f + i * 0.5f, i * 1.0f, -20f), PropKind.Crate);
        for (int i = 0; i < 6; i++) Prop(scene, $"barrel{i}", new Vector3(12f + (i % 3) * 0.8f, 0, 8f + (i / 3) * 0.8f), PropKind.Barrel);
    }
}
