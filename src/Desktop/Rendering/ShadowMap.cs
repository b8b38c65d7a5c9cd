using System.Numerics;
using Raylib_cs;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The sun's shadow: the shadow casters drawn into a depth texture from the sun, over a square
/// area around where the camera looks; the lit shader compares against it (3×3 filtered).
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;
    private const int Slot = 10;
    /// <summary>Half the side of the shadowed square, in metres.</summary>
    private const float HalfExtent = 35f;

    /// <summary>How far the sun's camera stands back from the square, along the sunlight.</summary>
    private const float SunDistance = 150f;

    private readonly RenderTexture2D _target;
    private readonly LitShader _shader;

    public ShadowMap(LitShader shader)
    {
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = Size;
        _target.Texture.Height = Size;
        _target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        _target.Depth.Width = Size;
        _target.Depth.Height = Size;
        _target.Depth.Format = (PixelFormat)19; // 24-bit depth
        _target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsReady = Rlgl.FramebufferComplete(_target.Id);
        _shader = shader;
    }

    public bool IsReady { get; }

    /// <summary>From world (GL space) to the shadow map's clip space, in raylib's matrix layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    private Vector3 _center, _sun, _right, _lightUp;

    /// <summary>Places this frame's shadowed square: ahead of the view, seen along the sun.</summary>
    public void Aim(ViewCamera view, Vector3 sunDirection)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var center = view.Position + flat * (HalfExtent * 0.6f);
        _sun = Vector3.Normalize(sunDirection);
        // Snap the centre to whole shadow texels along the light's axes so edges do not shimmer.
        float texel = 2 * HalfExtent / Size;
        var up = MathF.Abs(_sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _right = Vector3.Normalize(Vector3.Cross(up, _sun));
        _lightUp = Vector3.Cross(_sun, _right);
        float r = MathF.Round(Vector3.Dot(center, _right) / texel) * texel;
        float u = MathF.Round(Vector3.Dot(center, _lightUp) / texel) * texel;
        float f = Vector3.Dot(center, _sun);
        _center = _right * r + _lightUp * u + _sun * f;
    }

    /// <summary>Whether a sphere (world space) falls into the square the sun's camera sees, so it may cast into it.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var d = center - _center;
        return MathF.Abs(Vector3.Dot(d, _right)) < HalfExtent + radius
            && MathF.Abs(Vector3.Dot(d, _lightUp)) < HalfExtent + radius
            && MathF.Abs(Vector3.Dot(d, _sun)) < SunDistance + radius;
    }

    /// <summary>
    /// Draws the casters (and the vehicles' batched ones) into the map, over the square placed by the
    /// last <see cref="Aim"/>; a software renderer starts filling it on its threads as the screen becomes the target again.
    /// </summary>
    public void Render(List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> casters, List<BatchDraw> batches)
    {
        if (!IsReady) return;
        var (center, sun, lightUp) = (_center, _sun, _lightUp);
        var camera = new Camera3D
        {
            Position = Convert.ToGl(center - sun * SunDistance),
            Target = Convert.ToGl(center),
            Up = Convert.ToGl(lightUp),
            FovY = HalfExtent * 2,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1, 2 * SunDistance);
        Raylib.BeginMode3D(camera);
        var viewProjection = DirectDraw.CurrentViewProjection();
        var depth = _shader.Depth;
        DirectDraw.Begin(depth.Shader);
        foreach (var (mesh, world) in casters) DirectDraw.Mesh(mesh, Convert.ToGlModel(world), viewProjection, depth.Mvp);
        DirectDraw.End();
        if (batches.Count > 0)
        {
            var batched = _shader.BatchedDepth;
            DirectDraw.Begin(batched.Shader);
            foreach (var batch in batches)
            {
                DirectDraw.SetMatrices(batched.Pieces, batch.Pieces, batch.PieceCount);
                DirectDraw.Mesh(batch.Gpu, Matrix4x4.Identity, viewProjection, batched.Mvp);
            }
            DirectDraw.End();
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        LightViewProjection = viewProjection;
    }

    /// <summary>The texture slot the lit shader reads the map from.</summary>
    public const int TextureSlot = Slot;

    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_target.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
    }
}
