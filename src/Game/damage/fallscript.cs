using System.Numerics;
using Vexlo.Game.linkage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>
/// A detachable piece (panel, window pane, or suspension part carrying wheels) whose trigger counts
/// overlaps; past its threshold a foreign overlap makes it fall off, a pane shattering into shards.
/// </summary>
public sealed class fallscript : Component
{
    public const string ShardResource = "shattered";
    public const string GlassMaterial = "glass";
    public const string PartTag = "part";

    /// <summary>Below this radius a wheel counts as destroyed.</summary>
    private const float IntactWheelRadius = 0.1f;
    private const float AxleHoldSpeed = 20f;
    private const float ArmHoldSpeed = 40f;

    public GameObject? thisobject;
    public float waittime = 10f;
    public string tage = "";
    public float fallthersh = 10f;
    public float cont;
    public bool issuspension;
    public GameObject?[] linkedparts = Array.Empty<GameObject?>();
    public bool isglass;
    public GameObject? shatteredglass;
    public Vector3 bounds;
    public Rigidbody? body;

    private bool _fallen;

    protected override void OnStarted()
    {
        thisobject = GameObject;
        body = GetComponentInParent<Rigidbody>();
        tage = VehicleTag.Of(Transform.Root);
        GameObject.Name = tage;
        isglass = GetComponent<MeshRenderer>()?.Material?.Name == GlassMaterial;
        issuspension = GetComponent<LookAtOneAxis>() is not null
            || GetComponent<Axle>() is not null
            || GetComponent<SetRotationBySteerAngle>() is not null;
        if (!isglass) return;
        if (Runtime is { } runtime)
        {
            shatteredglass = runtime.Resources.Load(ShardResource, out var error);
            if (shatteredglass is null) runtime.Log.Error($"pane '{GameObject.Path}' has no shards to break into: {error}");
        }
        bounds = WorldBounds.OfMesh(GetComponent<MeshFilter>()?.Mesh, Transform).Size;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The vehicle's own pieces count for nothing: they touch all the time while it drives.
        if (VehicleTag.IsSameVehicle(Transform, tage, other)) return;
        cont += 0.1f;
        if (!(cont > fallthersh) || other.Tag == PartTag) return;
        fall(isglass ? WorldBounds.OfCollider(other).ClosestPoint(Transform.Position) : Transform.Position);
    }

    /// <summary>Makes the piece fall; the position places a pane's shards.</summary>
    public void fall(Vector3 position)
    {
        if (_fallen || !GameObject.IsAlive()) return;
        if (isglass)
        {
            _fallen = true;
            Shatter(position);
            return;
        }
        if (issuspension && HoldsOn()) return;
        _fallen = true;

        if (GetComponent<Rigidbody>() is null) GameObject.AddComponent<Rigidbody>();
        // A piece that is also held on by a joint comes loose with it.
        if (GetComponent<Joint>() is { } hold) Runtime?.Destroy(hold);
        if (GetComponent<MeshCollider>() is { } meshCollider) meshCollider.IsTrigger = false;
        else if (GetComponent<BoxCollider>() is { } boxCollider) boxCollider.IsTrigger = false;

        // Each linked piece falls where it is: a pane taken along by a bumper shatters in its frame,
        // not at the bumper (which may by then be pressed into a wall).
        foreach (var part in linkedparts)
            if (part.IsAlive() && part.GetComponent<fallscript>() is { } linked) linked.fall(part.Transform.Position);

        if (issuspension) DropWheels();
        StartTask(RemoveLater(waittime));
    }

    private void Shatter(Vector3 position)
    {
        if (shatteredglass is not null && Runtime is { } runtime)
        {
            var shards = runtime.Instantiate(shatteredglass, position, Transform.Rotation);
            shards.Transform.LocalScale = bounds * 0.4f;
            (shards.GetComponent<ShardFlight>() ?? shards.AddComponent<ShardFlight>()).Launch(body);
            // The shards clear themselves away like any other loose piece.
            runtime.Destroy(shards, waittime);
        }
        Runtime?.Destroy(GameObject);
    }

    /// <summary>A suspension piece stays while its wheels are whole and the vehicle is slow.</summary>
    private bool HoldsOn()
    {
        float speed = body.IsAlive() ? body.Velocity.Length() : 0f;
        if (GetComponent<Axle>() is { } axle)
            return IsIntact(axle.LeftWheelCollider) && IsIntact(axle.RightWheelCollider) && speed < AxleHoldSpeed;
        if (GetComponent<SetRotationBySteerAngle>() is { } steer)
            return IsIntact(steer.WheelCollider) && speed < AxleHoldSpeed;
        return speed < ArmHoldSpeed;
    }

    private static bool IsIntact(WheelCollider? wheel) => wheel is not null && wheel.Radius > IntactWheelRadius;

    private void DropWheels()
    {
        if (GetComponent<Axle>() is { } axle)
        {
            axle.LeftWheelCollider?.GameObject.SetActive(false);
            axle.RightWheelCollider?.GameObject.SetActive(false);
            Runtime?.Log.Info(bool.TrueString);
        }
        if (GetComponent<SetRotationBySteerAngle>() is { } steer) steer.WheelCollider?.GameObject.SetActive(false);
    }

    private IEnumerator<Wait> RemoveLater(float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        Runtime?.Destroy(thisobject);
    }
}

/// <summary>World-axis boxes around a piece's mesh or a collider.</summary>
internal static class WorldBounds
{
    /// <summary>The box around every vertex of the mesh placed by the transform; a point at the transform without a mesh.</summary>
    public static Bounds OfMesh(Mesh? mesh, Transform transform)
    {
        if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(transform.Position, Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            Vector3 w = transform.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }

    public static Bounds OfCollider(Collider collider)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box: return OfBox(t, box.Center, box.Size);
            case SphereCollider sphere: return OfBox(t, sphere.Center, new Vector3(sphere.Radius * 2f));
            case CapsuleCollider capsule:
            {
                Vector3 size = new(capsule.Radius * 2f);
                size[capsule.Direction is >= 0 and <= 2 ? capsule.Direction : 1] = MathF.Max(capsule.Height, capsule.Radius * 2f);
                return OfBox(t, capsule.Center, size);
            }
            case MeshCollider mesh: return OfMesh(mesh.SharedMesh, t);
            default: return new Bounds(t.TransformPoint(collider.Center), Vector3.Zero);
        }
    }

    public static Vector3 ClosestPoint(this Bounds bounds, Vector3 point) => Vector3.Clamp(point, bounds.Min, bounds.Max);

    private static Bounds OfBox(Transform t, Vector3 center, Vector3 size)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            Vector3 local = center + 0.5f * size * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            Vector3 w = t.TransformPoint(local);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }

    private static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
