/*
 * Builds one white dot texture up front and draws each live particle of the enabled systems as a
 * billboard of it, tinted and faded per particle. Draw expects an open 3D mode, and its caller
 * turns depth writes off.
 */
using Raylib_cs;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Rendering;

/// <summary>Draws every particle as a soft round camera-facing quad, fading with age.</summary>
internal sealed class ParticleDrawer : IDisposable
{
    private readonly Texture2D _dot;

    public ParticleDrawer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(ComponentRegistry<ParticleSystem> systems, Camera3D camera, ViewCamera view)
    {
        // Billboards are only queued, and culling applies when the queue is flushed, so earlier
        // work goes out before the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var system in systems)
        {
            if (system.Count == 0 || !system.Enabled) continue;
            foreach (ref readonly var p in system.Particles)
            {
                float size = system.SizeOf(p);
                // The fixed 2 stands where other callers pass width over height.
                if (!view.MaySee(p.Position, size, 2f)) continue;
                var color = Convert.ToRaylib(system.StartColor, ParticleSystem.AlphaOf(p));
                Raylib.DrawBillboard(camera, _dot, Convert.ToGl(p.Position), size, color);
            }
        }
        // Flushes the quads while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
