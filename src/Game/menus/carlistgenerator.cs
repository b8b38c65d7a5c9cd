using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>
/// A wall of picture cells laid out column by column from a list of textures. The last texture of the
/// list never gets a cell, and textures past the last full column are not shown.
/// </summary>
public sealed class carlistgenerator : Component
{
    public GameObject? emojibutton;
    public int horCells = 10;
    public int verCells = 10;
    public Vector3 startPos;
    public float spacingX = 1f;
    public float spacingY = 1f;
    public List<Texture> emojiees = new();

    protected override void OnStarted()
    {
        startPos = Transform.Position;
        if (horCells <= 0 || emojibutton is null || Runtime is not { } runtime) return;
        verCells = emojiees.Count / horCells;
        int t = 0;
        for (int c = 0; c < horCells; c++)
            for (int r = 0; r < verCells; r++)
            {
                if (t == emojiees.Count - 1) return;
                var cell = runtime.Instantiate(emojibutton, startPos + new Vector3(spacingX * c, -spacingY * r, 0f), Quaternion.Identity, Transform);
                cell.Name = $"{r + 1}x{c + 1}";
                if (cell.GetComponentInChildren<Image>(includeInactive: true) is { } image)
                {
                    image.Texture = emojiees[t];
                    PlaceOnCanvas(image, cell);
                }
                t++;
            }
    }

    /// <summary>
    /// On a canvas a world unit is a reference pixel: the cell's picture sits at the cell's position,
    /// its template rectangle giving the size.
    /// </summary>
    private static void PlaceOnCanvas(Image image, GameObject cell) =>
        image.Rect = image.Rect with { X = cell.Transform.Position.X, Y = -cell.Transform.Position.Y };
}
