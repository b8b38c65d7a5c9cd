using System.Globalization;
using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>
/// A body panel that dents where it is hit: the mesh is pushed in around the first contact point,
/// the collider follows the dented shape, the vehicle body's drag rises for the impact, sparks fly
/// and, on a fast hit, a bang sounds and the panel dents twice. A panel allowed to fall off breaks
/// its joint once its damage passes the threshold; a loose panel leaves the vehicle and is removed
/// ten seconds later.
/// </summary>
public sealed class deform : Component
{
    /// <summary>Speed its vehicle met the other at above which a hit dents twice and bangs.</summary>
    public const float FastImpactSpeed = 20f;

    /// <summary>Impact speed (m/s) the damage of a slower contact is reckoned at.</summary>
    public const float SlowestBlowSpeed = 1f;

    /// <summary>Seconds a collider refresh waits after the previous one.</summary>
    public const float ColliderRefreshInterval = 0.3f;

    /// <summary>Seconds between two dents of a continuing contact.</summary>
    public const float ContinuingDentInterval = 0.1f;

    /// <summary>Seconds a loose panel lies about before it is removed.</summary>
    public const float LooseLifetime = 10f;

    /// <summary>How much farther than its own dent a panel's crush reaches into the panels behind it.</summary>
    public const float CrushSpread = 2.5f;

    /// <summary>
    /// Slowest closing speed (m/s, along the contact normal) whose dent carries into the panels behind:
    /// a 15 km/h nudge does, a touch, a scrape along the ground or a car settling from its spawn
    /// height (under 3 m/s) dents its own panel only.
    /// </summary>
    public const float SlowestCrushSpeed = 3f;

    /// <summary>
    /// Least weight (depth of the crush against the struck panel's dent) at which a panel behind shares
    /// the blow. One reached less deeply (the front edge of a door behind the wing) is creased, not
    /// struck: it takes none of it. The panels that share a blow then take shares within three to one
    /// of each other, and within nine to one of damage (a panel that may fall off feels a fast blow up
    /// to three times harder).
    /// </summary>
    public const float LeastShare = 1f / 3f;

    public float minImpulse = 2f;
    public float malleability = 0.05f;
    public float radius = 0.1f;
    public Mesh? m;
    public MeshCollider? mc;
    public Vector3[] verts = Array.Empty<Vector3>();
    public Vector3[] iVerts = Array.Empty<Vector3>();
    public bool falloff;
    public float fallthreshold;
    public float damage;
    public ParticleSystem? sparks;
    public AudioSource? bangsound;
    public float lastfeform;
    public float lastdeform;
    public string tage = "";
    public Rigidbody? car;
    public float collisiondampfactor = 100f;
    public float orgmal;
    public GameObject[] vertexcons = Array.Empty<GameObject>();
    public float conmovesensitivity;

    /// <summary>
    /// Lamps and trim mounted on the panel (the headlamps on the front bumper): crushed with the panels a
    /// blow crushes, and gone with the panel when it breaks loose. One carried in the panel's own tree
    /// falls with it; one that is not (the player's headlight glow) is switched off.
    /// </summary>
    public GameObject[] fittings = Array.Empty<GameObject>();

    /// <summary>The panel's authored name ("bonnet", "frontbumper"), kept when the object takes the vehicle tag.</summary>
    public string partname = "";

    private DelayedTask? _removal;

    /// <summary>The other panels the blow being dented crushes, with their shares of it (see <see cref="FindCrushed"/>).</summary>
    private readonly List<Crushed> _crushed = new();

    /// <summary>A panel (or a fitting, with no panel) that a blow crushes, how deep against the struck panel's dent, and where the crush is centred.</summary>
    private readonly record struct Crushed(deform? Panel, Transform Frame, Mesh Mesh, float Weight, Vector3 Centre);

    /// <summary>The vehicle the panel was on when the collision being dented began.</summary>
    private Transform? _struckOn;

    private float Now => Runtime?.Time.Time ?? 0f;

    protected override void OnStarted()
    {
        m = GetComponent<MeshFilter>()?.Mesh;
        mc = GetComponent<MeshCollider>();
        iVerts = m is null ? Array.Empty<Vector3>() : (Vector3[])m.Vertices.Clone();

        var root = Transform.Root;
        partname = GameObject.Name;
        tage = VehicleTag.Of(root);
        GameObject.Name = tage;
        car = root.GameObject.GetComponent<Rigidbody>();

        malleability *= 0.5f;
        radius *= 0.5f;
        orgmal = malleability;
        fallthreshold *= 15f;

        if (GetComponent<HingeJoint>() is not null) return;
        if (GetComponent<Joint>() is { } joint)
        {
            joint.BreakForce *= 1.5f;
            joint.BreakTorque *= 1.5f;
        }
    }

