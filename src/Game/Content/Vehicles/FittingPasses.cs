using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The passes that fit a built template with its components, in the one order they run: springs
/// first (the others read the settled wheels), then the drivetrain (it mounts the engine block and
/// hitches the trailer), damage (panels, wheel damage) and last the running gear and the pieces
/// that come off, which hang on the joints the earlier passes made.
/// </summary>
public static class FittingPasses
{
    public static void Run(GameObject root, VehicleDefinition definition, VehicleDefinition? trailer)
    {
        SuspensionFitting.Fit(root, definition, trailer);
        if (definition.IsGround) DrivetrainFitting.Fit(root, definition, trailer);
        if (definition.IsGround) DamageFitting.Fit(root, definition);
        LinkageFitting.Fit(root, definition, trailer);
    }
}
