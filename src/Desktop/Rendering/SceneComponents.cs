using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;
using GameCamera = Vexlo.Platform.Rendering.Camera;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The components a frame's drawing needs, read from the scene's registries: no walk over the scene
/// and nothing allocated per frame, however many car parts it holds.
/// </summary>
internal sealed class SceneComponents
{
    public ComponentRegistry<MeshRenderer> Renderers { get; private set; } = null!;
    public ComponentRegistry<ParticleSystem> Particles { get; private set; } = null!;
    public ComponentRegistry<WorldText> Texts { get; private set; } = null!;
    public ComponentRegistry<GameCamera> Cameras { get; private set; } = null!;
    private ComponentRegistry<Light> _lights = null!;
    private ComponentRegistry<SceneLook> _looks = null!;
    private Scene? _scene;

    public Light? Sun => _lights.First;
    public SceneLook? Look => _looks.First;

    public void Gather(Scene scene)
    {
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        Renderers = scene.Registry<MeshRenderer>();
        Particles = scene.Registry<ParticleSystem>();
        Texts = scene.Registry<WorldText>();
        Cameras = scene.Registry<GameCamera>();
        _lights = scene.Registry<Light>();
        _looks = scene.Registry<SceneLook>();
    }
}