    protected override void OnCollisionBegin(Collision collision) => CollisionBegan(collision);

    protected override void OnCollisionContinue(Collision collision) => ContactContinued(collision);

    protected override void OnCollisionEnd(Collision collision) => CollisionEnded();

    /// <summary>
    /// A new contact: one dent, or two and the bang when the vehicle met the other fast (a panel
    /// reaching the wall just after the engine block stopped the car still bangs and dents twice).
    /// </summary>
    internal void CollisionBegan(Collision collision)
    {
        // A blow that tears the panel off still crushes the vehicle it struck, in both passes.
        _struckOn = Transform.Root;
        try { DentOnceOrTwice(collision); }
        finally { _struckOn = null; }
    }

    private void DentOnceOrTwice(Collision collision)
    {
        deforme(collision);
        if (!car.IsAlive()) return;
        float speed = collision.MeetingVelocity.Length();
        if (speed > FastImpactSpeed)
        {
            if (bangsound.IsAlive() && !bangsound.IsPlaying) bangsound.Play();
            Runtime?.Log.Info("second impulse " + speed.ToString(CultureInfo.InvariantCulture));
            deforme(collision);
        }
    }

    /// <summary>The dent of one collision: damage, drag, sparks, the fall-off test and the mesh edit.</summary>
    public void deforme(Collision collision)
    {
        if (IsOwnVehicle(collision)) return;
        if (GetComponent<Rigidbody>() is null || collision.ContactCount == 0) return;
        float s = ImpactSpeed(collision);
        var contact = collision.GetContact(0);
        Vector3 p = Transform.InverseTransformPoint(contact.Point);
        Vector3 n = Values.Normalized(Transform.InverseTransformDirection(contact.Normal));
        Vector3 impulse = collision.Impulse;
        float magnitude = impulse.Length();

        float e = Strength(magnitude, s);

        if (sparks.IsAlive())
        {
            sparks.Transform.Position = contact.Point;
            sparks.Emit(contact.Point);
        }
        float now = Now;
        lastdeform = now;
        if (car.IsAlive())
        {
            car.Drag = Values.Lerp(car.Drag, e / collisiondampfactor, now);
            car.AngularDrag = Values.Lerp(car.Drag, e / (2f * collisiondampfactor), now);
        }
        bool byVehicle = collision.GameObject.GetComponent<deform>() is not null;
        if (byVehicle)
        {
            if (car.IsAlive())
            {
                car.Drag = 50f;
                car.AngularDrag = 50f;
            }
            if (!falloff) e = 2f * e;
        }

        float reach = falloff ? Values.Clamp(0.3f * s * radius, radius, 1.2f * radius) : radius;
        float crushReach = reach * CrushSpread;
        float shares = FindCrushed(collision, p, n, crushReach);
        // The panels behind count their shares at their own next pass's fall-off test, as they do the
        // damage of a continuing contact.
        TakeShare(magnitude / shares, s, byVehicle);
        foreach (var crushed in _crushed)
            if (crushed.Panel is { } neighbour && crushed.Weight >= LeastShare) neighbour.TakeShare(magnitude * crushed.Weight / shares, s, byVehicle);
        TestFallOff();

        if (m is null) return;
        verts = m.Vertices;
        float rho = Runtime?.Random.Range(0.5f * e, 3f * e) ?? e;
        Vector3 a = n * rho;
        float mu = malleability;
        MoveConnectors(mu * a, mu * impulse / 20f);

        Vector3 offset = Dent.Limited(mu * a);
        Dent.Apply(verts, p, reach, offset, mu * impulse / 20f);
        WriteBack();
        CrushNeighbours(Transform.TransformDirection(offset) * (reach / crushReach), crushReach);
        malleability = orgmal;
    }

    /// <summary>How hard a blow of this impulse, met at this speed, strikes the panel: a panel that may fall off feels a fast blow up to three times harder.</summary>
    private float Strength(float magnitude, float s) =>
        falloff ? Values.Clamp(0.3f * s * magnitude, magnitude, 3f * magnitude) : magnitude;

    /// <summary>
    /// The damage of the panel's share of a blow: the blow divided by the speed it was met at. A contact
    /// that barely closes (a pushed or resting touch, a loose piece settling) would count as an enormous
    /// blow, infinite at 0, so it counts as if met at walking pace.
    /// </summary>
    private void TakeShare(float magnitude, float s, bool byVehicle)
    {
        float e = Strength(magnitude, s);
        if (byVehicle && !falloff) e = 2f * e;
        if (e > 0f) damage += e / (5f * 0.3f * MathF.Max(s, SlowestBlowSpeed));
    }

