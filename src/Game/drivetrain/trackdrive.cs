using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>
/// Skid steering of a tracked vehicle: the steering command splits torque between the two tracks,
/// forward on the outer side and backward on the inner one, so the vehicle turns on the spot even
/// in neutral. It runs after the powertrain in each physics step and adds to the motor torque that
/// the powertrain left on each wheel.
/// </summary>
public sealed class trackdrive : Component
{
    public brakesandsteering? steering;
    public WheelCollider[] lefttrack = Array.Empty<WheelCollider>();
    public WheelCollider[] righttrack = Array.Empty<WheelCollider>();

    /// <summary>Torque per wheel at full steering command.</summary>
    public float spintorque;

    /// <summary>Steering command (degrees) that gives the full split.</summary>
    public float fullsteer = 30f;

    private float[] _leftWritten = Array.Empty<float>();
    private float[] _rightWritten = Array.Empty<float>();
    private float _lastSplit;

    protected override void OnStarted()
    {
        steering ??= GetComponent<brakesandsteering>();
        _leftWritten = new float[lefttrack.Length];
        _rightWritten = new float[righttrack.Length];
    }

    protected override void OnPhysicsStep()
    {
        if (steering is null) return;
        float split = spintorque * Math.Clamp(steering.steeringangle / fullsteer, -1f, 1f);
        Apply(lefttrack, _leftWritten, split, _lastSplit);
        Apply(righttrack, _rightWritten, -split, -_lastSplit);
        _lastSplit = split;
    }

    /// <summary>Adds this step's share to the torque the powertrain left, taking back last step's share if it is still there.</summary>
    private static void Apply(WheelCollider[] wheels, float[] written, float share, float previous)
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            float current = wheels[i].MotorTorque;
            float drive = current == written[i] ? current - previous : current;
            wheels[i].MotorTorque = written[i] = drive + share;
        }
    }
}
