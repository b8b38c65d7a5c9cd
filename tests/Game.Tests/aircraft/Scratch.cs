/*
 * Places the plane 6 m higher, rolled 60 degrees about Z, and prints the left wing's height, lift
 * and colliders every 0.1 s for 3 s; it asserts nothing, so the result is read from the output.
 */
using System.Numerics;
using Xunit.Abstractions;
namespace Vexlo.Game.Tests.aircraft;
public class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Drop()
    {
        var rig = new FlightRig(FlightRig.PlaneId);
        var left = rig.Fuselage.leftwing!;
        rig.Vehicle.Transform.SetPositionAndRotation(rig.Position + new Vector3(0, 6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f));
        for (int i = 0; i < 30; i++) { rig.Run(0.1f); output.WriteLine($"t={rig.Time:F1} root={rig.Position} wingL y={left.Transform.Position.Y:F2} liftC={left.lift_C:F3} colliders={left.GetComponentsInChildren<Vexlo.Platform.Physics.Collider>().Count()} owner={left.GetComponentInChildren<Vexlo.Platform.Physics.Collider>()!.AttachedRigidbody?.GameObject.Name}"); }
    }
}
