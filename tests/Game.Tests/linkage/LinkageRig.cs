using System.Numerics;
using System.Reflection;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.linkage;

/// <summary>
/// Small scenes for the linkage and damage tests: a host stepping the fixed clock, wheels to drive
/// the parts, and the engine's contact callbacks delivered to an object as the physics layer does.
/// </summary>
public static class LinkageRig
{
    public const float FrameTime = 0.02f;

    public static HeadlessHost Load(Action<Scene> build)
    {
        var host = HeadlessHost.ForTests(frameTime: FrameTime);
        host.LoadScene("linkage", build);
        return host;
    }

    public static WheelCollider Wheel(Scene scene, string name, Vector3 position, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.Position = position;
        return go.AddComponent<WheelCollider>();
    }

    /// <summary>
    /// A wheel on a weightless body high in the air, with nothing below it: it hangs at full travel and
    /// spins freely. Its damping is set so that one physics step brings the spin to motor torque over
    /// damping, so the wheel turns at a steady rate from the first step on.
    /// </summary>
    public static WheelCollider FreeWheel(Scene scene, string name, Vector3 position, Transform? body = null)
    {
        if (body is null)
        {
            body = scene.CreateObject(name + "_hub").Transform;
            body.Position = position;
            position = Vector3.Zero;
            var rigidbody = body.GameObject.AddComponent<Rigidbody>();
            rigidbody.UseGravity = false;
            rigidbody.Mass = 50f;
        }
        var wheel = Wheel(scene, name, Vector3.Zero, body);
        wheel.Transform.LocalPosition = position;
        wheel.Mass = 20f;
        wheel.Radius = 0.35f;
        wheel.WheelDampingRate = 0.5f * wheel.Mass * wheel.Radius * wheel.Radius / FrameTime;
        return wheel;
    }

    /// <summary>Drives a free wheel to a steady rpm; a hair above it, so float rounding never falls short.</summary>
    public static void SetRpm(WheelCollider wheel, float rpm) =>
        wheel.MotorTorque = (rpm + 0.01f) * 2f * MathF.PI / 60f * wheel.WheelDampingRate;

    /// <summary>A weightless body with no gravity, so its parts stay where they are put.</summary>
    public static Rigidbody Floating(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }

    /// <summary>Where the wheel's visual sits, in the wheel collider object's own frame.</summary>
    public static Vector3 WheelCentreInOwnFrame(WheelCollider wheel)
    {
        wheel.GetWorldPose(out var position, out _);
        return wheel.Transform.InverseTransformPoint(position);
    }

    public static void CollisionBegins(GameObject target, Collision collision) =>
        Raise(target, "RaiseCollisionBegin", collision);

    public static void TriggerStays(GameObject target, Collider other) =>
        Raise(target, "RaiseTriggerStay", other);

    /// <summary>A solid box somewhere else in the scene, to collide with.</summary>
    public static Collider Wall(Scene scene) => scene.CreateObject("wall").AddComponent<BoxCollider>();

    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Vexlo.Platform.Maths.Rotation.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    public static Collision HitBy(Collider other, float impulse = 1f) =>
        new(other, Array.Empty<ContactPoint>(), new Vector3(0, 0, impulse), Vector3.Zero);

    private static void Raise(GameObject target, string callback, object argument)
    {
        var method = typeof(Component).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var component in target.Components.ToArray())
            if (component.IsActiveAndEnabled) method.Invoke(component, new[] { argument });
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
