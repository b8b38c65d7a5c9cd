using System.Numerics;

namespace Vexlo.Game.online;

/// <summary>
/// The last few snapshots of a vehicle someone else drives, and the pose to show now: a short delay
/// behind the newest snapshot, interpolated between the two around that moment, or extrapolated along
/// the last velocity for a moment when snapshots stop coming (a lost packet or two), then held.
/// </summary>
public sealed class SnapshotBuffer
{
    /// <summary>How far behind the sender's clock copies are shown: two send intervals and a little more, so one lost snapshot never shows.</summary>
    public const float Delay = 0.12f;

    /// <summary>The longest a copy moves on without news before it stops where it is.</summary>
    public const float MaxExtrapolation = 0.25f;

    /// <summary>Snapshots kept: a second of them at 20 Hz.</summary>
    public const int Capacity = 20;

    /// <summary>How quickly the estimate of the sender's clock follows a later arrival (an earlier one is taken at once).</summary>
    private const float OffsetFollow = 0.05f;

    private readonly List<VehicleState> _states = new(Capacity);
    private float _offset;

    public int Count => _states.Count;

    public VehicleState Latest => _states[^1];

    /// <summary>Adds a snapshot received at the local time; an older one than the newest is dropped.</summary>
    public void Add(in VehicleState state, float localTime)
    {
        if (_states.Count > 0 && state.Time <= _states[^1].Time) return;
        float offset = localTime - state.Time;
        _offset = _states.Count == 0 || offset < _offset ? offset : _offset + (offset - _offset) * OffsetFollow;
        if (_states.Count == Capacity) _states.RemoveAt(0);
        _states.Add(state);
    }

    /// <summary>The pose and velocity to show at the local time; false before the first snapshot.</summary>
    public bool Sample(float localTime, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = default;
        rotation = Quaternion.Identity;
        velocity = default;
        if (_states.Count == 0) return false;
        float t = localTime - _offset - Delay;
        var last = _states[^1];
        if (t >= last.Time)
        {
            float ahead = MathF.Min(t - last.Time, MaxExtrapolation);
            position = last.Position + last.Velocity * ahead;
            rotation = Turn(last.Rotation, last.AngularVelocity, ahead);
            velocity = t - last.Time > MaxExtrapolation ? Vector3.Zero : last.Velocity;
            return true;
        }
        int i = _states.Count - 1;
        while (i > 0 && _states[i - 1].Time > t) i--;
        if (i == 0)
        {
            var first = _states[0];
            (position, rotation, velocity) = (first.Position, first.Rotation, first.Velocity);
            return true;
        }
        var a = _states[i - 1];
        var b = _states[i];
        float f = (t - a.Time) / (b.Time - a.Time);
        position = Vector3.Lerp(a.Position, b.Position, f);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        velocity = Vector3.Lerp(a.Velocity, b.Velocity, f);
        return true;
    }

    /// <summary>The rotation after turning at the angular velocity (radians a second, world axes) for the time.</summary>
    private static Quaternion Turn(Quaternion rotation, Vector3 angularVelocity, float seconds)
    {
        float angle = angularVelocity.Length() * seconds;
        if (angle < 1e-6f) return rotation;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(angularVelocity), angle) * rotation);
    }
}
