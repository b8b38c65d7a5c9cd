using System.Globalization;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;
using Vexlo.Platform.UI;

namespace Vexlo.Game.showcase;

/// <summary>
/// The stand's keys: F1 help, C next car, V next view point, keypad plus and minus the time scale,
/// E the stand's next regime. The physics step follows the time scale so that the number of steps a
/// real second stays what it was, and a paused stand keeps its last step length.
/// </summary>
public sealed class GameController : Component
{
    public const string TimeScaleLabel = "Time scale: ";
    public const string TimeScaleFormat = "#0.#";

    public List<CarController> Cars = new();
    public CameraController? CameraController;
    public InteractionStand? InteractionStand;
    public float MaxTimeScale = 2f;
    public float MinTimeScale;
    public float TimeStepScale = 0.2f;
    public Text? TimeScaleText;
    public GameObject? HelpText;
    public int CurrentCarIndex;
    public CarController? CurrentCar;
    public ViewPoints? CurrebtViewPoints;
    public float FixedDeltaTimeStart;
    public readonly Key ShowHideHelp = Key.F1;
    public readonly Key SetNextCar = Key.C;
    public readonly Key SetNextView = Key.V;
    public readonly Key InteractionKey = Key.E;
    public readonly Key PlusTimeScale = Key.KeypadPlus;
    public readonly Key MinusTimeScale = Key.KeypadMinus;

    protected override void OnStarted()
    {
        CurrentCarIndex = 0;
        SelectCar(0);
        FixedDeltaTimeStart = Runtime?.Time.FixedDeltaTime ?? 0f;
        SetTimeScale(1f);
    }

    /// <summary>Leaving the stand hands the next scene a running clock with the step it started with.</summary>
    protected override void OnDestroyed()
    {
        if (Runtime is not { } runtime) return;
        runtime.Time.TimeScale = 1f;
        if (FixedDeltaTimeStart > 0f) runtime.Time.FixedDeltaTime = FixedDeltaTimeStart;
    }

    protected override void OnFrame()
    {
        if (Runtime is not { } runtime) return;
        var input = runtime.Input;
        if (input.GetKeyDown(ShowHideHelp) && HelpText is not null) HelpText.SetActive(!HelpText.ActiveInHierarchy);
        if (input.GetKeyDown(SetNextCar)) SelectCar(CurrentCarIndex + 1);
        if (input.GetKeyDown(SetNextView)) CurrebtViewPoints?.SettNextPoint();
        if (input.GetKeyDown(PlusTimeScale)) SetTimeScale(Values.StepToward(runtime.Time.TimeScale, MaxTimeScale, TimeStepScale));
        if (input.GetKeyDown(MinusTimeScale)) SetTimeScale(Values.StepToward(runtime.Time.TimeScale, MinTimeScale, TimeStepScale));
        if (input.GetKeyDown(InteractionKey)) InteractionStand?.SetNextRegime();
    }

    public void SelectCar(int index)
    {
        if (Cars.Count == 0) return;
        if (CurrentCar is not null) CurrentCar.Enable = false;
        CurrentCarIndex = index;
        if (index >= Cars.Count)
        {
            CurrentCarIndex = 0;
            index = 0;
        }
        CurrentCar = Cars[index];
        CurrentCar.Enable = true;
        CurrebtViewPoints = CurrentCar.GetComponent<ViewPoints>();
        if (CurrebtViewPoints is not null) CameraController?.SetViewPoints(CurrebtViewPoints);
    }

    public void SetTimeScale(float newScale)
    {
        if (Runtime is not { } runtime) return;
        runtime.Time.TimeScale = newScale;
        if (TimeScaleText is not null)
            TimeScaleText.Value = TimeScaleLabel + runtime.Time.TimeScale.ToString(TimeScaleFormat, CultureInfo.InvariantCulture);
        if (newScale > 0f) runtime.Time.FixedDeltaTime = FixedDeltaTimeStart * newScale;
    }
}
