namespace Vexlo.Game.Content;

/// <summary>
/// What the game was started with: the play scene it starts in and that scene's first vehicle. Only
/// the first load of that scene takes the vehicle; its later loads (a scene reset, the way back through
/// the menu) and every other scene draw a random free vehicle as usual.
/// </summary>
public sealed class LaunchRecord(string scene, int vehicle)
{
    private bool _taken;

    public string Scene { get; } = scene;
    public int Vehicle { get; } = vehicle;

    /// <summary>The first vehicle of this load of the named scene, or null when it draws its own.</summary>
    public int? TakeVehicle(string sceneName)
    {
        if (_taken || sceneName != Scene) return null;
        _taken = true;
        return Vehicle;
    }
}
