using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using GameCamera = Vexlo.Platform.Rendering.Camera;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The components a frame's drawing needs, gathered in one walk over the scene rather than one walk
/// per kind: with a few hundred car parts the walks themselves were a good share of the frame.
/// Kept in scene order, so the first of a kind is the one a lookup by type would find.
/// </summary>
internal sealed class SceneComponents
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<WorldText> Texts = new();
    public readonly List<GameCamera> Cameras = new();
    public Light? Sun { get; private set; }
    public SceneLook? Look { get; private set; }

    public void Gather(Scene scene)
    {
        Renderers.Clear();
        Particles.Clear();
        Texts.Clear();
        Cameras.Clear();
        Sun = null;
        Look = null;
        foreach (var component in scene.FindComponents<Component>())
        {
            switch (component)
            {
                case MeshRenderer r: Renderers.Add(r); break;
                case ParticleSystem p: Particles.Add(p); break;
                case WorldText t: Texts.Add(t); break;
                case GameCamera c: Cameras.Add(c); break;
                case Light l: Sun ??= l; break;
                case SceneLook s: Look ??= s; break;
            }
        }
    }
}
