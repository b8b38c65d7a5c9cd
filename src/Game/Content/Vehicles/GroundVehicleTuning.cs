namespace Vexlo.Game.Content.Vehicles;

/// <summary>Which wheels the powertrain drives.</summary>
public enum DriveLayout { Front, Rear, All }

/// <summary>
/// How one ground vehicle drives. The drivetrain presses the body down with an impulse of
/// speed × downforce every physics step and rocks it with roll impulses at idle, both sized for
/// heavy bodies; masses, centres of mass and spring rates are chosen so that these give a firm press
/// and a small rock.
/// </summary>
public sealed record GroundVehicleTuning
{
    public float Mass { get; init; } = 15000f;

    public float MaxRpm { get; init; } = 6000f;
    public float RpmRise { get; init; } = 2f;
    public float RpmFall { get; init; } = 1.5f;
    public float SoundMulti { get; init; } = 1f;

    /// <summary>Motor torque per driving wheel per rpm in first and second gear.</summary>
    public float Torque { get; init; } = 1f;
    /// <summary>Top speed in miles per hour, reached in the top gear at full engine speed.</summary>
    public float TopSpeed { get; init; } = 100f;
    public int Gears { get; init; } = 5;
    public DriveLayout Drive { get; init; } = DriveLayout.Front;
    public float Downforce { get; init; } = 50f;

    /// <summary>Air resistance per metre (the body slows by this × v² m/s² at v m/s): a road car's drag area over its mass.</summary>
    public float AirDrag { get; init; } = 3.5e-4f;

    public float SteerSpeed { get; init; } = 4f;

    /// <summary>
    /// Sideways grip of the rear tyres against the front ones. Grippier rears keep a car stable, and
    /// keep a handbrake turn (which halves their grip) a slide the driver can hold rather than a spin.
    /// </summary>
    public float RearGrip { get; init; } = 1.8f;

    /// <summary>
    /// Grip of a tyre sliding along its heading (locked under the brakes, or spinning), against its
    /// peak grip: a road tyre keeps most of its grip as it slides, so the foot brake's lock-and-release
    /// cycle still stops a car from 100 km/h in well under 50 m.
    /// </summary>
    public float SlidingGrip { get; init; } = 0.7f;

    /// <summary>The chase driver's degrees of steering per degree of bearing to its target.</summary>
    public float ChaseSteering { get; init; } = 1f;

    /// <summary>How much stiffer than the template's own springs (scaled to the new mass) the suspension is made.</summary>
    public float SpringStiffening { get; init; } = 2f;

    /// <summary>Mass of the trailer body, for a vehicle that tows one.</summary>
    public float TrailerMass { get; init; }

    /// <summary>Skid-steer torque per wheel at full steering, for a tracked vehicle; 0 for wheeled ones.</summary>
    public float TrackSpinTorque { get; init; }
}
