using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>
/// Builds the telemetry overlay of a play scene, hidden at first: a panel of wheel rows (force,
/// spring, pressure), the centre-of-mass and orientation readouts, and the spring-stiffness slider.
/// </summary>
public static class TelemetryBuilder
{
    /// <summary>Rows for the wheels: enough for the six-wheel truck's cab and trailer, and the tracked carrier's ten road wheels.</summary>
    public const int WheelRows = 10;
    // Force in newtons as it comes; the spring figure (stiffness × load) in N²/m per million, so a
    // standing car reads a few hundred; the pressure figure in hundreds of newtons.
    public const float ForceScale = 1f;
    public const float SpringDivisor = 1e6f;
    public const float PressureDivisor = 100f;
    public const float SliderMin = 5000f, SliderMax = 80000f, SliderStart = 35000f;

    private const float X = 330f, Y = 90f, RowHeight = 22f, ColumnWidth = 150f;
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.6f);
    private static readonly Color MarkerColor = new(1f, 0.15f, 0.6f);

    public static telemetryfollow Build(Scene scene, GameObject manager, levelmanager level)
    {
        var canvas = scene.CreateObject("telemetrycanvas");
        canvas.AddComponent<Canvas>().SortOrder = 2;
        var data = canvas.AddComponent<TELEMETRYDATA>();
        data.forcecont = ForceScale;
        data.springconst = SpringDivisor;
        data.pressureconstant = PressureDivisor;

        float height = (WheelRows + 5) * RowHeight + 50f;
        Element<Image>(canvas, "background", new UiRect(X - 10, Y - 6, 3 * ColumnWidth + 100, height)).Color = Panel;
        string[] headers = { "wheel", "force", "spring", "pressure" };
        for (int c = 0; c < headers.Length; c++) Label(canvas, $"header{c}", c, 0, headers[c]);
        data.whellforcedata = new Text[WheelRows];
        data.springdata = new Text[WheelRows];
        data.meanpressure = new Text[WheelRows];
        for (int i = 0; i < WheelRows; i++)
        {
            data.whellforcedata[i] = Label(canvas, $"force{i}", 1, i + 1, "0");
            // Under the force readout, so a row the vehicle has no wheel for hides whole.
            Label(data.whellforcedata[i].GameObject, $"wheel{i}", 0, i + 1, (i + 1).ToString());
            data.springdata[i] = Label(canvas, $"spring{i}", 2, i + 1, "0");
            data.meanpressure[i] = Label(canvas, $"pressure{i}", 3, i + 1, "0");
        }
        Label(canvas, "coglabel", 0, WheelRows + 1, "COM x10");
        data.cog = Label(canvas, "cog", 1, WheelRows + 1, "");
        Label(canvas, "angleslabel", 0, WheelRows + 2, "angles");
        data.vheicleangles = Label(canvas, "angles", 1, WheelRows + 2, "");
        Label(canvas, "springlabel", 0, WheelRows + 3, "spring");
        var slider = Element<Slider>(canvas, "setsusp", new UiRect(X + 100, Y + (WheelRows + 3) * RowHeight + 4, 3 * ColumnWidth - 20, 26));
        slider.MinValue = SliderMin;
        slider.MaxValue = SliderMax;
        slider.Value = SliderStart;
        slider.ValueChanged += data.setsusp;
        canvas.SetActive(false);

        var follow = manager.AddComponent<telemetryfollow>();
        follow.manager = level;
        follow.telemetry = data;
        follow.markertemplate = Marker();
        return follow;
    }

    /// <summary>A small bright ball that shows where the centre of mass sits, drawn through the body.</summary>
    private static GameObject Marker()
    {
        var marker = new GameObject("cogmarker");
        marker.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Sphere(0.12f, 10, 6);
        var look = marker.AddComponent<MeshRenderer>();
        look.Material = new Material("cogmarker", MarkerColor);
        look.CastShadows = false;
        return marker;
    }

    private static Text Label(GameObject parent, string name, int column, int row, string value)
    {
        float x = column == 0 ? X : X + 100 + (column - 1) * ColumnWidth;
        var text = Element<Text>(parent, name, new UiRect(x, Y + row * RowHeight, column == 0 ? 100 : ColumnWidth, RowHeight));
        text.FontSize = 18;
        text.Value = value;
        return text;
    }

    private static T Element<T>(GameObject parent, string name, UiRect rect) where T : UiElement, new()
    {
        var element = new GameObject(name, parent.Scene, parent.Transform).AddComponent<T>();
        element.Rect = rect;
        return element;
    }
}
