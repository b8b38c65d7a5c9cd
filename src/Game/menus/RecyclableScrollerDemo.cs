/*
 * Collects the vehicle details found on the manager's car templates and serves them to a scroll
 * list, which asks for the row count and has each cell filled by index.
 */
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>The data behind the play scene's vehicle list: one row per vehicle type of the roster, free or not.</summary>
public sealed class RecyclableScrollerDemo : Component, IScrollDataSource
{
    public ScrollList? listview;
    public levelmanager? manager;
    public List<vhicledetails> carlist = new();

    protected override void OnCreated()
    {
        if (manager is not null)
            foreach (var template in manager.Cars)
                if (template.GetComponent<vhicledetails>() is { } details) carlist.Add(details);
        if (listview is not null)
        {
            // The list is attached after carlist is filled, so the reload sees the collected rows.
            listview.DataSource = this;
            listview.ReloadData();
        }
    }

    public int GetItemCount() => carlist.Count;

    public void SetCell(ScrollCell cell, int index)
    {
        // An index outside the list leaves the cell's content unchanged.
        if (index < 0 || index >= carlist.Count) return;
        var d = carlist[index];
        cell.GetComponent<DemoCell>()?.ConfigureCell(d.vehicl_id, d.v_name, d.image, d.free2spawn);
    }
}
