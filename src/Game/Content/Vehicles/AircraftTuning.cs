namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The flight figures of the helicopter. Every push of the flight model is an impulse per physics step
/// (0.02 s), so lift and gains below are momentum per step: at hover the four rotor points together
/// carry the aircraft's weight × 0.02 s each step.
/// </summary>
public static class HelicopterTuning
{
    public const float BodyMass = 1400f;
    public const float RotorMass = 80f;
    public const float TailRotorMass = 20f;

    /// <summary>The engine follows the throttle with this rate per second; the rotor follows the engine with its own.</summary>
    public const float EngineResponse = 1.5f;
    public const float RotorResponse = 1f;
    /// <summary>Rotor spin (rad/s) per engine rpm: 50 rad/s at the throttle's 3000.</summary>
    public const float RotorPerRpm = 1f / 60f;
    /// <summary>
    /// Lift per point per rad/s of vertical rotor spin. The weight is carried at about 20 rad/s, so
    /// the skids leave the ground only once the rotor is fast enough for the stabiliser to work.
    /// </summary>
    public const float LiftPerSpin = 3.5f;
    /// <summary>
    /// Lift lost per metre of height per point: with it the throttle sets the height the helicopter
    /// settles at, from the ground at about 1200 rpm to about 85 m at full throttle.
    /// </summary>
    public const float LiftLossPerMetre = 1.2f;
    /// <summary>The ground-sensing ray starts this far above the skids, between the two runners.</summary>
    public const float GroundRayOffset = 0.3f;
    public const float StabiliserGain = 600f;
    /// <summary>
    /// How fast (per second) the rotor tilt follows the stick. The stabiliser's derivative also sees
    /// the input's change, so a quicker follow kicks the rotor and sets position hold rocking.
    /// </summary>
    public const float Agility = 8f;
    /// <summary>
    /// Reference points sit this far from the mast, near the blade tips: a unit of pitch input leans
    /// the rotor by about 6 degrees. Closer in, position hold's steep answer to drift (a unit of lean
    /// per quarter metre a second) overshoots and the helicopter rocks.
    /// </summary>
    public const float ReferenceArm = 4.6f;
    /// <summary>Air drag of the body (per second): about 20 m/s flat out forward.</summary>
    public const float Drag = 0.06f;

    /// <summary>The rotor's lift goes to the body at the rotor points, so its hinge only holds the rotor: a strike tears it off.</summary>
    public const float RotorBreakForce = 40_000f;
    public const float RotorBreakTorque = 20_000f;
    public const float TailRotorBreakForce = 30_000f;
    public const float TailRotorBreakTorque = 10_000f;
}

/// <summary>
/// The flight figures of the light plane; impulses per physics step as for the helicopter. The body's
/// drag grows with speed (speed / 50 per second), so the thrust sets a cruise near 30 m/s.
/// </summary>
public static class PlaneTuning
{
    public const float BodyMass = 1700f;
    public const float WingMass = 70f;
    /// <summary>Thickness (m) of a wing's collider.</summary>
    public const float WingSlab = 0.4f;
    public const float TailMass = 40f;
    public const float PropellerMass = 60f;
    public const float SurfaceMass = 6f;

    /// <summary>Thrust per unit of throttle: about 600 at the throttle's 3000.</summary>
    public const float ThrottleResponse = 0.2f;
    /// <summary>Lift per m/s per wing: the wings carry the plane from about 24 m/s.</summary>
    public const float LiftPerSpeed = 7.8f;
    /// <summary>Lift lost per unit of (pitch input × speed): pushing the stick forward sinks the plane.</summary>
    public const float LiftLossPerPitch = 4f;
    /// <summary>Lift lost per metre above the start per wing: a ceiling of about 100 m at cruise.</summary>
    public const float LiftLossPerMetre = 0.4f;
    public const float TailLift = 0.2f;
    /// <summary>Nose attitude (degrees) a unit of pitch input asks for.</summary>
    public const float PitchSensitivity = 12f;
    /// <summary>Yaw push per degree of sideslip per m/s; negative turns the nose into the airflow.</summary>
    public const float RudderPush = -0.1f;
    /// <summary>Sideslip (degrees per m/s) a unit of rudder asks for; negative: the E key yaws right.</summary>
    public const float YawSensitivity = -0.5f;
    /// <summary>Roll torque per degree of bank error per m/s; negative rights the plane.</summary>
    public const float RollStability = -0.4f;
    /// <summary>Bank (degrees) a unit of aileron asks for; negative: the D key banks right.</summary>
    public const float BankPerAileron = -35f;

    /// <summary>Propeller speed the motor drives toward, in degrees per second (about 44 rad/s).</summary>
    public const float PropellerSpeed = 2500f;
    /// <summary>Spin cap of the propeller's body (rad/s), well above the motor's speed.</summary>
    public const float PropellerSpinCap = 200f;
    /// <summary>
    /// The nose wheel's spring against an even share of the body's weight. Parked, the fuselage's
    /// constant push and the idle propeller pull (3.5 kN at the hubs' height) strain against the brakes
    /// and press the nose down with some 2 kN more than its share; sprung for its share only, the
    /// parked plane sat 2 degrees nose down.
    /// </summary>
    public const float NoseSpringScale = 1.75f;
    /// <summary>Brake torque on each wheel while the throttle is closed: holds the plane against its idle push.</summary>
    public const float ParkingBrakeTorque = 4000f;

    /// <summary>A wing carries about 12 kN and 35 kN·m in cruise; a hard strike tears it off.</summary>
    public const float WingBreakForce = 60_000f;
    public const float WingBreakTorque = 100_000f;
    public const float TailBreakForce = 80_000f;
    public const float TailBreakTorque = 80_000f;
    public const float PropellerBreakForce = 120_000f;
    public const float PropellerBreakTorque = 40_000f;
}