    /// <summary>The fall-off test of the panel's own pass: a loose panel leaves, one past its threshold breaks loose.</summary>
    private void TestFallOff()
    {
        var joint = GetComponent<Joint>();
        if (joint is null) BreakLoose();
        if (falloff && damage > fallthreshold)
        {
            if (joint is not null) Runtime?.Destroy(joint);
            BreakLoose();
        }
    }

    /// <summary>
    /// The vehicle is one body, so the first piece to meet a wall stops it and the panels just behind
    /// (the bonnet's and wings' front edges behind the bumper) never touch it: the bumper alone took the
    /// blow that stopped the car, 20 to 90 times the damage of the wings beside it. The crush carries on
    /// into them instead, and so does the blow. Every other panel still on the vehicle (held by its
    /// joint) that lies within the crush's reach of the struck face is listed with its weight, how deep
    /// the crush goes into it against the struck panel's dent (one at the face, none at the crush's
    /// reach), and the point of the face nearest to it, where its crush is centred. A blow that closes
    /// slower than <see cref="SlowestCrushSpeed"/> crushes nothing behind its panel.
    /// </summary>
    /// <returns>The weights of all the panels that share the blow, the struck one's (one) included.</returns>
    private float FindCrushed(Collision collision, Vector3 contact, Vector3 normal, float crushReach)
    {
        _crushed.Clear();
        var root = _struckOn ?? Transform.Root;
        if (root == Transform || ClosingSpeed(collision) < SlowestCrushSpeed) return 1f;
        var face = m is null ? new StruckFace(contact, contact) : StruckFace.Of(m.Vertices, contact, normal);
        float shares = 1f;
        CrushFittings(face, crushReach, this);
        foreach (var neighbour in root.GameObject.GetComponentsInChildren<deform>())
        {
            if (neighbour == this || !neighbour.GetComponent<Joint>().IsAlive()) continue;
            if (neighbour.m is { } mesh && CrushMesh(face, neighbour, crushReach, neighbour.Transform, mesh) is { } weight && weight >= LeastShare) shares += weight;
            CrushFittings(face, crushReach, neighbour);
        }
        return shares;
    }

    /// <summary>Lists the fittings of <paramref name="on"/> that the crush reaches.</summary>
    private void CrushFittings(StruckFace face, float crushReach, deform on)
    {
        foreach (var fitting in on.fittings)
            if (fitting.IsAlive() && fitting.ActiveSelf && fitting.GetComponent<MeshFilter>()?.Mesh is { } mesh)
                CrushMesh(face, null, crushReach, fitting.Transform, mesh);
    }

    /// <summary>Lists a panel's (or a fitting's) mesh if the crush reaches it, and returns its weight; null when out of reach.</summary>
    private float? CrushMesh(StruckFace face, deform? panel, float crushReach, Transform frame, Mesh mesh)
    {
        var (nearest, at) = NearestTo(face, frame, mesh);
        if (!(nearest < crushReach)) return null;
        float weight = 1f - nearest / crushReach;
        _crushed.Add(new Crushed(panel, frame, mesh, weight, Transform.TransformPoint(at)));
        return weight;
    }

    /// <summary>How far the mesh's nearest vertex lies from the face, and the point of the face it is nearest.</summary>
    private (float Distance, Vector3 Point) NearestTo(StruckFace face, Transform frame, Mesh mesh)
    {
        float nearest = float.PositiveInfinity;
        Vector3 at = face.Min;
        foreach (var v in mesh.Vertices)
        {
            Vector3 local = Transform.InverseTransformPoint(frame.TransformPoint(v));
            Vector3 onFace = face.Nearest(local);
            float distance = Vector3.DistanceSquared(local, onFace);
            if (distance >= nearest) continue;
            nearest = distance;
            at = onFace;
        }
        return (MathF.Sqrt(nearest), at);
    }

