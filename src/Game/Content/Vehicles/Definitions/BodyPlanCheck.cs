/*
 * Checks rules that tie several fields of one definition together, after DefinitionReader has
 * accepted the fields one by one. ContentCheck calls Check with its shared fault list and drops
 * the definition if the list has grown. Faults are gathered rather than thrown, so one pass
 * reports several; only the centre of mass test depends on an earlier result, the axle order.
 */
using System.Globalization;

namespace Vexlo.Game.Content.Vehicles.Definitions;

/// <summary>
/// The invariants of a body plan that no single field's range can hold: the heights stack up, every
/// wheel has a name of its own, the axles run front to rear within the body, and the springs hold the
/// body off its bump stops at rest.
/// </summary>
public static class BodyPlanCheck
{
    public static void Check(VehicleDefinition d, List<ContentFault> faults)
    {
        void Fault(string field, string rule) => faults.Add(new ContentFault(d.File, field, rule));
        // Aircraft have no body plan, so none of these rules apply to them.
        if (d.Body is not { } b) return;

        if (b.Rear >= b.Front) Fault("body.rear", $"must lie behind body.front ({N(b.Rear)} is not below {N(b.Front)})");
        if (d.Kind == VehicleKind.Tracked && b.Hull >= b.Width) Fault("body.hull", $"the hull must be narrower than the body with its tracks ({N(b.Hull)} is not below {N(b.Width)})");
        if (d.Kind != VehicleKind.Trailer && !(b.Sill < b.Belt && b.Belt < b.Roof))
            Fault("body", $"sill < belt < roof must hold, not {N(b.Sill)}, {N(b.Belt)}, {N(b.Roof)}");
        // Equality is allowed where glass may stand upright (rearBase with cabinRear, cabinFront
        // with screenBase), but the roof needs a real length.
        if (d.Kind == VehicleKind.Car && !(b.Rear < b.RearBase && b.RearBase <= b.CabinRear && b.CabinRear < b.CabinFront && b.CabinFront <= b.ScreenBase && b.ScreenBase < b.Front))
            Fault("body", "the cabin must run rear < rearBase <= cabinRear < cabinFront <= screenBase < front");

        var wheels = new HashSet<string>(StringComparer.Ordinal);
        // An empty name means the axle has no wheel on that side, so two such axles do not clash.
        for (int i = 0; i < d.Axles.Count; i++)
            foreach (var (side, wheel) in new[] { ("left", d.Axles[i].Left), ("right", d.Axles[i].Right) })
                if (wheel.Length > 0 && !wheels.Add(wheel)) Fault($"axles[{i}].{side}", $"the wheel name '{wheel}' is already used by another wheel");

        bool ordered = true;
        for (int i = 0; i < d.Axles.Count; i++)
        {
            var axle = d.Axles[i];
            if (i > 0 && axle.Z >= d.Axles[i - 1].Z)
            {
                ordered = false;
                Fault($"axles[{i}].z", $"axle '{axle.Name}' must sit behind axle '{d.Axles[i - 1].Name}' ({N(axle.Z)} is not below {N(d.Axles[i - 1].Z)})");
            }
            if (axle.Z + axle.Radius > b.Front || axle.Z - axle.Radius < b.Rear)
                Fault($"axles[{i}].z", $"the wheels of axle '{axle.Name}' must lie within the body's length, from {N(b.Rear)} to {N(b.Front)}");
            // The share of spring travel used at rest; softer springs raise it, so a springScale
            // of 0.5 doubles it at the same stiffening. The reader keeps both factors at 0.1 or
            // more, so the divisor is not zero.
            float rest = VehicleBuild.RestCompression / (axle.SpringScale * d.SpringStiffening);
            if (rest >= 1f)
                Fault($"axles[{i}].springScale", $"at rest the springs of axle '{axle.Name}' would be pressed in {rest:P0} of their travel: the body sits on its bump stops");
        }

        // Axles out of order have no wheelbase to hold the centre of mass.
        if (ordered && d.Axles.Count >= 2)
        {
            float front = d.Axles[0].Z, rear = d.Axles[^1].Z;
            if (d.CentreOfMass.Z >= front || d.CentreOfMass.Z <= rear)
                Fault("centreOfMass", $"must lie between the front and rear axles ({N(rear)} to {N(front)}), or one end's springs carry more than they are sized for and rest on their bump stops");
            float track = d.Axles.Max(a => a.Track);
            if (MathF.Abs(d.CentreOfMass.X) >= track)
                Fault("centreOfMass", "must lie between the left and right wheels");
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine, as in the JSON: 1.25
    /// stays "1.25" and 2 prints as "2".
    /// </summary>
    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
