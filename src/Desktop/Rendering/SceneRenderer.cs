using System.Numerics;
using Raylib_cs;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using GameColor = Vexlo.Platform.Rendering.Color;
using GameMaterial = Vexlo.Platform.Rendering.Material;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Draws a scene's meshes from its active camera: sky, sun shadows, lit opaque meshes, then
/// see-through meshes far to near, then particles and world texts.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly GameMaterial DefaultMaterial = new("default", new GameColor(0.8f, 0.8f, 0.8f));

    private readonly LitShader _shader;
    private readonly GpuMeshCache _meshes = new();
    private readonly ShadowMap _shadows;
    private readonly ParticleDrawer _particles = new();
    private readonly WorldTextDrawer _worldTexts;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<(Raylib_cs.Mesh, Matrix4x4)> _casters = new();
    private readonly List<BatchDraw> _batchedCasters = new();
    private readonly PoseSmoothing _smoothing = new();
    private readonly VehicleBatches _batches;
    private readonly SceneComponents _components = new();
    private readonly DrawnRenderers _drawn = new();
    private readonly MeshLod _shadowLod = MeshLod.ForShadows();
    private readonly MeshLod _screenLod = MeshLod.ForScreen();
    private readonly Func<Vexlo.Platform.Rendering.Mesh, Raylib_cs.Mesh?> _gpu;
    private readonly Func<Vector3, float, float> _pixelsAcross;
    private ViewCamera _view;
    private int _height = 720;

    /// <summary>Objects smaller than this (in bounding radius, metres) cast no shadow: wheels and bolts hide in their body's.</summary>
    private const float SmallestShadowCaster = 0.6f;
    /// <summary>Objects spanning fewer pixels than this are not drawn (bolts far away).</summary>
    private const float SmallestOnScreen = 1.5f;

    /// <summary>Opaque objects wider than this (ground, terrain) are drawn after everything standing on them.</summary>
    private const float GroundRadius = 40f;
    /// <summary>The sort key of the first such wide object; the rest follow in scene order, so marks on the ground stay put.</summary>
    private const float GroundOrder = 1e6f;

    private static readonly Comparison<DrawItem> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>A mesh to draw lit; a vehicle batch carries its pieces' matrices (and no world of its own).</summary>
    private readonly record struct DrawItem(Raylib_cs.Mesh Mesh, Matrix4x4 World, GameMaterial? Material, float Distance, BatchDraw? Batch = null)
    {
        public bool Transparent => Batch?.SeeThrough ?? Material!.IsTransparent;
    }

    public SceneRenderer(UiFont font)
    {
        _shader = new LitShader();
        _shadows = new ShadowMap(_shader);
        _worldTexts = new WorldTextDrawer(font);
        _batches = new VehicleBatches(_screenLod);
        _gpu = mesh => _meshes.Get(mesh);
        _pixelsAcross = (center, radius) => _view.PixelsAcross(center, radius, _height);
    }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

    public bool ShadowsEnabled { get; set; } = true;

    public bool BatchVehicles { get; set; } = true;

    private Scene? _scene;
    private SceneLook _look = SceneLook.Default;
    private int _width = 1280;
    private bool _shadowsOn;
    private Vector3 _sunDirection, _sunColor;

    /// <summary>
    /// Readies a frame: its view, what to draw, and the sun's shadow map, whose pixels the renderer's
    /// threads fill meanwhile; call before the last picture is shown, then <see cref="Draw"/>.
    /// </summary>
    public void Prepare(Scene? scene, int width, int height)
    {
        _scene = scene;
        (_width, _height) = (width, height);
        if (scene is not null) _components.Gather(scene);
        var active = scene is null ? null : ViewCamera.ActiveCamera(_components.Cameras);
        _view = ViewCamera.Of(active);
        if (scene is not null) _view = _smoothing.Begin(scene, active, _view);
        _look = (scene is null ? null : _components.Look) ?? SceneLook.Default;
        if (scene is null) return;

        var sun = _components.Sun;
        _sunDirection = sun is not null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        _sunColor = sun is not null ? Convert.Rgb(sun.Color) * sun.Intensity : new Vector3(1f, 0.96f, 0.88f);
        _shadowsOn = ShadowsEnabled && (sun?.CastShadows ?? true);
        _shadows.Aim(_view, _sunDirection);
        Collect(_view, width / (float)Math.Max(1, height), _shadowsOn);
        if (_shadowsOn) _shadows.Render(_casters, _batchedCasters);
    }

    /// <summary>Draws the frame <see cref="Prepare"/> readied onto the screen.</summary>
    public void Draw()
    {
        var (view, look) = (_view, _look);
        if (_scene is null)
        {
            DrawSky(view, look, _width, _height);
            return;
        }

        var camera = ToRaylibCamera(view);
        _shader.SetFrame(Convert.ToGl(Vector3.Normalize(_sunDirection)), _sunColor, Convert.Rgb(look.AmbientSky), Convert.Rgb(look.AmbientGround),
            Convert.Rgb(look.FogColor), look.FogDensity, Convert.ToGl(view.Position));
        _shader.SetShadows(_shadowsOn, _shadows.LightViewProjection, ShadowMap.Size, ShadowMap.TextureSlot);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        if (_shadowsOn) ReadShadowsFirst();
        DrawSky(view, look, _width, _height);

        Raylib.BeginMode3D(camera);
        BeginLit();
        // Near to far, so the depth test spares the shading of what lies behind.
        _opaque.Sort(ByDistance);
        DrawItems(_opaque);
        Rlgl.DisableDepthMask();
        _transparent.Sort(FarFirst);
        DrawItems(_transparent);
        _particles.Draw(_components.Particles, camera, view);
        Rlgl.EnableDepthMask();
        _shadows.Unbind();
        _worldTexts.Draw(_components.Texts, view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawnLastFrame = _opaque.Count + _transparent.Count;
        _meshes.EndFrame();
        _shadowLod.EndFrame();
        _screenLod.EndFrame();
    }

    private void BeginLit()
    {
        // Mirroring Z turns the game's clockwise front faces counter-clockwise: GL's back is our front.
        Rlgl.SetCullFace(0);
        _shadows.Bind();
    }

    /// <summary>
    /// The first lit draw of a frame that reads the freshly drawn shadow map makes the software renderer
    /// hand what the screen holds so far to its threads and wait for them to fill it. Done before the
    /// screen is cleared, with nothing on it yet, that wait costs nothing: a triangle of no size is drawn
    /// lit there, covering no pixel.
    /// </summary>
    private void ReadShadowsFirst()
    {
        if (_meshes.Get(NoArea) is not { } dot) return;
        var plain = _shader.Plain;
        _shadows.Bind();
        DirectDraw.Begin(plain.Shader);
        DirectDraw.Mesh(dot, Matrix4x4.Identity, Matrix4x4.Identity, plain.Mvp, plain.Model, plain.Normal);
        DirectDraw.End();
        _shadows.Unbind();
    }

    /// <summary>A triangle whose corners meet at the centre of the view.</summary>
    private static readonly Vexlo.Platform.Rendering.Mesh NoArea = new() { Name = "no area", Vertices = new Vector3[3], Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], Triangles = [0, 1, 2] };

    private void Collect(ViewCamera view, float aspect, bool shadows)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        _batchedCasters.Clear();
        _batches.Begin();
        foreach (var drawn in _drawn.Of(_scene!, _components.Renderers))
        {
            var renderer = drawn.Renderer;
            if (!renderer.Enabled) continue;
            if (!drawn.Holds) drawn.Find();
            var mesh = drawn.Filter?.Mesh;
            if (mesh is null || mesh.Vertices.Length == 0) continue;
            var world = _smoothing.WorldOf(drawn.Body, WorldMatrix.Of(renderer.Transform));
            float radius = mesh.Bounds.Extents.Length() * MaxScale(renderer.Transform.LossyScale);
            var material = renderer.Material ?? DefaultMaterial;
            bool caster = renderer.CastShadows && !material.IsTransparent && radius >= SmallestShadowCaster && !IsFlatGround(mesh);
            if (BatchVehicles && _batches.Take(renderer, mesh, material, caster, world, radius)) continue;
            var center = Vector3.Transform(mesh.Bounds.Center, world);
            float pixels = view.PixelsAcross(center, radius, _height);
            bool visible = pixels >= SmallestOnScreen && view.MaySee(center, radius, aspect);
            bool casts = shadows && caster && _shadows.Covers(center, radius);
            if (!visible && !casts) continue;
            if (_meshes.Get(mesh) is not { } gpu) continue;
            if (casts) AddCaster(renderer, mesh, gpu, world);
            if (!visible) continue;
            float distance = Vector3.Distance(center, view.Position);
            gpu = OnScreen(renderer, mesh, gpu, pixels);
            Add(new DrawItem(gpu, world, material, radius > GroundRadius && !material.IsTransparent ? GroundOrder + _opaque.Count : distance));
        }
        _batches.Finish(_pixelsAcross, _gpu);
        AddBatches(_batches.Screen, view, aspect);
        AddBatches(_batches.Glass, view, aspect);
        if (!shadows) return;
        foreach (var (batch, center, radius) in _batches.Shadows)
            if (_shadows.Covers(center, radius)) _batchedCasters.Add(batch);
    }

    private void AddBatches(List<(BatchDraw Draw, Vector3 Center, float Radius)> batches, ViewCamera view, float aspect)
    {
        foreach (var (batch, center, radius) in batches)
            if (view.PixelsAcross(center, radius, _height) >= SmallestOnScreen && view.MaySee(center, radius, aspect))
                Add(new DrawItem(batch.Gpu, Matrix4x4.Identity, null, Vector3.Distance(center, view.Position), batch));
    }

    private void Add(DrawItem item)
    {
        if (item.Transparent) _transparent.Add(item);
        else _opaque.Add(item);
    }

    private void AddCaster(MeshRenderer renderer, Vexlo.Platform.Rendering.Mesh mesh, Raylib_cs.Mesh gpu, Matrix4x4 world)
    {
        var caster = _shadowLod.For(mesh, MaxScale(renderer.Transform.LossyScale));
        _casters.Add((ReferenceEquals(caster, mesh) ? gpu : _meshes.Get(caster) ?? gpu, world));
    }

    /// <summary>A coarse copy of a dense mesh that covers few pixels; the mesh itself close up.</summary>
    private Raylib_cs.Mesh OnScreen(MeshRenderer renderer, Vexlo.Platform.Rendering.Mesh mesh, Raylib_cs.Mesh gpu, float pixels)
    {
        var drawn = _screenLod.AtSize(mesh, MaxScale(renderer.Transform.LossyScale), pixels);
        return ReferenceEquals(drawn, mesh) ? gpu : _meshes.Get(drawn) ?? gpu;
    }

    /// <summary>
    /// A wide flat mesh (a ground plane, a runway) lies under everything it could shade, so it is left
    /// out of the shadow map: it would fill the whole map for nothing.
    /// </summary>
    private static bool IsFlatGround(Vexlo.Platform.Rendering.Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        float wide = MathF.Max(size.X, size.Z);
        return wide > 20f && size.Y < wide * 0.02f;
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private void DrawItems(List<DrawItem> items)
    {
        if (items.Count == 0) return;
        var viewProjection = DirectDraw.CurrentViewProjection();
        LitShader.Program? bound = null;
        foreach (var item in items)
        {
            var program = item.Batch is not { } drawn ? _shader.Plain : drawn.SeeThrough ? _shader.BatchedSeeThrough : _shader.Batched;
            if (program != bound)
            {
                if (bound is not null) DirectDraw.End();
                DirectDraw.Begin(program.Shader);
                bound = program;
            }
            Matrix4x4 model;
            if (item.Batch is { } batch)
            {
                // A batch's pieces are placed in the world by their own matrices.
                model = Matrix4x4.Identity;
                DirectDraw.SetVector(program.Color, Vector4.One);
                DirectDraw.SetVector(program.Emission, Vector3.Zero);
                DirectDraw.SetMatrices(program.Pieces, batch.Pieces, batch.PieceCount);
                DirectDraw.SetVectors(program.PieceColors, batch.Colors, batch.PieceCount);
            }
            else
            {
                model = Convert.ToGlModel(item.World);
                var c = item.Material!.Color;
                DirectDraw.SetVector(program.Color, new Vector4(c.R, c.G, c.B, c.A));
                DirectDraw.SetVector(program.Emission, Convert.Rgb(item.Material.Emission));
            }
            DirectDraw.Mesh(item.Mesh, model, viewProjection, program.Mvp, program.Model, program.Normal);
        }
        DirectDraw.End();
    }

    internal static Camera3D ToRaylibCamera(ViewCamera view) => new()
    {
        Position = Convert.ToGl(view.Position),
        Target = Convert.ToGl(view.Position + view.Forward),
        Up = Convert.ToGl(view.Up),
        FovY = view.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>A gradient from the zenith colour down to the horizon, and the haze colour below it.</summary>
    private static void DrawSky(ViewCamera view, SceneLook look, int width, int height)
    {
        var fwd = view.Forward;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        float tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        // Screen height of the horizon: looking up moves it down.
        float horizon = height * 0.5f + MathF.Tan(pitch) / tanHalf * height * 0.5f;
        int h = (int)Math.Clamp(horizon, 0, height);
        var top = Convert.ToRaylib(look.SkyTop);
        var low = Convert.ToRaylib(look.SkyHorizon);
        Raylib.ClearBackground(Convert.ToRaylib(look.FogColor));
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, top, low);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shadows.Dispose();
        _particles.Dispose();
        _shader.Dispose();
    }
}
