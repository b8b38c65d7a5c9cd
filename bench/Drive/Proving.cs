using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

/// <summary>
/// One of the game's vehicle templates on the proving ground's concrete (open in every direction),
/// stepped at the game's fixed 50 steps a second, driven through the drivetrain's own operations as the
/// player's controls call them.
/// </summary>
internal sealed class Proving
{
    public const float KmhPerMs = 3.6f;

    public readonly HeadlessHost Host;
    public readonly GameObject Car;
    public readonly engine Engine;
    public readonly powertrainscript Powertrain;
    public readonly brakesandsteering Brakes;
    public readonly Rigidbody Body;

    public Proving(string template)
    {
        Host = HeadlessHost.ForTests();
        Host.LoadScene("proving", s => Ground.Flat(s, 6000f, Ground.Concrete));
        Car = Host.Runtime.Instantiate(VehicleCatalog.All.First(t => t.Name == template), new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        Engine = Car.GetComponent<engine>()!;
        Powertrain = Car.GetComponent<powertrainscript>()!;
        Brakes = Car.GetComponent<brakesandsteering>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        Host.RunSeconds(2f); // settle on the springs
    }

    /// <summary>Speed over the ground, as the speedometer shows it.</summary>
    public float Kmh => new System.Numerics.Vector2(Body.Velocity.X, Body.Velocity.Z).Length() * KmhPerMs;
    public float Time => Host.Runtime.Time.Time;
    public Vector3 Position => Car.Transform.Position;
    public float Heading => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * 180f / MathF.PI;
    public float YawRate => MathF.Abs(Body.AngularVelocity.Y) * 180f / MathF.PI;

    /// <summary>Full lock as the on-screen wheel and the keyboard give it.</summary>
    public const float FullLock = 35f;

    /// <summary>Throttle as a pedal sends it: once, and the held brake after it.</summary>
    public void Throttle(float percent) => Engine.accelerate(percent);

    public void FootBrake(bool held) => Brakes.applybreakes(held ? PlaySceneKit.BrakeTorque : 0f);

    public void Handbrake(bool held) => Brakes.applyhandbrakes(held ? PlaySceneKit.HandbrakeTorque : 0f);

    /// <summary>Full throttle until the speed is reached (or the time runs out); returns the seconds taken.</summary>
    public float AccelerateTo(float kmh, float limit = 60f)
    {
        Throttle(100f);
        float start = Time;
        while (Kmh < kmh && Time - start < limit) Host.RunFrame();
        return Kmh >= kmh ? Time - start : float.NaN;
    }

    /// <summary>The driven wheel furthest past its ground speed: tread speed minus ground speed, m/s.</summary>
    public float WorstWheelspin()
    {
        float worst = 0f;
        foreach (var w in Powertrain.drivingwheels)
            if (w.GetGroundHit(out var hit)) worst = MathF.Max(worst, hit.ForwardSlip);
        return worst;
    }

    /// <summary>The fastest tread speed of the driven wheels, m/s.</summary>
    public float FastestTread()
    {
        float fastest = 0f;
        foreach (var w in Powertrain.drivingwheels) fastest = MathF.Max(fastest, MathF.Abs(w.Rpm) * MathF.Tau / 60f * w.Radius);
        return fastest;
    }
}