    /// <summary>
    /// The crushed panels are pushed in along the same dent, weighted by their distance, so the front
    /// folds as one. Their colliders keep their shape until their own next refresh, so when a fast hit
    /// tears the bumper off the panels behind it still meet the wall and take their own blows.
    /// </summary>
    /// <remarks>
    /// The crush spreads over <see cref="CrushSpread"/> times the dent's reach at half its slope: as deep
    /// at the face, so the panels a few tens of centimetres behind the bumper fold with it.
    /// </remarks>
    private void CrushNeighbours(Vector3 worldOffset, float crushReach)
    {
        foreach (var (_, at, mesh, _, worldCentre) in _crushed)
        {
            var vertices = mesh.Vertices;
            Dent.Apply(vertices, at.InverseTransformPoint(worldCentre), crushReach, at.InverseTransformDirection(worldOffset), Vector3.Zero);
            mesh.Vertices = vertices;
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>A contact that lasts: the impact drag decays, and a firm push dents at most every 0.1 s.</summary>
    internal void ContactContinued(Collision collision)
    {
        // A contact within the vehicle is no impact: it neither decays the impact drag nor dents.
        if (IsOwnVehicle(collision)) return;
        if (car.IsAlive())
        {
            car.Drag *= 0.5f;
            car.AngularDrag = car.Drag * 0.5f;
        }
        Vector3 impulse = collision.Impulse;
        float magnitude = impulse.Length();
        if (magnitude < 4f * minImpulse) return;
        float now = Now;
        if (now - lastdeform < ContinuingDentInterval) return;
        if (collision.ContactCount == 0) return;

        lastdeform = now;
        var contact = collision.GetContact(0);
        Vector3 p = Transform.InverseTransformPoint(contact.Point);
        Vector3 n = Values.Normalized(Transform.InverseTransformDirection(contact.Normal));
        Runtime?.Log.Info(magnitude.ToString(CultureInfo.InvariantCulture));
        damage += magnitude;
        if (GetComponent<Joint>() is null) BreakLoose();

        if (m is null) return;
        verts = m.Vertices;
        Dent.Apply(verts, p, radius, Dent.Limited(malleability * magnitude * n), Vector3.Zero);
        Runtime?.Log.Info(impulse.ToString());
        WriteBack();
        malleability = orgmal;
    }

    internal void CollisionEnded()
    {
        if (car.IsAlive())
        {
            car.Drag = 0.01f;
            car.AngularDrag = 0.05f;
        }
        RefreshCollider();
    }

    protected override void OnApplicationQuit()
    {
        if (m is null) return;
        m.Vertices = (Vector3[])iVerts.Clone();
        m.MarkChanged();
    }

    /// <summary>Rebuilds the collider, normals and bounds from the dented mesh, at most every 0.3 s.</summary>
    public void RefreshCollider()
    {
        float now = Now;
        if (!(now - lastfeform > ColliderRefreshInterval)) return;
        if (m is not null)
        {
            if (mc.IsAlive()) mc.SharedMesh = m;
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
        lastfeform = now;
    }

    /// <summary>The detach-and-remove task: the panel leaves the vehicle and is removed 10 s later.</summary>
    public IEnumerator<Platform.Core.Wait> Wait()
    {
        Transform.SetParent(null, keepWorldPose: true);
        yield return Platform.Core.Wait.ForSeconds(LooseLifetime);
        Runtime?.Destroy(GameObject);
    }

    /// <summary>
    /// How fast the panel met the other collider: their relative speed at the contact before the step.
    /// The report arrives after the solver has already stopped the car, so the body's own velocity
    /// then reads near zero and would make a wall hit at 22 m/s look like a nudge.
    /// </summary>
    public static float ImpactSpeed(Collision collision) => collision.RelativeVelocity.Length();

    /// <summary>How fast the panel closed on the other along the contact's normal, before the step.</summary>
    private static float ClosingSpeed(Collision collision) =>
        MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.GetContact(0).Normal));

    private bool IsOwnVehicle(Collision collision) => VehicleTag.IsSameVehicle(Transform, GameObject.Name, collision.Collider);

    /// <summary>Starts the removal once; a pending removal already ends the panel's life.</summary>
    private void BreakLoose()
    {
        if (_removal is { IsFinished: false }) return;
        foreach (var fitting in fittings)
            if (fitting.IsAlive() && !fitting.Transform.IsChildOf(Transform)) fitting.SetActive(false);
        _removal = StartTask(Wait());
    }

    private void WriteBack()
    {
        if (m is null) return;
        m.Vertices = verts;
        m.MarkChanged();
        RefreshCollider();
    }

    private void MoveConnectors(Vector3 offset, Vector3 stretch)
    {
        // Connectors with no sensitivity set stay where they are rather than fly off to infinity.
        if (conmovesensitivity == 0f) return;
        foreach (var connector in vertexcons)
        {
            if (!connector.IsAlive()) continue;
            Vector3 position = connector.Transform.Position;
            connector.Transform.Position = position + (offset + position * stretch) / conmovesensitivity;
        }
    }
}
