using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.showcase;

/// <summary>A wheel the stand's driver works, with its share of the brake and its steer angle at full lock.</summary>
public sealed class WheelPreset
{
    public WheelCollider? WheelCollider;
    public float BrakeTorque = 1f;
    public float SteerAngle = 25f;
}

/// <summary>
/// The stand's minimal driver: throttle, brake and steering from the "Vertical" and "Horizontal" axes
/// and the "Jump" button, eased in per frame and written to the wheels each physics step. A car that
/// is not the driven one drops its throttle and brakes up to full over two seconds.
/// </summary>
public sealed class CarController : Component
{
    public float MaxMotorTorque = 1500f;
    public float MaxBrakeTorque = 500f;
    public float AccelerationTorque = 1f;
    public float AccelerationBrakeTorque = 0.5f;
    public float AccelerationSteer = 10f;
    public GameObject? COM;
    public List<WheelPreset> DrivingWheels = new();
    public List<WheelPreset> SteeringWheels = new();
    public Rigidbody? RB;
    public float CurrentAcceleration;
    public float CurrentBrake;
    public float CurrentSteer;
    public bool Enable;

    protected override void OnCreated()
    {
        Enable = false;
        RB = GetComponent<Rigidbody>();
        if (RB is null || COM is null) return;
        RB.CenterOfMass = COM.Transform.LocalPosition;
        RB.ResetInertiaTensor();
    }

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime) return;
        float dt = runtime.Time.FrameDeltaTime;
        float v = runtime.Input.GetAxis("Vertical"), h = runtime.Input.GetAxis("Horizontal");
        if (runtime.Input.GetButton("Jump") || !Enable)
        {
            CurrentAcceleration = 0f;
            CurrentBrake = Values.StepToward(CurrentBrake, 1f, AccelerationBrakeTorque * dt);
        }
        else
        {
            CurrentAcceleration = Values.StepToward(CurrentAcceleration, v, AccelerationTorque * dt);
            CurrentBrake = 0f;
        }
        if (Enable) CurrentSteer = Values.StepToward(CurrentSteer, h, AccelerationSteer * dt);
    }

    protected override void OnPhysicsStep()
    {
        foreach (var preset in DrivingWheels)
        {
            if (preset.WheelCollider is not { } wheel) continue;
            wheel.MotorTorque = MaxMotorTorque * CurrentAcceleration;
            wheel.BrakeTorque = preset.BrakeTorque * CurrentBrake * MaxBrakeTorque;
        }
        foreach (var preset in SteeringWheels)
        {
            if (preset.WheelCollider is not { } wheel) continue;
            wheel.SteerAngle = CurrentSteer * preset.SteerAngle;
            wheel.BrakeTorque = preset.BrakeTorque * CurrentBrake * MaxBrakeTorque;
        }
    }
}
