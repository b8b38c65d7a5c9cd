using Vexlo.Platform.Core;

namespace Vexlo.Game.ai;

/// <summary>Switches whole traffic routes on and off from a toggle on screen.</summary>
public sealed class trafficmaster : Component
{
    public GameObject[] circuits = Array.Empty<GameObject>();

    public void traficinable(bool val)
    {
        foreach (var circuit in circuits) circuit.SetActive(val);
    }
}
