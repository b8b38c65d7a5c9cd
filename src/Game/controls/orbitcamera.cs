using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.controls;

/// <summary>
/// A view that circles the vehicle, to look at it (and its dents) from any side: dragging with the
/// right mouse button turns it round the car and tilts it, J/L and I/K do the same from the keyboard,
/// the mouse wheel brings it nearer or takes it farther. The angle is kept relative to the car's
/// heading, so a side view stays a side view while the car turns or spins. The view stays on the
/// car's side of walls and the ground: swung round a car that stands against a wall, it comes in
/// close rather than look from inside the wall.
/// </summary>
public sealed class orbitcamera : Component
{
    public Transform? target;
    /// <summary>Degrees round the car from straight behind it, positive to its right.</summary>
    public float yaw = 135f;
    /// <summary>Degrees above the car's level.</summary>
    public float pitch = 20f;
    public float distance = 6f;
    public float lookheight = 0.8f;
    /// <summary>Degrees turned per pixel dragged.</summary>
    public float dragrate = 0.3f;
    /// <summary>Degrees turned per second with a key held.</summary>
    public float keyrate = 90f;
    public float mindistance = 2.5f;
    public float maxdistance = 25f;

    private const float LowestPitch = -5f;
    private const float HighestPitch = 85f;
    private const float WheelStep = 0.1f;

    protected override void OnLateFrame()
    {
        if (target is null || !target.IsAlive() || Runtime is not { } runtime) return;
        Steer(runtime.Input, runtime.Time.RealDeltaTime);
        Place();
    }

    /// <summary>Turns, tilts and zooms from the mouse and the keys (real time, so slow motion does not slow it).</summary>
    internal void Steer(InputState input, float dt)
    {
        if (input.GetMouseButton(MouseButton.Right))
        {
            yaw += input.MouseDelta.X * dragrate;
            pitch += input.MouseDelta.Y * dragrate;
        }
        yaw += Held(input, Key.L, Key.J) * keyrate * dt;
        pitch += Held(input, Key.I, Key.K) * keyrate * dt;
        yaw = ((yaw % 360f) + 360f) % 360f;
        pitch = Values.Clamp(pitch, LowestPitch, HighestPitch);
        if (input.MouseWheel != 0f) distance *= 1f - WheelStep * input.MouseWheel;
        distance = Values.Clamp(distance, mindistance, maxdistance);
    }

    /// <summary>Sets the view on its circle round the car, looking at the car.</summary>
    internal void Place()
    {
        var back = -target!.Forward;
        back.Y = 0f;
        back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : -Vector3.UnitZ;
        // Turning by +yaw about up swings the view from behind the car toward its right.
        var round = Vector3.Transform(back, Rotation.AngleAxis(-yaw, Vector3.UnitY));
        float up = pitch * Rotation.Deg2Rad;
        var focus = target.Position + Vector3.UnitY * lookheight;
        var position = focus + (round * MathF.Cos(up) + Vector3.UnitY * MathF.Sin(up)) * distance;
        if (GameObject.Scene is { } scene) position = SceneryView.Before(scene.Physics, focus, position, mindistance / 2f);
        Transform.SetPositionAndRotation(position, Rotation.LookRotation(focus - position));
    }

    private static float Held(InputState input, Key more, Key less) => (input.GetKey(more) ? 1f : 0f) - (input.GetKey(less) ? 1f : 0f);
}
