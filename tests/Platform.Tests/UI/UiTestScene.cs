using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Platform.Tests.UI;

/// <summary>A headless scene with one canvas, and a pointer that presses, drags and lets go through the UI router.</summary>
internal sealed class UiTestScene
{
    private readonly UiInput _ui = new();

    public UiTestScene(Action<Scene, Transform> build, int width = 1280, int height = 720)
    {
        Host = HeadlessHost.ForTests();
        Host.Runtime.Screen = (width, height);
        Host.LoadScene("ui", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            build(s, canvas.Transform);
        });
    }

    public HeadlessHost Host { get; }
    public InputState Input => Host.Runtime.Input;

    /// <summary>Runs a frame as the window does: input fed, routed to the controls, then the frame.</summary>
    public void Frame()
    {
        _ui.Process(Host.Runtime);
        Host.RunFrame();
    }

    public void Down(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void Move(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Frame();
    }

    public void Up(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    public static T Add<T>(Scene s, Transform parent, string name, UiRect rect) where T : UiElement, new()
    {
        var e = s.CreateObject(name, parent).AddComponent<T>();
        e.Rect = rect;
        return e;
    }
}
