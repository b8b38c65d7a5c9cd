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

    /// <summary>How far from the camera a caster can throw a shadow into the shadowed square.</summary>
    public const float Reach = HalfExtent * 2.2f;

    private readonly RenderTexture2D _target;
    private readonly LitShader _shader;
    private readonly int _mapLocation;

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
        _mapLocation = shader.ShadowMapLocation;
    }

    public bool IsReady { get; }

    /// <summary>From world (GL space) to the shadow map's clip space, in raylib's matrix layout.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    public void Render(IEnumerable<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> casters, ViewCamera view, Vector3 sunDirection)
    {
        if (!IsReady) return;
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var center = view.Position + flat * (HalfExtent * 0.6f);
        var sun = Vector3.Normalize(sunDirection);
        // Snap the centre to whole shadow texels along the light's axes so edges do not shimmer.
        float texel = 2 * HalfExtent / Size;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, sun));
        var lightUp = Vector3.Cross(sun, right);
        float r = MathF.Round(Vector3.Dot(center, right) / texel) * texel;
        float u = MathF.Round(Vector3.Dot(center, lightUp) / texel) * texel;
        float f = Vector3.Dot(center, sun);
        center = right * r + lightUp * u + sun * f;

        var camera = new Camera3D
        {
            Position = Convert.ToGl(center - sun * 150f),
            Target = Convert.ToGl(center),
            Up = Convert.ToGl(lightUp),
            FovY = HalfExtent * 2,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1, 300);
        Raylib.BeginMode3D(camera);
        var viewProjection = DirectDraw.CurrentViewProjection();
        DirectDraw.Begin(_shader.DepthShader);
        foreach (var (mesh, world) in casters) DirectDraw.Mesh(mesh, Convert.ToGlModel(world), viewProjection, _shader.DepthMvpLocation);
        DirectDraw.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        LightViewProjection = viewProjection;
    }

    public void Bind(LitShader shader)
    {
        Raylib.SetShaderValue(shader.Shader, _mapLocation, Slot, ShaderUniformDataType.Int);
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
