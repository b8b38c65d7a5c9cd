using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;

namespace Vexlo.Game.ai;

/// <summary>The chase driver: pursues or flees a target car on its own.</summary>
public sealed class AIdriver : Component
{
    public GameObject? targetcar;
    public float steeringsensitivity;
    public brakesandsteering? steeringandbrakes;
    public powertrainscript? powertrain;
    public float steer = 45f;
    public int drivetowords = 1;
    public bool enableai;
    public float offset;
}
