namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>
/// The flight figures of the helicopter. Every push of the flight model is an impulse per physics step
/// (0.02 s), so lift and gains below are momentum per step: at hover the four rotor points together
/// carry the aircraft's weight × 0.02 s each step.
/// </summary>
public sealed record HelicopterFlight
{
    public float RotorMass { get; init; }
    public float TailRotorMass { get; init; }
    /// <summary>The engine follows the throttle with this rate per second; the rotor follows the engine with its own.</summary>
    public float EngineResponse { get; init; }
    public float RotorResponse { get; init; }
    /// <summary>Rotor spin (rad/s) per engine rpm: 50 rad/s at the throttle's 3000.</summary>
    public float RotorPerRpm { get; init; }
    /// <summary>
    /// Lift per point per rad/s of vertical rotor spin. The weight is carried at about 20 rad/s, so
    /// the skids leave the ground only once the rotor is fast enough for the stabiliser to work.
    /// </summary>
    public float LiftPerSpin { get; init; }
    /// <summary>
    /// Lift lost per metre of height per point: with it the throttle sets the height the helicopter
    /// settles at, from the ground at about 1200 rpm to about 85 m at full throttle.
    /// </summary>
    public float LiftLossPerMetre { get; init; }
    /// <summary>The ground-sensing ray starts this far above the skids, between the two runners.</summary>
    public float GroundRayOffset { get; init; }
    public float StabiliserGain { get; init; }
    /// <summary>
    /// How fast (per second) the rotor tilt follows the stick. The stabiliser's derivative also sees
    /// the input's change, so a quicker follow kicks the rotor and sets position hold rocking.
    /// </summary>
    public float Agility { get; init; }
    /// <summary>
    /// Reference points sit this far from the mast, near the blade tips: a unit of pitch input leans
    /// the rotor by about 6 degrees. Closer in, position hold's steep answer to drift (a unit of lean
    /// per quarter metre a second) overshoots and the helicopter rocks.
    /// </summary>
    public float ReferenceArm { get; init; }
    /// <summary>Air drag of the body (per second): about 20 m/s flat out forward.</summary>
    public float Drag { get; init; }
    /// <summary>The rotor's lift goes to the body at the rotor points, so its hinge only holds the rotor: a strike tears it off.</summary>
    public float RotorBreakForce { get; init; }
    public float RotorBreakTorque { get; init; }
    public float TailRotorBreakForce { get; init; }
    public float TailRotorBreakTorque { get; init; }
}

/// <summary>
/// The flight figures of the light plane; impulses per physics step as for the helicopter. The body's
/// drag grows with speed (speed / 50 per second), so the thrust sets a cruise near 30 m/s.
/// </summary>
public sealed record PlaneFlight
{
    public float WingMass { get; init; }
    /// <summary>Thickness (m) of a wing's collider.</summary>
    public float WingSlab { get; init; }
    public float TailMass { get; init; }
    public float PropellerMass { get; init; }
    public float SurfaceMass { get; init; }
    /// <summary>Thrust per unit of throttle: about 600 at the throttle's 3000.</summary>
    public float ThrottleResponse { get; init; }
    /// <summary>Lift per m/s per wing: the wings carry the plane from about 24 m/s.</summary>
    public float LiftPerSpeed { get; init; }
    /// <summary>Lift lost per unit of (pitch input × speed): pushing the stick forward sinks the plane.</summary>
    public float LiftLossPerPitch { get; init; }
    /// <summary>Lift lost per metre above the start per wing: a ceiling of about 100 m at cruise.</summary>
    public float LiftLossPerMetre { get; init; }
    public float TailLift { get; init; }
    /// <summary>Nose attitude (degrees) a unit of pitch input asks for.</summary>
    public float PitchSensitivity { get; init; }
    /// <summary>Yaw push per degree of sideslip per m/s; negative turns the nose into the airflow.</summary>
    public float RudderPush { get; init; }
    /// <summary>Sideslip (degrees per m/s) a unit of rudder asks for; negative: the E key yaws right.</summary>
    public float YawSensitivity { get; init; }
    /// <summary>Roll torque per degree of bank error per m/s; negative rights the plane.</summary>
    public float RollStability { get; init; }
    /// <summary>Bank (degrees) a unit of aileron asks for; negative: the D key banks right.</summary>
    public float BankPerAileron { get; init; }
    /// <summary>Propeller speed the motor drives toward, in degrees per second (about 44 rad/s).</summary>
    public float PropellerSpeed { get; init; }
    /// <summary>Spin cap of the propeller's body (rad/s), well above the motor's speed.</summary>
    public float PropellerSpinCap { get; init; }
    /// <summary>The ground-sensing ray starts this far above the wheels.</summary>
    public float GroundRayOffset { get; init; }
    /// <summary>
    /// The nose wheel's spring against an even share of the body's weight. Parked, the fuselage's
    /// constant push and the idle propeller pull (3.5 kN at the hubs' height) strain against the brakes
    /// and press the nose down with some 2 kN more than its share; sprung for its share only, the
    /// parked plane sat 2 degrees nose down.
    /// </summary>
    public float NoseSpringScale { get; init; }
    /// <summary>Brake torque on each wheel while the throttle is closed: holds the plane against its idle push.</summary>
    public float ParkingBrakeTorque { get; init; }
    /// <summary>A wing carries about 12 kN and 35 kN·m in cruise; a hard strike tears it off.</summary>
    public float WingBreakForce { get; init; }
    public float WingBreakTorque { get; init; }
    public float TailBreakForce { get; init; }
    public float TailBreakTorque { get; init; }
    public float PropellerBreakForce { get; init; }
    public float PropellerBreakTorque { get; init; }
}
