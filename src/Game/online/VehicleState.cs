using System.Numerics;
using LiteNetLib.Utils;
using Vexlo.Platform.Net;

namespace Vexlo.Game.online;

/// <summary>
/// One snapshot of a vehicle as its owner simulates it, sent 20 times a second: the owner's game time,
/// the root's pose and velocities, each wheel's spin and steer, the lights, the paint it wears, which body parts
/// have come off (one bit each, in the order of their part names), which tyres have burst and which wheels are gone
/// (one bit per wheel each).
/// </summary>
public struct VehicleState
{
    public const int MaxWheels = 16;
    public const byte TemplatePaint = byte.MaxValue;
    public const byte BrakeLights = 1, ReverseLights = 2;

    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    /// <summary>Index of the vehicle's paint in its descriptor's list; <see cref="TemplatePaint"/> for the template's own.</summary>
    public byte Paint;
    /// <summary><see cref="BrakeLights"/> and <see cref="ReverseLights"/> when lit.</summary>
    public byte Lights;
    public uint FallenParts;
    /// <summary>One bit per tyre of the wheel-damage component, in its order: burst.</summary>
    public ushort BurstTyres;
    /// <summary>One bit per wheel, in the order of <see cref="Wheels"/>: gone from the vehicle.</summary>
    public ushort LostWheels;
    public WheelState[] Wheels;

    public readonly void Write(NetDataWriter w)
    {
        w.Put(Time);
        w.Put(Position);
        w.Put(Rotation);
        w.Put(Velocity);
        w.Put(AngularVelocity);
        w.Put(Paint);
        w.Put(Lights);
        w.Put(FallenParts);
        w.Put(BurstTyres);
        w.Put(LostWheels);
        int count = Math.Min(Wheels?.Length ?? 0, MaxWheels);
        w.Put((byte)count);
        for (int i = 0; i < count; i++)
        {
            w.Put(Wheels![i].Spin);
            w.Put(Wheels[i].Steer);
        }
    }

    public static bool TryRead(NetDataReader r, out VehicleState state)
    {
        state = default;
        if (!r.TryGetFloat(out state.Time) || !float.IsFinite(state.Time) || !r.TryGetVector(out state.Position) || !r.TryGetRotation(out state.Rotation)
            || !r.TryGetVector(out state.Velocity) || !r.TryGetVector(out state.AngularVelocity) || !r.TryGetByte(out state.Paint) || !r.TryGetByte(out state.Lights)
            || !r.TryGetUInt(out state.FallenParts) || !r.TryGetUShort(out state.BurstTyres) || !r.TryGetUShort(out state.LostWheels) || !r.TryGetByte(out byte count) || count > MaxWheels) return false;
        state.Wheels = new WheelState[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.TryGetFloat(out float spin) || !r.TryGetFloat(out float steer) || !float.IsFinite(spin) || !float.IsFinite(steer)) return false;
            state.Wheels[i] = new WheelState(spin, steer);
        }
        return true;
    }
}

/// <summary>A wheel's spin (rpm) and steer angle (degrees).</summary>
public readonly record struct WheelState(float Spin, float Steer);
