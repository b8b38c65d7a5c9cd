using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>The wheels that carry one body, sorted by where they sit on it (front or rear, left or right).</summary>
internal sealed class WheelSet
{
    private readonly GameObject _root;

    private WheelSet(WheelCollider[] all, GameObject root)
    {
        _root = root;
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

    /// <summary>
    /// Springs and dampers at the tuning's frequency and damping for the share of the body's weight
    /// each wheel carries at rest: the front and rear wheels split it by the centre of mass between them.
    /// </summary>
    public void TuneSuspension(Rigidbody body, GroundVehicleTuning tuning)
    {
        if (All.Length == 0) return;
        float omega = 2f * MathF.PI * tuning.SpringHz;
        foreach (var wheel in All)
        {
            float share = body.Mass * LoadShare(wheel, body.CenterOfMass.Z);
            float spring = share * omega * omega;
            float damper = 2f * tuning.DampingRatio * MathF.Sqrt(spring * share);
            wheel.SuspensionSpring = wheel.SuspensionSpring with { Spring = spring, Damper = damper };
        }
    }

    /// <summary>The fraction of the weight on one wheel, from the lever of the front and rear groups about the centre of mass.</summary>
    private float LoadShare(WheelCollider wheel, float centreZ)
    {
        if (Front.Length == 0 || Rear.Length == 0) return 1f / All.Length;
        float front = MeanZ(Front), rear = MeanZ(Rear);
        float frontShare = Math.Clamp((centreZ - rear) / (front - rear), 0.2f, 0.8f);
        return Array.IndexOf(Front, wheel) >= 0 ? frontShare / Front.Length : (1f - frontShare) / Rear.Length;
    }

    private float MeanZ(WheelCollider[] wheels)
    {
        float sum = 0f;
        foreach (var w in wheels) sum += _root.Transform.InverseTransformPoint(w.Transform.Position).Z;
        return sum / wheels.Length;
    }
}
