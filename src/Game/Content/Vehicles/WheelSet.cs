using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The wheels that carry one body, sorted by where they sit on it (front or rear, left or right).</summary>
internal sealed class WheelSet
{
    private WheelSet(WheelCollider[] all, GameObject root)
    {
        All = all;
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        var left = new List<WheelCollider>();
        var right = new List<WheelCollider>();
        foreach (var wheel in all)
        {
            var local = root.Transform.InverseTransformPoint(wheel.Transform.Position);
            (local.Z > 0f ? front : rear).Add(wheel);
            (local.X < 0f ? left : right).Add(wheel);
        }
        Front = front.ToArray();
        Rear = rear.ToArray();
        Left = left.ToArray();
        Right = right.ToArray();
    }

    public WheelCollider[] All { get; }
    public WheelCollider[] Front { get; }
    public WheelCollider[] Rear { get; }
    public WheelCollider[] Left { get; }
    public WheelCollider[] Right { get; }

    /// <summary>The wheel colliders below the root that belong to the given body (not to a trailer or a loose part).</summary>
    public static WheelSet Of(GameObject root, Rigidbody body)
    {
        var wheels = new List<WheelCollider>();
        foreach (var wheel in root.GetComponentsInChildren<WheelCollider>(true))
            if (wheel.AttachedRigidbody == body) wheels.Add(wheel);
        return new WheelSet(wheels.ToArray(), root);
    }

    public WheelCollider[] Driven(DriveLayout layout) => layout switch
    {
        DriveLayout.Front => Front,
        DriveLayout.Rear => Rear,
        _ => All,
    };

    /// <summary>Springs and dampers for the body's share of mass on each wheel at the tuning's frequency and damping.</summary>
    public void TuneSuspension(float bodyMass, GroundVehicleTuning tuning)
    {
        if (All.Length == 0) return;
        float share = bodyMass / All.Length;
        float omega = 2f * MathF.PI * tuning.SpringHz;
        float spring = share * omega * omega;
        float damper = 2f * tuning.DampingRatio * MathF.Sqrt(spring * share);
        foreach (var wheel in All)
            wheel.SuspensionSpring = wheel.SuspensionSpring with { Spring = spring, Damper = damper };
    }
}
