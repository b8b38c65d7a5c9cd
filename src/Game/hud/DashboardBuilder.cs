using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>
/// Puts the four dashboard texts of <see cref="digitalHUD"/> into a vehicle template, in front of the
/// in-car camera where the cabin's dashboard is, read by the driver looking forward.
/// </summary>
public static class DashboardBuilder
{
    /// <summary>Where the display sits relative to the in-car camera, in the vehicle's frame: right of the steering wheel, below the eye line.</summary>
    public static readonly Vector3 OffsetFromEye = new(0.29f, -0.12f, 0.6f);

    private static readonly Color Glow = new(0.3f, 1f, 0.6f);

    public static digitalHUD Build(GameObject root, powertrainscript powertrain)
    {
        // Under the "disables" child where there is one: only the player's own vehicle lights its dashboard.
        var holder = root.FindChild(VehicleParts.Disables) ?? root;
        var display = new GameObject("dashboard_display", null, holder.Transform);
        display.Transform.Position = root.Transform.TransformPoint(EyePosition(root) + OffsetFromEye);
        display.Transform.Rotation = root.Transform.Rotation;

        var hud = root.AddComponent<digitalHUD>();
        hud.powertrain = powertrain;
        hud.gear = AddText(display, "dash_gear", new Vector3(-0.05f, 0.02f, 0f), 0.04f, HudText.Neutral);
        hud.speed = AddText(display, "dash_speed", new Vector3(0.045f, 0.02f, 0f), 0.04f, "0");
        hud.rpm = AddText(display, "dash_rpm", new Vector3(0f, -0.025f, 0f), 0.016f, "|");
        hud.gearmode = AddText(display, "dash_gearmode", new Vector3(0f, -0.05f, 0f), 0.014f, HudText.AutoShift);
        return hud;
    }

    private static Vector3 EyePosition(GameObject root)
    {
        if (DrivetrainFitting.Find(root, VehicleParts.InCarCamera) is { } eye)
            return root.Transform.InverseTransformPoint(eye.Transform.Position);
        return new Vector3(-0.35f, 1.1f, 0f);
    }

    private static WorldText AddText(GameObject display, string name, Vector3 position, float size, string value)
    {
        var obj = new GameObject(name, null, display.Transform);
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<WorldText>();
        text.CharacterSize = size;
        text.Color = Glow;
        text.Value = value;
        return text;
    }
}
