using Vexlo.Platform.Animation;
using Vexlo.Platform.Core;

namespace Vexlo.Game.showcase;

/// <summary>The animated stand: each press moves it on to its next regime, round to the first after the last.</summary>
public sealed class InteractionStand : Component
{
    public const string RegimeParameter = "CurrentRegimeIndex";

    public Animator? Animator;
    public int RegimesCount;
    public int CurrentRegimeIndex;

    public void SetNextRegime()
    {
        CurrentRegimeIndex = CurrentRegimeIndex + 1 < RegimesCount ? CurrentRegimeIndex + 1 : 0;
        Animator?.SetInteger(RegimeParameter, CurrentRegimeIndex);
    }
}
