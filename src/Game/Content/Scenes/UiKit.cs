/*
 * Turns a parent object, a name and a rectangle into a ready control, so a screen is made by
 * creating a canvas object and hanging controls under it. Button, Label, Panel and Blocker all go
 * through Element, which creates and places the child, and then set what their own kind needs. No
 * control is remembered here, so a caller keeps the returned component if it wants to change it
 * later.
 */
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Content.Scenes;

/// <summary>The small builders every screen of the game places its controls with, in canvas reference pixels.</summary>
internal static class UiKit
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.97f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);

    public static GameObject CanvasObject(Scene scene, string name, int order)
    {
        var canvas = scene.CreateObject(name);
        canvas.AddComponent<Canvas>().SortOrder = order;
        return canvas;
    }

    /// <summary>
    /// The child joins the parent's own scene, so the parent alone decides where the control lives.
    /// </summary>
    public static T Element<T>(GameObject parent, string name, UiRect rect) where T : UiElement, new()
    {
        var element = new GameObject(name, parent.Scene, parent.Transform).AddComponent<T>();
        element.Rect = rect;
        return element;
    }

    /// <summary>
    /// Handlers left null are not subscribed.
    /// </summary>
    public static Button Button(GameObject parent, string name, UiRect rect, string label,
        Action? click = null, Action? press = null, Action? release = null)
    {
        var button = Element<Button>(parent, name, rect);
        button.Label = label;
        if (click is not null) button.Clicked += click;
        if (press is not null) button.Pressed += press;
        if (release is not null) button.Released += release;
        return button;
    }

    public static Text Label(GameObject parent, string name, UiRect rect, string value, int size = 24, TextAlign align = TextAlign.Left)
    {
        var text = Element<Text>(parent, name, rect);
        text.Value = value;
        text.FontSize = size;
        text.Align = align;
        return text;
    }

    public static Image Panel(GameObject parent, string name, UiRect rect, Color color)
    {
        var image = Element<Image>(parent, name, rect);
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A dimmed full-canvas sheet under a window: it takes the pointer, so nothing beneath the window
    /// can be pressed while it is open.
    /// </summary>
    public static void Blocker(GameObject parent)
    {
        // Starts one reference canvas before the origin and spans three each way: a width of 1000
        // would cover -1000 to 2000.
        var sheet = Element<Button>(parent, "blocker", new UiRect(-Canvas.ReferenceWidth, -Canvas.ReferenceHeight, Canvas.ReferenceWidth * 3, Canvas.ReferenceHeight * 3));
        sheet.Color = DimColor;
    }
}
