/*
 * Drives one template in a straight line at full throttle on a flat box and prints a line of
 * drivetrain figures every 25 steps, which is every half second at 50 steps a second. The car
 * settles for 2 s before the throttle opens, and that time is not in the printed t.
 */
using System.Numerics;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

internal static class Trace
{
    /// <summary>Prints the drivetrain state once a second during a full-throttle run.</summary>
    public static void Run(GameObject template, float seconds)
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("flat", s =>
        {
            var ground = s.CreateObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // The box is 1 m thick and centred at -0.5, so its top lies at y = 0.
            ground.AddComponent<BoxCollider>().Size = new Vector3(20000f, 1f, 20000f);
        });
        var root = host.Runtime.Instantiate(template, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        var engine = root.GetComponent<engine>()!;
        var pt = root.GetComponent<powertrainscript>()!;
        host.RunSeconds(2f);
        engine.accelerate(100f);
        for (int i = 0; i < seconds * 50; i++)
        {
            host.RunFrame();
            if (i % 25 != 0) continue;
            // The first driven wheel speaks for the whole car, so the wheel columns do not show a
            // difference between sides.
            var w = pt.drivingwheels[0];
            w.GetGroundHit(out var hit);
            Console.WriteLine($"t={i / 50f,5:F1} mph={pt.CurrentSpeed,6:F1} gear={pt.curentgear} rpm={engine.rpm,6:F0} heard={pt.rpm4gear,6:F0} top={pt.curtopspeed,6:F1} torque={w.MotorTorque,8:F0} wrpm={w.Rpm,7:F0} grounded={w.IsGrounded} fslip={hit.ForwardSlip,6:F2} load={hit.Force,8:F0} y={root.Transform.Position.Y:F2}");
        }
    }
}
