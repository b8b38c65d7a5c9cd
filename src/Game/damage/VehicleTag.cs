using System.Globalization;
using Vexlo.Platform.Core;

namespace Vexlo.Game.damage;

/// <summary>
/// The name every damageable piece of one vehicle shares: the decimal text of the instance identifier
/// of the vehicle root's transform. A contact with an object of the same name is within the vehicle.
/// </summary>
public static class VehicleTag
{
    public static string Of(Transform vehicleRoot) => vehicleRoot.InstanceId.ToString(CultureInfo.InvariantCulture);
}
