namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// How each ground vehicle template drives, by the template root's name. The bodies are heavy on
/// purpose: the powertrain presses a body down with speed × 50 newton-seconds every physics step,
/// so a body of about 255 kg per mph of top speed feels at most one extra g at top speed, and
/// springs twice as stiff as the template's carry that without bottoming out.
/// </summary>
public static class GroundVehicleTunings
{
    /// <summary>
    /// Brake torques (N·m per wheel) for the controls to ask for: the foot brake locks the wheels of
    /// any of these bodies, so its anti-lock cycle does the stopping, and the handbrake slides the rear.
    /// </summary>
    public const float PedalBrakeTorque = 60000f;
    public const float PedalHandbrakeTorque = 60000f;

    public static readonly GroundVehicleTuning Hatchback = new()
    {
        Mass = 28000f,
        MaxRpm = 6500f, RpmRise = 2.5f, RpmFall = 1.5f,
        Torque = 4f, TopSpeed = 110f, Gears = 4, Drive = DriveLayout.Front,
        SteerSpeed = 4f, SpringStiffening = 3f,
    };

    public static readonly GroundVehicleTuning SportsCar = new()
    {
        Mass = 42000f,
        MaxRpm = 8000f, RpmRise = 4f, RpmFall = 2f, SoundMulti = 1.1f,
        Torque = 5.5f, TopSpeed = 165f, Gears = 4, Drive = DriveLayout.Rear, Downforce = 65f, AirDrag = 2.8e-4f, SlidingGrip = 0.75f,
        SteerSpeed = 5f,
    };

    public static readonly GroundVehicleTuning Pickup = new()
    {
        Mass = 26000f,
        MaxRpm = 5000f, RpmRise = 1.8f, RpmFall = 1.2f, SoundMulti = 0.85f,
        Torque = 4.4f, TopSpeed = 100f, Gears = 5, Drive = DriveLayout.All,
        SteerSpeed = 3f,
    };

    public static readonly GroundVehicleTuning Truck = new()
    {
        Mass = 40000f,
        MaxRpm = 3000f, RpmRise = 1.2f, RpmFall = 1f, SoundMulti = 1.4f,
        Torque = 16f, TopSpeed = 90f, Gears = 8, Drive = DriveLayout.Rear,
        SteerSpeed = 2.5f,
        TrailerMass = 12000f, Downforce = 110f, SlidingGrip = 0.85f,
    };

    public static readonly GroundVehicleTuning Tracked = new()
    {
        Mass = 60000f,
        MaxRpm = 3500f, RpmRise = 1.2f, RpmFall = 1f, SoundMulti = 1.2f,
        Torque = 4f, TopSpeed = 45f, Gears = 4, Drive = DriveLayout.All,
        SteerSpeed = 2f,
        TrackSpinTorque = 6500f,
    };

    public static readonly IReadOnlyDictionary<string, GroundVehicleTuning> ByTemplate = new Dictionary<string, GroundVehicleTuning>
    {
        ["hatchback"] = Hatchback,
        ["sportscar"] = SportsCar,
        ["pickup"] = Pickup,
        ["truck"] = Truck,
        ["tracked"] = Tracked,
    };
}
