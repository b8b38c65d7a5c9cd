using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.drivetrain;

/// <summary>The engine of a car or truck: throttle, engine speed and its sound.</summary>
public sealed class engine : Component
{
    public float accelerator = 7f;
    public float rpm = 700f;
    public float maxrpm;
    public float upenginepep;
    public float downenginepep;
    public AudioSource? enginevoice;
    public AudioSource? turbo;
    public powertrainscript? powertrain;
    public Joint? enginebody;
    public float soundmulti = 1f;

    public void accelerate(float val)
    {
    }
}
