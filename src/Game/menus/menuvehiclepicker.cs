using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>The main menu's arrows: step the vehicle on show through the ids of its list, and name it.</summary>
public sealed class menuvehiclepicker : Component
{
    public mainmenuescript? show;
    public Text? namelabel;

    private int _index;

    /// <summary>The ids on offer, each once, in list order.</summary>
    public IReadOnlyList<int> ids => (show?.CARSLIST ?? []).Select(t => t.GetComponent<vhicledetails>()?.vehicl_id ?? -1).Where(id => id >= 0).Distinct().ToList();

    protected override void OnStarted()
    {
        var all = ids;
        _index = Math.Max(0, all.ToList().IndexOf(mainmenuescript.FirstShownId));
        ShowName();
    }

    public void step(int by)
    {
        var all = ids;
        if (show is null || all.Count == 0) return;
        _index = ((_index + by) % all.Count + all.Count) % all.Count;
        show.spawncar(all[_index]);
        ShowName();
    }

    private void ShowName()
    {
        var all = ids;
        if (namelabel is null || all.Count == 0) return;
        int id = all[Math.Min(_index, all.Count - 1)];
        namelabel.Value = show!.CARSLIST.Select(t => t.GetComponent<vhicledetails>()).LastOrDefault(d => d?.vehicl_id == id)?.v_name ?? "";
    }
}
