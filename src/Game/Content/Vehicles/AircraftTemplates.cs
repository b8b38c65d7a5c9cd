using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using static Vexlo.Game.Content.Vehicles.VehicleParts;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The aircraft: a light helicopter and a high-wing light plane.</summary>
public static class AircraftTemplates
{
    public static GameObject Helicopter(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var fuselage = v.PaintedPart(Fuselage, new ShapeBuilder().Profile(-0.75f, 0.75f, new[]
        {
            new Vector3(-1.3f, 0.75f, 1.6f), new Vector3(-0.8f, 0.55f, 2.05f), new Vector3(0.8f, 0.5f, 2.1f),
            new Vector3(1.3f, 0.6f, 1.55f),
        }), collider: false);
        v.Collider(fuselage, new Vector3(0, 1.35f, 0.2f), new Vector3(1.5f, 1.5f, 3.2f));
        v.Part(Windscreen, new ShapeBuilder().Profile(-0.7f, 0.7f, new[]
        {
            new Vector3(1.3f, 0.62f, 1.55f), new Vector3(1.75f, 0.75f, 1.3f), new Vector3(2.1f, 0.95f, 1.0f),
        }), VehicleMaterials.Glass);
        v.PaintedPart(TailBoom, new ShapeBuilder().Profile(-0.2f, 0.2f, new[]
        {
            new Vector3(-5.4f, 1.45f, 1.7f), new Vector3(-1.3f, 1.3f, 1.85f),
        }));
        v.PaintedPart(Fin, new ShapeBuilder().Profile(-0.04f, 0.04f, new[]
        {
            new Vector3(-5.8f, 1.4f, 2.5f), new Vector3(-5.2f, 1.5f, 2.1f),
        }));
        v.Part(Stabiliser, new ShapeBuilder().Block(-0.7f, 0.7f, 1.55f, 1.6f, -4.6f, -4.2f), VehicleMaterials.Plastic);
        var skids = v.Part(Skids, new ShapeBuilder()
            .Cylinder(new Vector3(-0.95f, 0.06f, 0.2f), 0.05f, 2.8f, 2, 8)
            .Cylinder(new Vector3(0.95f, 0.06f, 0.2f), 0.05f, 2.8f, 2, 8)
            .Block(-0.95f, -0.9f, 0.06f, 0.7f, 0.8f, 0.86f).Block(0.9f, 0.95f, 0.06f, 0.7f, 0.8f, 0.86f)
            .Block(-0.95f, -0.9f, 0.06f, 0.7f, -0.5f, -0.44f).Block(0.9f, 0.95f, 0.06f, 0.7f, -0.5f, -0.44f)
            .Block(-0.95f, 0.95f, 0.62f, 0.68f, 0.8f, 0.86f).Block(-0.95f, 0.95f, 0.62f, 0.68f, -0.5f, -0.44f), VehicleMaterials.Metal, collider: false);
        v.Collider(skids, new Vector3(0, 0.06f, 0.2f), new Vector3(2f, 0.12f, 2.8f));
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.45f, 0.45f, 2.05f, 2.35f, -1.0f, 0.6f), VehicleMaterials.Metal);
        v.Part(RotorMast, new ShapeBuilder().Cylinder(new Vector3(0, 2.45f, 0.2f), 0.08f, 0.3f, 1, 8), VehicleMaterials.Metal, collider: false).Tag = "";

        var rotor = v.Part(Rotor, new ShapeBuilder()
            .Box(new Vector3(0, 2.62f, 0.2f), new Vector3(9.6f, 0.04f, 0.28f))
            .Box(new Vector3(0, 2.62f, 0.2f), new Vector3(0.28f, 0.04f, 9.6f))
            .Cylinder(new Vector3(0, 2.62f, 0.2f), 0.2f, 0.12f, 1, 10), VehicleMaterials.Rotor, collider: false);
        var tailRotor = v.Part(TailRotor, new ShapeBuilder()
            .Box(new Vector3(0.25f, 2.05f, -5.55f), new Vector3(0.03f, 1.4f, 0.12f))
            .Box(new Vector3(0.25f, 2.05f, -5.55f), new Vector3(0.03f, 0.12f, 1.4f)), VehicleMaterials.Rotor, collider: false);
        v.Part(Interior, new ShapeBuilder().Block(-0.6f, 0.6f, 0.6f, 1.2f, -0.4f, 0.6f), VehicleMaterials.Interior, collider: false).Tag = "";
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.6f, 0.6f, 1.0f, 1.2f, 1.2f, 1.45f),
            new Vector3(0, 0.6f, 1.55f));

        var engine = v.Root.AddComponent<airplaneengine>();
        engine.copter = v.Body;
        engine.rotoranim = rotor;
        engine.tailrotoranim = tailRotor;
        engine.isplane = false;

        v.Cameras(new Vector3(0, 4.5f, -13f), new Vector3(0, 1.5f, 1f), new Vector3(-0.35f, 1.75f, 1.0f), new Vector3(-0.35f, 1.2f, 20f),
            new Vector3(0, 4f, 9f), new Vector3(0, 1f, -10f));
        return v.Finish();
    }

    public static GameObject Plane(VehicleDefinition definition)
    {
        var v = new VehicleBuild(definition);
        var fuselage = v.PaintedPart(Fuselage, new ShapeBuilder().Profile(-0.55f, 0.55f, new[]
        {
            new Vector3(-5.0f, 1.35f, 1.65f), new Vector3(-2.0f, 0.95f, 1.95f), new Vector3(-0.2f, 0.75f, 2.05f),
            new Vector3(1.3f, 0.75f, 1.6f), new Vector3(2.4f, 1.0f, 1.5f),
        }), collider: false);
        v.Collider(fuselage, new Vector3(0, 1.4f, -1.0f), new Vector3(1.1f, 1.1f, 7.2f));
        v.Part(Windscreen, CarTemplates.Slab(-0.5f, 0.5f, 1.3f, 1.6f, 0.4f, 2.05f), VehicleMaterials.Glass);
        foreach (var (name, x) in new[] { (WindowLeft, -0.56f), (WindowRight, 0.53f) })
            v.Part(name, new ShapeBuilder().Block(x, x + 0.03f, 1.5f, 1.95f, -1.0f, 0.9f), VehicleMaterials.Glass);
        v.PaintedPart(WingLeft, new ShapeBuilder().Profile(-5.5f, -0.5f, new[]
        {
            new Vector3(-0.6f, 2.08f, 2.12f), new Vector3(-0.2f, 2.06f, 2.2f), new Vector3(0.9f, 2.08f, 2.16f),
        }));
        v.PaintedPart(WingRight, new ShapeBuilder().Profile(0.5f, 5.5f, new[]
        {
            new Vector3(-0.6f, 2.08f, 2.12f), new Vector3(-0.2f, 2.06f, 2.2f), new Vector3(0.9f, 2.08f, 2.16f),
        }));
        v.Part(WingRoot, new ShapeBuilder().Block(-0.55f, 0.55f, 2.0f, 2.12f, -0.6f, 0.9f), VehicleMaterials.Plastic, collider: false);
        v.Part(WingStruts, new ShapeBuilder()
            .Hexahedron(Strut(-0.55f, 1.0f, -2.6f, 2.06f, 0.2f))
            .Hexahedron(Strut(0.55f, 1.0f, 2.6f, 2.06f, 0.2f)), VehicleMaterials.Metal, collider: false).Tag = "";
        v.PaintedPart(Tailplane, new ShapeBuilder().Profile(-1.75f, 1.75f, new[]
        {
            new Vector3(-5.0f, 1.52f, 1.58f), new Vector3(-4.3f, 1.52f, 1.58f),
        }));
        v.PaintedPart(Fin, new ShapeBuilder().Profile(-0.04f, 0.04f, new[]
        {
            new Vector3(-5.1f, 1.6f, 2.8f), new Vector3(-4.2f, 1.6f, 2.4f), new Vector3(-3.5f, 1.6f, 1.75f),
        }));
        v.Part(EngineBlock, new ShapeBuilder().Block(-0.35f, 0.35f, 1.0f, 1.45f, 1.5f, 2.3f), VehicleMaterials.Metal);
        var propeller = v.Part(Propeller, new ShapeBuilder()
            .Box(new Vector3(0, 1.25f, 2.5f), new Vector3(0.14f, 1.9f, 0.03f))
            .Cylinder(new Vector3(0, 1.25f, 2.5f), 0.14f, 0.2f, 2, 10), VehicleMaterials.Rotor, collider: false);
        v.Part(Interior, new ShapeBuilder().Block(-0.45f, 0.45f, 0.9f, 1.35f, -1.2f, 0.6f), VehicleMaterials.Interior, collider: false).Tag = "";
        v.SteeringWheel(new Vector3(-0.28f, 1.45f, 0.75f), 0.14f);
        v.PlayerOnlyParts(new ShapeBuilder().Block(-0.5f, 0.5f, 1.35f, 1.55f, 0.8f, 1.05f), new Vector3(-4.6f, 2.07f, 0.3f), new Vector3(4.6f, 2.07f, 0.3f));

        const float r = 0.3f;
        v.Wheel(WheelNose, new Vector3(0, r, 1.8f), r, 0.14f, 0.2f);
        var mainLeft = v.Wheel(WheelRearLeft, new Vector3(-1.2f, r, -0.3f), r, 0.16f, 0.2f);
        var mainRight = v.Wheel(WheelRearRight, new Vector3(1.2f, r, -0.3f), r, 0.16f, 0.2f);
        v.Part(LandingGear, new ShapeBuilder()
            .Hexahedron(Strut(-1.2f, 0.3f, -0.5f, 0.85f, -0.3f))
            .Hexahedron(Strut(1.2f, 0.3f, 0.5f, 0.85f, -0.3f))
            .Block(-0.03f, 0.03f, 0.3f, 0.9f, 1.77f, 1.83f), VehicleMaterials.Metal, collider: false).Tag = "";

        var fus = v.Root.AddComponent<Plane_fusalage>();
        fus.m_Rigidbody = v.Body;
        fus.rotoranim = propeller;
        fus.rearwheels = new[] { mainLeft, mainRight };
        var engine = v.Root.AddComponent<airplaneengine>();
        engine.copter = v.Body;
        engine.rotoranim = propeller;
        engine.isplane = true;
        engine.fusalage = fus;

        v.Cameras(new Vector3(0, 4f, -14f), new Vector3(0, 1.8f, 1f), new Vector3(-0.28f, 1.85f, 0.2f), new Vector3(-0.28f, 1.6f, 20f),
            new Vector3(0, 4f, 10f), new Vector3(0, 1.5f, -10f));
        return v.Finish();
    }

    /// <summary>A thin slanted strut from (xLow, yLow) to (xHigh, yHigh) at depth z.</summary>
    private static Vector3[] Strut(float xLow, float yLow, float xHigh, float yHigh, float z) => new[]
    {
        new Vector3(xLow - 0.03f, yLow, z - 0.05f), new Vector3(xLow + 0.03f, yLow, z - 0.05f),
        new Vector3(xLow + 0.03f, yLow, z + 0.05f), new Vector3(xLow - 0.03f, yLow, z + 0.05f),
        new Vector3(xHigh - 0.03f, yHigh, z - 0.05f), new Vector3(xHigh + 0.03f, yHigh, z - 0.05f),
        new Vector3(xHigh + 0.03f, yHigh, z + 0.05f), new Vector3(xHigh - 0.03f, yHigh, z + 0.05f),
    };
}
