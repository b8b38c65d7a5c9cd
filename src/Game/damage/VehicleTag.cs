using System.Globalization;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.damage;

/// <summary>
/// The name every damageable piece of one vehicle shares: the decimal text of the instance identifier
/// of the vehicle root's transform. A contact with an object of the same name is within the vehicle.
/// </summary>
public static class VehicleTag
{
    public static string Of(Transform vehicleRoot) => vehicleRoot.InstanceId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the other collider is part of the same vehicle as the piece named <paramref name="tag"/>:
    /// a piece bearing the tag, or any other piece still in the vehicle's tree (the engine block, the
    /// body shell), which carries its own name.
    /// </summary>
    public static bool IsSameVehicle(Transform piece, string tag, Collider other) =>
        other.GameObject.Name == tag || other.Transform.Root == piece.Root;
}
