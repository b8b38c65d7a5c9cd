/*
 * Shows one vehicle in a list row and passes clicks on the row's button to the level manager.
 * RecyclableScrollerDemo fills the row through ConfigureCell, which stores the id and the free
 * flag that OnClicked later reads to choose the spawn call.
 */
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>One row of the vehicle list: name, picture and spawn label; a click spawns that vehicle.</summary>
public sealed class DemoCell : Component
{
    public const string FreeSpawnLabel = "Free Spawn";
    public static readonly Color FreeColor = new(0.2f, 0.85f, 0.3f);

    public Text? nameLabel;
    public Text? status;
    public Image? image;
    public int carid;
    public levelmanager? manager;
    public bool freespawn;

    private Button? _button;

    protected override void OnStarted()
    {
        // Kept in a field so that OnDestroyed unsubscribes from the same button.
        _button = GetComponentInChildren<Button>();
        if (_button is not null) _button.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= OnClicked;
    }

    public void ConfigureCell(int id, string name, Texture? texture, bool free2spawm)
    {
        carid = id;
        if (nameLabel is not null) nameLabel.Value = name;
        if (image is not null) image.Texture = texture;
        if (status is not null)
        {
            status.Value = FreeSpawnLabel;
            status.Color = free2spawm ? FreeColor : Color.White;
        }
        freespawn = free2spawm;
    }

    private void OnClicked()
    {
        // The id and flag are read at click time, so a row configured again for another vehicle
        // needs no new subscription.
        if (manager is null) return;
        if (freespawn) manager.carspwan(carid);
        else manager.spawnnewcar(carid);
    }
}
