using System.Numerics;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Springs every wheel of a template so that its share of its body's weight compresses it to the
/// middle of its travel from a spring that starts at full extension, damped to about half of
/// critical, then stiffens the springs by the definition's factor (dampers keep their damping
/// ratio) so that downforce at speed does not bottom them out. The shares balance each body about
/// its centre of mass, so it stands level.
/// </summary>
public static class SuspensionFitting
{
    public static void Fit(GameObject root, VehicleDefinition definition, VehicleDefinition? trailer)
    {
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(true))
        {
            var wheels = root.GetComponentsInChildren<WheelCollider>(true).Where(w => w.AttachedRigidbody == body).ToList();
            if (wheels.Count == 0) continue;
            var owner = body.GameObject.Name == VehicleParts.Trailer && trailer is not null ? trailer : definition;
            var bodyFrame = body.Transform;
            var points = wheels.Select(w => bodyFrame.InverseTransformPoint(w.Transform.Position)).ToList();
            var shares = StaticLoads(points, body.CenterOfMass, body.Mass * PhysicsWorld.StandardGravity);
            float stiffening = owner.SpringStiffening;
            for (int i = 0; i < wheels.Count; i++)
            {
                var wheel = wheels[i];
                float load = shares[i] * owner.SpringScaleOf(wheel.Name);
                float rate = load / (wheel.SuspensionDistance * VehicleBuild.RestCompression);
                float damper = MathF.Sqrt(rate * load / PhysicsWorld.StandardGravity);
                wheel.SuspensionSpring = new JointSpring(rate * stiffening, damper * MathF.Sqrt(stiffening), 1f);
            }
        }
    }

    /// <summary>The axle of the definition that names this wheel.</summary>
    public static AxleDefinition? AxleOf(VehicleDefinition definition, string wheel) =>
        definition.Axles.FirstOrDefault(a => a.Left == wheel || a.Right == wheel);

    /// <summary>
    /// The smallest set of vertical wheel loads that carries the weight and balances it about the
    /// centre of mass in both pitch and roll; each load is kept to at least a fifth of an even share.
    /// </summary>
    private static float[] StaticLoads(IReadOnlyList<Vector3> wheels, Vector3 centreOfMass, float weight)
    {
        int n = wheels.Count;
        var rows = new[] { wheels.Select(_ => 1.0).ToArray(), wheels.Select(w => (double)w.X).ToArray(), wheels.Select(w => (double)w.Z).ToArray() };
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i, j] = rows[i].Zip(rows[j], (a, b) => a * b).Sum() + (i == j ? 1e-6 : 0);
        var y = Solve3(m, new double[] { weight, weight * centreOfMass.X, weight * centreOfMass.Z });
        float even = weight / n;
        return Enumerable.Range(0, n).Select(k => MathF.Max((float)(y[0] + y[1] * rows[1][k] + y[2] * rows[2][k]), even * 0.2f)).ToArray();
    }

    private static double[] Solve3(double[,] m, double[] b)
    {
        double Det(double[,] a) =>
            a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        double det = Det(m);
        var x = new double[3];
        for (int c = 0; c < 3; c++)
        {
            var a = (double[,])m.Clone();
            for (int r = 0; r < 3; r++) a[r, c] = b[r];
            x[c] = Det(a) / det;
        }
        return x;
    }
}
