using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.scene;

/// <summary>What the play scene needs of the room service: networked creation, ownership, networked destroy.</summary>
public interface INetworkSpawner
{
    /// <summary>Creates the resource for every player of the room; returns the local instance, or null when not in a room.</summary>
    GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation);

    /// <summary>True when the local player owns the instance.</summary>
    bool IsMine(GameObject instance);

    /// <summary>Removes the instance for every player of the room.</summary>
    void DestroyEverywhere(GameObject instance);
}
