using System.Numerics;
using System.Security.Cryptography;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.replay;

/// <summary>
/// The scripted crash a player would repeat: the pickup left standing until its wheel damage is armed,
/// then driven flat out into Grid's wall, with seed 1 and a fixed frame time, watched until the wreck
/// settles. <see cref="Run"/> returns a digest of what
/// is left: every body's pose and motion, which pieces fell off, every panel's damage and dented
/// shape, the wheels' state. A sound card is stood in for by the mixer rendering
/// <paramref name="buffersPerFrame"/> buffers after each frame (0: no card at all), as fast or slow
/// as a card might drain them.
/// </summary>
internal static class GridCrashReplay
{
    public const int Seed = 1;
    private const float FrameTime = 0.02f;
    private const float ArmSeconds = 11f;
    private const float ThrottleSeconds = 5f;
    private const float SettleSeconds = 3f;
    private const int Pickup = 3;

    public static string Run(int buffersPerFrame)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, Pickup)), GameContent.CreateResources(), seed: Seed, frameTime: FrameTime);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrame();
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var engine = car.GetComponent<engine>()!;
        var mixer = new AudioMixer(8000);
        var buffer = new float[2 * 256];
        var listener = new Listener(Vector3.Zero, Vector3.UnitX);
        for (float t = 0f; t < ArmSeconds + ThrottleSeconds + SettleSeconds; t += FrameTime)
        {
            if (t >= ArmSeconds && t < ArmSeconds + ThrottleSeconds) engine.accelerate(100f);
            host.RunFrame();
            for (int i = 0; i < buffersPerFrame; i++) mixer.Mix(buffer, host.Scene.Registry<AudioSource>(), listener);
        }
        return Digest(host.Scene);
    }

    private static string Digest(Scene scene)
    {
        using var state = new MemoryStream();
        using (var w = new BinaryWriter(state))
        {
            // Objects in scene order, each by its depth (a piece that fell off is a root of its own);
            // names are left out, since pieces carry their car's instance number.
            foreach (var o in scene.AllObjects())
            {
                w.Write(Depth(o.Transform));
                if (o.GetComponent<Rigidbody>() is { } body)
                {
                    Write(w, body.Transform.Position);
                    Write(w, body.Transform.Rotation.AsVector4());
                    Write(w, body.Velocity);
                    Write(w, body.AngularVelocity);
                }
                if (o.GetComponent<deform>() is { } panel)
                {
                    w.Write(panel.damage);
                    foreach (var v in panel.m?.Vertices ?? Array.Empty<Vector3>()) Write(w, v);
                }
                if (o.GetComponent<WheelCollider>() is { } wheel) w.Write(wheel.Radius);
                if (o.GetComponent<effect>() is { } wheels)
                {
                    w.Write(wheels.wobel);
                    foreach (int i in wheels.tiresdestroyed) w.Write(i);
                }
            }
        }
        return Convert.ToHexString(SHA256.HashData(state.ToArray()));
    }

    private static int Depth(Transform t) => t.Parent is null ? 0 : 1 + Depth(t.Parent);

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        Write(w, new Vector3(v.X, v.Y, v.Z));
        w.Write(v.W);
    }
}
