using System.Numerics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>How each ground vehicle template drives, by the template root's name.</summary>
public static class GroundVehicleTunings
{
    public static readonly GroundVehicleTuning Hatchback = new()
    {
        Mass = 15000f,
        MaxRpm = 6500f, RpmRise = 2.5f, RpmFall = 1.5f,
        Torque = 1.2f, TopSpeed = 110f, Gears = 5, Drive = DriveLayout.Front,
        SteerSpeed = 4f, BrakeTorque = 25000f, HandbrakeTorque = 30000f, SpringHz = 2f,
    };

    public static readonly GroundVehicleTuning SportsCar = new()
    {
        Mass = 20000f,
        MaxRpm = 8000f, RpmRise = 4f, RpmFall = 2f, SoundMulti = 1.1f,
        Torque = 2.2f, TopSpeed = 165f, Gears = 6, Drive = DriveLayout.Rear,
        SteerSpeed = 5f, BrakeTorque = 40000f, HandbrakeTorque = 40000f, SpringHz = 2.6f, DampingRatio = 0.4f,
    };

    public static readonly GroundVehicleTuning Pickup = new()
    {
        Mass = 25000f,
        MaxRpm = 5000f, RpmRise = 1.8f, RpmFall = 1.2f, SoundMulti = 0.85f,
        Torque = 2.4f, TopSpeed = 100f, Gears = 5, Drive = DriveLayout.All,
        SteerSpeed = 3f, BrakeTorque = 35000f, HandbrakeTorque = 40000f, SpringHz = 1.8f,
    };

    public static readonly GroundVehicleTuning Truck = new()
    {
        Mass = 40000f,
        MaxRpm = 3000f, RpmRise = 1.2f, RpmFall = 1f, SoundMulti = 1.4f,
        Torque = 7f, TopSpeed = 75f, Gears = 8, Drive = DriveLayout.Rear,
        SteerSpeed = 2.5f, BrakeTorque = 60000f, HandbrakeTorque = 60000f, SpringHz = 1.8f,
        TrailerMass = 25000f,
    };

    public static readonly GroundVehicleTuning Tracked = new()
    {
        Mass = 60000f,
        MaxRpm = 3500f, RpmRise = 1.2f, RpmFall = 1f, SoundMulti = 1.2f,
        Torque = 5f, TopSpeed = 45f, Gears = 4, Drive = DriveLayout.All,
        SteerSpeed = 2f, BrakeTorque = 80000f, HandbrakeTorque = 80000f, SpringHz = 2f, DampingRatio = 0.5f,
        TrackSpinTorque = 6000f,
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
