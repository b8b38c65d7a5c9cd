using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.scene;

/// <summary>
/// The descriptor on the root of every vehicle template: its type id, list entry, kind, paints and
/// the offset at which it is placed beside the current vehicle.
/// </summary>
public sealed class vhicledetails : Component
{
    /// <summary>Name of the direct child that is live only on the player's current vehicle.</summary>
    public const string DisablesChild = "disables";

    public int vehicl_id;
    public string powertrain = "";
    public string gears = "";
    public string frontsuspension = "";
    public string rearsuspension = "";
    public List<GameObject> paintedparts = new();
    public List<Material> paints = new();
    public float spawndistance = 9f;
    public bool isheli;
    public string playerid = "";
    public Vector3 startpos;
    public string v_name = "";
    public Texture? image;
    public bool free2spawn;

    protected override void OnStarted()
    {
        startpos = Transform.Position;
        SetDisables(GameObject, false);
    }

    /// <summary>Puts one of the paints, drawn at random, on every painted part. Without paints nothing changes.</summary>
    public void RandomRepaint(GameRandom random)
    {
        if (paints.Count == 0) return;
        var paint = paints[random.Range(0, paints.Count)];
        foreach (var part in paintedparts)
            if (part.IsAlive() && part.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Material = paint;
    }

    /// <summary>Switches a vehicle's "disables" child on or off; a vehicle without one is left alone.</summary>
    public static void SetDisables(GameObject vehicle, bool on)
    {
        if (vehicle.IsAlive()) vehicle.FindChild(DisablesChild)?.SetActive(on);
    }
}
