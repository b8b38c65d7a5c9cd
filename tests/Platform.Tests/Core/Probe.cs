/*
 * Supplies components for the tests to attach: Probe appends a word to one list from each callback
 * it overrides, so a test can compare a whole run in order, while Marker merely gives lookups a
 * second type to find.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

/// <summary>A component that records the callbacks it receives.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Grows until a test clears it; tests compare these exact words.
    /// </summary>
    public readonly List<string> Calls = new();
    public GameObject? OwnChild;
    public Probe? Partner;
    public GameObject? Outside;
    public List<Component> Peers = new();
    public int Counter;

    protected override void OnCreated() => Calls.Add("created");
    protected override void OnEnabled() => Calls.Add("enabled");
    protected override void OnStarted() => Calls.Add("started");
    protected override void OnFrame() => Calls.Add("frame");
    protected override void OnPhysicsStep() => Calls.Add("step");
    protected override void OnLateFrame() => Calls.Add("late");
    protected override void OnDisabled() => Calls.Add("disabled");
    protected override void OnDestroyed() => Calls.Add("destroyed");
}

/// <summary>A component with no callbacks of its own.</summary>
public sealed class Marker : Component
{
    public int Value;
}
