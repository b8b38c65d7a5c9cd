/*
 * Builds a demonstration scene from procedural meshes and connects it to on-screen controls. Build
 * creates the light, camera, ground and shapes first, because BuildControls needs the three boxes,
 * the wheel and the camera's audio source. BuildControls then creates the widgets under one canvas
 * and hands them, with those objects, to a SandboxControls component that reacts to them from then
 * on. Solid makes the mesh objects, and Ground gives the height for both terrain and road.
 */
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Content.Scenes;

/// <summary>
/// "Sandbox": a look at what the window can do before the play scenes exist — ground, lit boxes, a
/// wheel, a glass pane, smoke, a world text, and the on-screen controls (a label, a button that
/// clicks, a slider that turns the boxes, a joystick that drives the red box, a steering wheel).
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const int BuildIndex = 90;

    public static void Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        scene.CreateObject("Look").AddComponent<SceneLook>();

        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 4.5f, -13);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Camera>();
        // BuildControls receives this source as the clicker; without it the button would still
        // count but make no sound.
        camera.AddComponent<AudioSource>().SpatialBlend = 0;

        var ground = Solid(scene, "Ground", ProceduralMeshes.HeightField(60, 4f, (x, z) => Ground(x, z)), new Color(0.42f, 0.55f, 0.33f));
        ground.Tag = effect.TerrainTag;
        ground.GetComponent<MeshRenderer>()!.CastShadows = false; // flat ground shades nothing; spares the shadow pass
        // The 21 points run from x = -20 to 20 while z swings between 4 and 8. Heights are sampled
        // at z = 6 rather than on the curve, which makes no difference while the strip stays
        // within 25 of the origin.
        var road = ProceduralMeshes.RoadStrip(Enumerable.Range(0, 21).Select(i => new Vector3(-20 + i * 2, Ground(-20 + i * 2, 6), 6 + MathF.Sin(i * 0.3f) * 2)).ToList(), 6f, 0.05f);
        Solid(scene, "Road", road, new Color(0.22f, 0.22f, 0.24f));

        var red = Solid(scene, "Red Box", ProceduralMeshes.RoundedBox(new Vector3(1.6f, 1.2f, 3.2f), 0.2f), new Color(0.85f, 0.12f, 0.1f));
        // Y is half the box's height of 1.2, as for the blue and yellow boxes below, which rests a
        // mesh centred on its origin on ground at height 0.
        red.Transform.Position = new Vector3(0, 0.6f, 0);
        var blue = Solid(scene, "Blue Box", ProceduralMeshes.SubdividedBox(Vector3.One * 1.5f, 4), new Color(0.15f, 0.35f, 0.85f));
        blue.Transform.Position = new Vector3(-4, 0.75f, 2);
        var yellow = Solid(scene, "Yellow Box", ProceduralMeshes.Box(new Vector3(2, 2, 2)), new Color(0.95f, 0.75f, 0.15f));
        yellow.Transform.Position = new Vector3(4.5f, 1, 3);
        var wheel = Solid(scene, "Wheel", ProceduralMeshes.Wheel(0.36f, 0.25f), Color.White);
        wheel.Transform.Position = new Vector3(-1.8f, 0.36f, -2.5f);
        var cone = Solid(scene, "Cone", ProceduralMeshes.Cone(0.3f, 0.7f), new Color(1f, 0.45f, 0.05f));
        cone.Transform.Position = new Vector3(2, 0.35f, -3);
        var ball = Solid(scene, "Ball", ProceduralMeshes.Sphere(0.5f), new Color(0.9f, 0.9f, 0.92f));
        ball.Transform.Position = new Vector3(-6, 0.5f, -1);
        var post = Solid(scene, "Post", ProceduralMeshes.Cylinder(0.15f, 3f), new Color(0.6f, 0.6f, 0.62f));
        post.Transform.Position = new Vector3(6.5f, 1.5f, -1);
        var glass = Solid(scene, "Glass", ProceduralMeshes.Box(new Vector3(2.4f, 1.6f, 0.05f)), new Color(0.6f, 0.8f, 0.95f, 0.35f), "glass");
        glass.Transform.Position = new Vector3(2.5f, 0.8f, -1.5f);

        var smoke = scene.CreateObject("Smoke");
        // Just above the blue box, whose top is at 0.75 + 0.75 = 1.5, so move the two together.
        smoke.Transform.Position = new Vector3(-4, 1.6f, 2);
        var particles = smoke.AddComponent<ParticleSystem>();
        particles.StartColor = new Color(0.75f, 0.75f, 0.78f, 0.6f);
        particles.StartSize = 0.4f;
        particles.EndSizeFactor = 3f;
        particles.Lifetime = 2.5f;
        particles.Rate = 12;
        particles.Play();

        var sign = scene.CreateObject("Sign");
        sign.Transform.Position = new Vector3(4.5f, 2.6f, 3);
        sign.AddComponent<WorldText>().Value = "VEXLO";
        sign.GetComponent<WorldText>()!.CharacterSize = 0.6f;

        // The red box is both driven and turned, which works because the controls set position and
        // rotation separately.
        BuildControls(scene, red, new[] { red, blue, yellow }, camera.GetComponent<AudioSource>()!, wheel);
    }

    private static void BuildControls(Scene scene, GameObject driven, GameObject[] turned, AudioSource clicker, GameObject wheel)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var t = canvasObject.Transform;

        var title = scene.CreateObject("Title", t).AddComponent<Text>();
        title.Rect = new UiRect(24, 16, 600, 50);
        title.Value = "Vexlo sandbox";
        title.FontSize = 40;

        var status = scene.CreateObject("Status", t).AddComponent<Text>();
        status.Rect = new UiRect(24, 64, 700, 30);
        status.FontSize = 22;
        status.Color = new Color(1f, 0.95f, 0.7f);

        var button = scene.CreateObject("Button", t).AddComponent<Button>();
        button.Rect = new UiRect(1060, 24, 196, 64);
        button.Label = "Click me";
        button.FontSize = 26;

        var slider = scene.CreateObject("Slider", t).AddComponent<Slider>();
        slider.Rect = new UiRect(1000, 120, 256, 18);
        // The controls use the slider's value directly as a heading in degrees, so this range is
        // one full turn.
        slider.MinValue = 0;
        slider.MaxValue = 360;

        var stick = scene.CreateObject("Joystick", t).AddComponent<Joystick>();
        stick.Rect = new UiRect(60, 500, 180, 180);

        var steering = scene.CreateObject("Steering Wheel", t).AddComponent<SteeringWheel>();
        steering.Rect = new UiRect(1060, 480, 190, 190);

        // Comes last because Setup takes the finished widgets; until it has run, the component's
        // OnFrame returns at once.
        var controls = canvasObject.AddComponent<SandboxControls>();
        controls.Setup(driven, turned, clicker, wheel, button, slider, stick, steering, status);
    }

    /// <summary>
    /// Flat within 25 of the origin, then the noise hills come in with distance: their factor is
    /// 0.5 at 45, 1 at 65, and keeps growing beyond. With noise of 0.5 at distance 45, hills is 4
    /// and the height 2. The shapes placed at fixed heights rely on the flat part.
    /// </summary>
    private static float Ground(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        float hills = PerlinNoise.Sample(x * 0.02f + 10f, z * 0.02f + 10f) * 8f;
        return MathF.Max(0f, d - 25f) / 40f * hills;
    }

    /// <summary>
    /// The material takes the lower-cased object name unless one is given, so "Red Box" gets "red
    /// box". No position is set here; callers do that on the returned object.
    /// </summary>
    private static GameObject Solid(Scene scene, string name, Mesh mesh, Color color, string? materialName = null)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = new Material(materialName ?? name.ToLowerInvariant(), color);
        return o;
    }
}
