using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;

/// <summary>
/// The game's own ground vehicles parked in rows ahead of the player's car on Grid, every one inside
/// the view: each ground kind in turn, every third one dented all over, every fourth with panels
/// fallen off onto the ground beside it. The player's car counts as one of them. A raised camera
/// behind the player's car sees them all.
/// </summary>
static class GameLineup
{
    private const int PerRow = 5;
    private const float FirstRow = 12f;
    private const float RowSpacing = 11f;
    private const float Across = 6.5f;
    /// <summary>Fallen panels stay on the ground for the whole run instead of being cleared away.</summary>
    private const float FallenPanelsKept = 1e6f;
    private const int PanelsKnockedOff = 2;
    /// <summary>Above the chase camera's depth, so this view is the one drawn.</summary>
    private const int ViewDepth = 100;
    private static readonly Vector3 ViewFromPlayer = new(-3f, 8f, -12f);
    private static readonly Vector3 ViewTargetFromPlayer = new(1f, 0f, 22f);

    public static void Park(Runtime runtime, int count)
    {
        var kinds = VehicleCatalog.All.Where(t => t.GetComponent<vhicledetails>() is { isheli: false }).ToList();
        var scene = runtime.Scene!;
        var player = scene.FindComponent<levelmanager>()?.CurrentVehicle;
        var origin = player?.Transform.Position ?? Vector3.Zero;
        var ahead = Vector3.UnitZ;
        for (int k = 0; k < count - (player is null ? 0 : 1); k++)
        {
            int row = k / PerRow, column = k % PerRow;
            var at = origin with { Y = 0.4f } + ahead * (FirstRow + RowSpacing * row) + Vector3.UnitX * (column - (PerRow - 1) / 2f) * (Across + row);
            runtime.Instantiate(kinds[(k + row) % kinds.Count], at, Rotation.AngleAxis(15f * (column - 2), Vector3.UnitY));
        }
        var view = scene.CreateObject("lineup view");
        view.Transform.Position = origin + ViewFromPlayer;
        view.Transform.LookAt(origin + ViewTargetFromPlayer);
        view.AddComponent<Camera>().Depth = ViewDepth;
    }

    /// <summary>Dents some vehicles and knocks panels off others, once they stand on their wheels.</summary>
    public static void Damage(Runtime runtime)
    {
        int k = 0;
        foreach (var details in runtime.Scene!.FindComponents<vhicledetails>().ToList())
        {
            if (k % 3 == 1) DentAll(details.GameObject);
            if (k % 4 == 2) KnockOffPanels(details.GameObject);
            k++;
        }
    }

    /// <summary>A dent pressed into every dentable part, towards the vehicle's centre.</summary>
    private static void DentAll(GameObject vehicle)
    {
        foreach (var part in vehicle.GetComponentsInChildren<deform>())
        {
            if (part.m is not { } mesh || mesh.Vertices.Length == 0) continue;
            var vertices = mesh.Vertices;
            var local = mesh.Bounds;
            var contact = local.Center + local.Extents with { Y = 0 };
            Dent.Apply(vertices, contact, MathF.Max(0.3f, local.Extents.Length() * 0.5f), -Vector3.Normalize(local.Extents with { Y = 0.01f }) * 0.15f, Vector3.Zero);
            mesh.Vertices = vertices;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    private static void KnockOffPanels(GameObject vehicle)
    {
        int knocked = 0;
        foreach (var piece in vehicle.GetComponentsInChildren<fallscript>().ToList())
        {
            if (piece.isglass || piece.issuspension) continue;
            piece.waittime = FallenPanelsKept;
            piece.fall(piece.Transform.Position);
            if (++knocked == PanelsKnockedOff) break;
        }
    }
}
