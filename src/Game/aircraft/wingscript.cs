using Vexlo.Platform.Core;

namespace Vexlo.Game.aircraft;

/// <summary>A wing of a light plane.</summary>
public sealed class wingscript : Component
{
    /// <summary>World height of the wing when it started; the altimeter's zero.</summary>
    public float refpoint;
}
