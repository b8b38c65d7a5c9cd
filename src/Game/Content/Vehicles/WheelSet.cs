using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The wheels that carry one body, sorted by where they sit on it (front or rear, left or right).</summary>
internal sealed class WheelSet
{
    /// <param name="centreZ">Where front turns to rear along the owner's forward axis: the body's centre of mass.</param>
    private WheelSet(WheelCollider[] all, GameObject root, float centreZ)
    {
        All = all;
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        var left = new List<WheelCollider>();
        var right = new List<WheelCollider>();
        foreach (var wheel in all)
        {
            var local = root.Transform.InverseTransformPoint(wheel.Transform.Position);
            (local.Z > centreZ ? front : rear).Add(wheel);
            (local.X < 0f ? left : right).Add(wheel);
        }
        Front = front.ToArray();
        float lead = float.MinValue;
        foreach (var wheel in all) lead = MathF.Max(lead, root.Transform.InverseTransformPoint(wheel.Transform.Position).Z);
        FrontAxle = Array.FindAll(all, w => root.Transform.InverseTransformPoint(w.Transform.Position).Z > lead - AxleTolerance);
        Rear = rear.ToArray();
        Left = left.ToArray();
        Right = right.ToArray();
    }

    public WheelCollider[] All { get; }
    /// <summary>Wheels closer than this along the vehicle count as one axle.</summary>
    private const float AxleTolerance = 0.1f;

    public WheelCollider[] Front { get; }

    /// <summary>The foremost axle: the steered wheels (a tracked vehicle's other road wheels only take torque).</summary>
    public WheelCollider[] FrontAxle { get; }
    public WheelCollider[] Rear { get; }
    public WheelCollider[] Left { get; }
    public WheelCollider[] Right { get; }

    /// <summary>The wheel colliders below the root that belong to the given body (not to a trailer or a loose part).</summary>
    public static WheelSet Of(GameObject root, Rigidbody body)
    {
        var wheels = new List<WheelCollider>();
        foreach (var wheel in root.GetComponentsInChildren<WheelCollider>(true))
            if (wheel.AttachedRigidbody == body) wheels.Add(wheel);
        return new WheelSet(wheels.ToArray(), root, body.CenterOfMass.Z);
    }

    /// <summary>Mean position along the owner's forward axis of some of these wheels.</summary>
    public float MeanZ(WheelCollider[] wheels, GameObject owner)
    {
        float sum = 0f;
        foreach (var w in wheels) sum += owner.Transform.InverseTransformPoint(w.Transform.Position).Z;
        return wheels.Length == 0 ? 0f : sum / wheels.Length;
    }

    public WheelCollider[] Driven(DriveLayout layout) => layout switch
    {
        DriveLayout.Front => Front,
        DriveLayout.Rear => Rear,
        _ => All,
    };

    /// <summary>
    /// Keeps the template's balance of springs (each carries its wheel's share of the weight) as the
    /// body's mass changes from <paramref name="templateMass"/>, stiffened by the tuning's factor so that
    /// the downforce at speed does not bottom the suspension out; dampers keep their damping ratio.
    /// </summary>
    public void TuneSuspension(float templateMass, float mass, GroundVehicleTuning tuning)
    {
        float scale = mass / templateMass;
        float damperScale = scale * MathF.Sqrt(tuning.SpringStiffening);
        foreach (var wheel in All)
        {
            var spring = wheel.SuspensionSpring;
            wheel.SuspensionSpring = spring with { Spring = spring.Spring * scale * tuning.SpringStiffening, Damper = spring.Damper * damperScale };
        }
    }
}
