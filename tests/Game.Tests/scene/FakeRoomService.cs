/*
 * Stands in for a network room in the online tests: creation goes straight to the runtime, while
 * creations and destroy requests are logged for a test to read afterwards.
 */
using System.Numerics;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.scene;

/// <summary>A room service that creates instances locally and owns only what it is told to.</summary>
public sealed class FakeRoomService(Runtime runtime, IReadOnlyDictionary<string, GameObject> resources) : INetworkSpawner
{
    public bool OwnsEverything { get; set; } = true;
    public List<(string Path, Vector3 Position, Quaternion Rotation)> Created { get; } = new();
    public List<GameObject> DestroyedEverywhere { get; } = new();

    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        // Logged before the lookup, so a path without a template is recorded even though the call
        // returns null.
        Created.Add((resourcePath, position, rotation));
        return resources.TryGetValue(resourcePath, out var t) ? runtime.Instantiate(t, position, rotation) : null;
    }

    public bool IsMine(GameObject instance) => OwnsEverything;

    /// <summary>
    /// Only logs the request; the instance stays alive here.
    /// </summary>
    public void DestroyEverywhere(GameObject instance) => DestroyedEverywhere.Add(instance);
}
