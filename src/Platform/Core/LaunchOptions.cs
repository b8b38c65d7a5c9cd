namespace Vexlo.Platform.Core;

/// <summary>
/// What the game was started with from the command line, for the scenes to read: the executable
/// sets these before the first scene loads.
/// </summary>
public static class LaunchOptions
{
    /// <summary>
    /// The vehicle id given with --vehicle: a play scene started directly, offline, makes this the
    /// first vehicle. Null when not given.
    /// </summary>
    public static int? VehicleId { get; set; }

    /// <summary>The scene named with --scene, or null for the main menu.</summary>
    public static string? StartScene { get; set; }
}
