using System.Numerics;
using Vexlo.Game.aircraft;
using Vexlo.Game.Content;
using Vexlo.Game.controls;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.aircraft;

/// <summary>
/// A real play scene with a real aircraft as its first vehicle, flown through the control mediator
/// on the fixed 0.02 s clock, as the keys and on-screen controls fly it.
/// </summary>
public sealed class FlightRig
{
    public const int HelicopterId = 6;
    public const int PlaneId = 7;

    public FlightRig(int vehicleId, string scene = "Grid")
    {
        Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(scene, vehicleId)), GameContent.CreateResources());
        Host.Runtime.Scenes.Load(scene);
        Host.RunFrame();
        Manager = Host.Scene.FindComponent<levelmanager>()!;
        Controls = Host.Scene.FindComponent<controlmediator>()!;
    }

    public HeadlessHost Host { get; }
    public levelmanager Manager { get; }
    public controlmediator Controls { get; }
    public GameObject Vehicle => Manager.CurrentVehicle!;
    public airplaneengine Engine => Vehicle.GetComponent<airplaneengine>()!;
    public Plane_fusalage Fuselage => Vehicle.GetComponent<Plane_fusalage>()!;
    public Rigidbody Body => Vehicle.GetComponent<Rigidbody>()!;
    public Vector3 Position => Vehicle.Transform.Position;
    /// <summary>Height of the aircraft's underside above the flat ground.</summary>
    public float Height => Position.Y;
    public float Time => Host.Runtime.Time.Time;

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs, calling <paramref name="each"/> after every frame.</summary>
    public void Run(float seconds, Action each)
    {
        float end = Time + seconds;
        while (Time < end - 0.01f)
        {
            Host.RunFrame();
            each();
        }
    }

    /// <summary>Up axis of the aircraft against the world's: 1 upright, 0 on its side.</summary>
    public float Uprightness => Vector3.Dot(Vehicle.Transform.Up, Vector3.UnitY);

    /// <summary>Bank in degrees, in (−180, 180]: negative banked right.</summary>
    public float Bank
    {
        get
        {
            float z = Vehicle.Transform.EulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>Degrees the heading has turned since it read <paramref name="heading"/>: positive to the right.</summary>
    public float TurnedFrom(float heading) => Plane_fusalage.Sideslip(Vehicle.Transform.EulerAngles.Y, heading);

    public static float HorizontalDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
