using System.Globalization;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;
using Vexlo.Platform.UI;

namespace Vexlo.Game.replay;

/// <summary>
/// The replay's bar along the bottom of the screen: how far through the recording the view is, red
/// marks where crashes happened, and a line with speed, pause state and the keys.
/// </summary>
public sealed class ReplayTimeline
{
    public const float BarX = 140f, BarY = 650f, BarWidth = 1000f, BarHeight = 18f;
    public const float MarkWidth = 4f;
    public const string Keys = "SPACE pause   LEFT/RIGHT scrub   UP/DOWN speed   C camera   drag: orbit   S save   ESC back to play";

    private readonly Image _fill;
    private readonly Text _state;

    public ReplayTimeline(Scene scene, ReplayRecording recording)
    {
        Canvas = scene.CreateObject("replaycanvas");
        Canvas.AddComponent<Canvas>().SortOrder = 10;
        Add<Image>("bar", new UiRect(BarX, BarY, BarWidth, BarHeight)).Color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        _fill = Add<Image>("progress", new UiRect(BarX, BarY, BarWidth, BarHeight));
        _fill.Color = new Color(0.35f, 0.6f, 0.95f, 0.85f);
        foreach (float at in CrashTimes(recording))
            Add<Image>("crash", new UiRect(BarX + at * BarWidth - MarkWidth / 2f, BarY - 6f, MarkWidth, BarHeight + 12f)).Color = new Color(0.95f, 0.15f, 0.1f);
        _state = Add<Text>("state", new UiRect(BarX, BarY - 44f, BarWidth, 30f));
        _state.FontSize = 26;
        var keys = Add<Text>("keys", new UiRect(BarX, BarY + BarHeight + 8f, BarWidth, 24f));
        keys.FontSize = 18;
        keys.Value = Keys;
        keys.Align = TextAlign.Center;
    }

    public GameObject Canvas { get; }
    /// <summary>Number of crash marks on the bar.</summary>
    public int Marks { get; private set; }
    public string State => _state.Value;
    /// <summary>A line shown after the state (where the replay was saved).</summary>
    public string Notice { get; set; } = "";

    public void Show(float fraction, float speed, bool paused, float secondsBeforeEnd)
    {
        _fill.FillAmount = Math.Clamp(fraction, 0f, 1f);
        _state.Value = string.Format(CultureInfo.InvariantCulture, "REPLAY  {0:0.0#}x  {1}  -{2:0.0} s", speed, paused ? "PAUSED" : "PLAYING", secondsBeforeEnd)
            + (Notice.Length > 0 ? "   " + Notice : "");
    }

    /// <summary>Where crashes start, as fractions of the recording; a crash lasting several frames is one mark.</summary>
    private IEnumerable<float> CrashTimes(ReplayRecording recording)
    {
        const float SameCrashSeconds = 0.5f;
        float start = recording.Frame(0).Time, length = MathF.Max(recording.Duration, 1e-3f);
        float last = float.NegativeInfinity;
        for (int i = 0; i < recording.Count; i++)
        {
            var frame = recording.Frame(i);
            if (!frame.Crash) continue;
            if (frame.Time - last > SameCrashSeconds)
            {
                Marks++;
                yield return (frame.Time - start) / length;
            }
            last = frame.Time;
        }
    }

    private T Add<T>(string name, UiRect rect) where T : UiElement, new()
    {
        var element = Canvas.Scene!.CreateObject(name, Canvas.Transform).AddComponent<T>();
        element.Rect = rect;
        return element;
    }
}
