namespace Vexlo.Platform.Core;

/// <summary>A scene the game can load: its name, build index and the code that builds its content.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Every scene of the game, by name and by build index.</summary>
public sealed class SceneCatalog
{
    private readonly List<SceneDefinition> _scenes = new();

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    public SceneCatalog Add(string name, int buildIndex, Action<Scene> build)
    {
        if (_scenes.Any(s => s.Name == name || s.BuildIndex == buildIndex))
            throw new ArgumentException($"A scene named '{name}' or with build index {buildIndex} is already listed.");
        _scenes.Add(new SceneDefinition(name, buildIndex, build));
        return this;
    }

    public SceneDefinition? ByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);

    public SceneDefinition? ByIndex(int buildIndex) => _scenes.FirstOrDefault(s => s.BuildIndex == buildIndex);
}
