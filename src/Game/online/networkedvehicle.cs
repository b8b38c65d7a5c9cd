using LiteNetLib.Utils;
using Vexlo.Game.ai;
using Vexlo.Game.aircraft;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Game.damage;
using Vexlo.Game.scene;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.online;

/// <summary>
/// Rides on every networked vehicle. On the owner's game it sends the vehicle's state 20 times a
/// second; on everyone else's it turns the copy into a puppet (no drivetrain, no AI, a body moved by
/// its pose) and shows it a little behind the owner, smoothed over the last snapshots.
/// </summary>
public sealed class networkedvehicle : Component
{
    /// <summary>Snapshots a second: smooth enough to interpolate, small enough for a room of ten.</summary>
    public const float SendRate = 20f;

    public int instanceid;
    public int ownerid;
    public bool ismine;

    /// <summary>Where the owner's snapshots go; null once the game is offline again.</summary>
    public RoomSession? session;

    private readonly SnapshotBuffer _buffer = new();
    private readonly NetDataWriter _writer = new();
    private float _sinceSent = float.MaxValue;

    public SnapshotBuffer Snapshots => _buffer;

    /// <summary>Makes a fresh copy of someone else's vehicle a puppet of the owner's snapshots.</summary>
    public void MakeCopy()
    {
        ismine = false;
        foreach (var part in GameObject.SelfAndDescendants())
        {
            foreach (var c in part.Components)
                if (c is engine or powertrainscript or brakesandsteering or AIdriver or airplaneengine or Plane_fusalage or trackdrive)
                    c.Enabled = false;
            if (part.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        }
    }

    private bool _damageHandedOver;
    private readonly List<byte[]> _earlyParts = new();

    /// <summary>Body part damage from the owner; what comes before the copy's parts have started waits for its first frame.</summary>
    public void ReceiveParts(byte[] payload)
    {
        if (_damageHandedOver) Parts.Receive(payload);
        else _earlyParts.Add(payload);
    }

    /// <summary>
    /// A copy takes its dents and lost parts from the owner alone: its own damage components, started
    /// by now (they hold the meshes the owner's dents are written into), stop reacting to contacts. A
    /// copy is moved by its pose, and its own reading of those contacts would crumple it for nothing.
    /// </summary>
    private void HandDamageToOwner()
    {
        _damageHandedOver = true;
        foreach (var part in GameObject.SelfAndDescendants())
            foreach (var c in part.Components)
                if (c is deform or fallscript or enginefall) c.Enabled = false;
    }

    /// <summary>A snapshot from the owner arrived.</summary>
    public void Receive(byte[] payload)
    {
        if (ismine || Runtime is not { } runtime) return;
        if (VehicleState.TryRead(new NetDataReader(payload), out var state)) _buffer.Add(state, runtime.Time.Time);
    }

    private bool _started;

    protected override void OnStarted() => _started = true;

    protected override void OnFrame()
    {
        // A copy made during this frame waits for its parts to start before it touches them.
        if (ismine || !_started || Runtime is not { } runtime) return;
        if (!_damageHandedOver) HandDamageToOwner();
        foreach (var payload in _earlyParts) Parts.Receive(payload);
        _earlyParts.Clear();
        if (!_buffer.Sample(runtime.Time.Time, out var position, out var rotation, out _)) return;
        Transform.SetPositionAndRotation(position, rotation);
        var latest = _buffer.Latest;
        if (latest.Paint != _paint) ShowPaint(latest.Paint);
        if (latest.FallenParts != 0) Parts.ShowFallen(latest.FallenParts);
        if (GetComponent<brakesandsteering>() is { } lamps)
        {
            ShowLights(lamps.brakelight, (latest.Lights & VehicleState.BrakeLights) != 0);
            ShowLights(lamps.backlight, (latest.Lights & VehicleState.ReverseLights) != 0);
        }
        ShowWheels(latest);
    }

    /// <summary>
    /// The copy's wheels steer and roll as the owner's do (the copy's wheels are not simulated, so the
    /// owner's spin turns them), and its burst tyres and lost wheels are the owner's.
    /// </summary>
    private void ShowWheels(in VehicleState latest)
    {
        var wheels = Wheels();
        for (int i = 0; i < wheels.Length && i < latest.Wheels.Length; i++)
        {
            if (!wheels[i].IsAlive()) continue;
            wheels[i].SteerAngle = latest.Wheels[i].Steer;
            wheels[i].Rpm = latest.Wheels[i].Spin;
            if (Bit(latest.LostWheels, i) && wheels[i].GameObject.ActiveSelf) wheels[i].GameObject.SetActive(false);
        }
        if (latest.BurstTyres == 0 || Tyres() is not { } tyres) return;
        for (int i = 0; i < tyres.wheels.Length && i < VehicleState.MaxWheels; i++)
            if (Bit(latest.BurstTyres, i)) tyres.ShowBurst(i);
    }

    private static bool Bit(ushort mask, int i) => (mask & (1 << i)) != 0;

    private effect? Tyres() => GetComponentInChildren<effect>(includeInactive: true);

    private ushort BurstTyresNow()
    {
        if (Tyres() is not { } tyres) return 0;
        int mask = 0;
        foreach (int i in tyres.tiresdestroyed)
            if (i is >= 0 and < VehicleState.MaxWheels) mask |= 1 << i;
        return (ushort)mask;
    }

    /// <summary>Wheels gone from the vehicle: destroyed, switched off, or carried away on a part that came off.</summary>
    private ushort LostWheelsNow(WheelCollider[] wheels)
    {
        int mask = 0;
        for (int i = 0; i < wheels.Length && i < VehicleState.MaxWheels; i++)
            if (!wheels[i].IsAlive() || !wheels[i].GameObject.ActiveInHierarchy || wheels[i].Transform.Root != Transform) mask |= 1 << i;
        return (ushort)mask;
    }

    private WheelCollider[]? _wheels;
    private byte _paint = VehicleState.TemplatePaint;

    private void ShowPaint(byte paint)
    {
        _paint = paint;
        if (GetComponent<vhicledetails>() is not { } details || paint >= details.paints.Count) return;
        foreach (var part in details.paintedparts)
            if (part.IsAlive() && part.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = details.paints[paint];
    }

    private static void ShowLights(GameObject?[] lights, bool on)
    {
        foreach (var light in lights)
            if (light.IsAlive() && light.ActiveSelf != on) light.SetActive(on);
    }

    private static bool Lit(GameObject?[] lights) => lights.Any(l => l.IsAlive() && l.ActiveSelf);

    private byte LightsNow() => GetComponent<brakesandsteering>() is { } lamps
        ? (byte)((Lit(lamps.brakelight) ? VehicleState.BrakeLights : 0) | (Lit(lamps.backlight) ? VehicleState.ReverseLights : 0))
        : (byte)0;

    /// <summary>Which of its paints the vehicle wears, read from its first painted part.</summary>
    private byte PaintIndex()
    {
        if (GetComponent<vhicledetails>() is not { } details) return VehicleState.TemplatePaint;
        var worn = details.paintedparts.FirstOrDefault(p => p.IsAlive())?.GetComponent<MeshRenderer>()?.Material;
        int index = worn is null ? -1 : details.paints.IndexOf(worn);
        return index is >= 0 and < VehicleState.TemplatePaint ? (byte)index : VehicleState.TemplatePaint;
    }

    /// <summary>The vehicle's wheels in a fixed order, the same on every game (the template's order).</summary>
    private WheelCollider[] Wheels() => _wheels ??= GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();

    protected override void OnPhysicsStep()
    {
        if (!ismine || session is null || instanceid == 0 || Runtime is not { } runtime) return;
        _sinceSent += runtime.Time.FixedDeltaTime;
        if (_sinceSent < 1f / SendRate) return;
        _sinceSent = 0f;
        _writer.Reset();
        Capture(runtime.Time.Time).Write(_writer);
        session.SendState(instanceid, new ReadOnlySpan<byte>(_writer.Data, 0, _writer.Length));
        Parts.Send(session, instanceid);
    }

    private BodyPartSync? _parts;

    /// <summary>The dents of this vehicle's body parts, kept in step with the copies; first taken after the parts have started.</summary>
    public BodyPartSync Parts => _parts ??= new BodyPartSync(GetComponentsInChildren<deform>(includeInactive: true).ToArray());

    /// <summary>The vehicle as it is now.</summary>
    public VehicleState Capture(float time)
    {
        var body = GetComponent<Rigidbody>();
        var wheels = Wheels();
        var state = new VehicleState
        {
            Time = time,
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            Velocity = body?.Velocity ?? default,
            AngularVelocity = body?.AngularVelocity ?? default,
            Paint = PaintIndex(),
            Lights = LightsNow(),
            FallenParts = Parts.FallenMask(Transform),
            BurstTyres = BurstTyresNow(),
            LostWheels = LostWheelsNow(wheels),
            Wheels = new WheelState[Math.Min(wheels.Length, VehicleState.MaxWheels)],
        };
        for (int i = 0; i < state.Wheels.Length; i++)
            state.Wheels[i] = wheels[i].IsAlive() ? new WheelState(wheels[i].Rpm, wheels[i].SteerAngle) : default;
        return state;
    }
}
