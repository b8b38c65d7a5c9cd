using System.Numerics;
using Vexlo.Game.weapons;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Mounts a cannon on a barrel part of a vehicle template: the muzzle just clear of the barrel's tip,
/// its flash and bang, the ball it fires and the recoil into the vehicle's body.
/// </summary>
public static class CannonFitting
{
    public const float BallRadius = 0.15f;
    /// <summary>A light shell in flight; the ball's own script makes it heavy once it lands.</summary>
    public const float BallMass = 20f;
    public const float MuzzleSpeed = 70f;
    public const float LaunchImpulse = BallMass * MuzzleSpeed;
    /// <summary>Ahead of the barrel's tip by more than the ball's radius, so the ball never starts inside it.</summary>
    public const float MuzzleClearance = 2f * BallRadius + 0.05f;
    public const string SoundName = "cannon";
    /// <summary>The barrel dips this many degrees, so a shot from the roof strikes a car 10 to 20 m ahead instead of sailing over it.</summary>
    public const float BarrelDip = 4f;

    private static readonly Material BallMaterial = new("canonball", new Color(0.12f, 0.12f, 0.13f));
    private static readonly Color FlashColor = new(1f, 0.75f, 0.3f, 0.9f);

    /// <param name="barrelLength">The barrel's length along its forward axis, centred on the part's origin.</param>
    public static canonscript Mount(GameObject barrel, float barrelLength, Rigidbody recoilBody)
    {
        barrel.Transform.LocalRotation = Platform.Maths.Rotation.Euler(BarrelDip, 0f, 0f);
        var muzzle = new GameObject("ballpoint", null, barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, barrelLength / 2f + MuzzleClearance);
        var cannon = barrel.AddComponent<canonscript>();
        cannon.ballpoint = muzzle.Transform;
        cannon.canonball = Ball();
        cannon.launchforce = LaunchImpulse;
        cannon.backforce = recoilBody;
        cannon.fireeffect = Flash(muzzle);
        var sound = muzzle.AddComponent<AudioSource>();
        sound.Clip = Sounds.GameSounds.Get(SoundName);
        cannon.firesound = sound;
        return cannon;
    }

    private static ParticleSystem Flash(GameObject muzzle)
    {
        var flash = muzzle.AddComponent<ParticleSystem>();
        flash.StartColor = FlashColor;
        flash.StartSize = 0.35f;
        flash.EndSizeFactor = 3f;
        flash.Lifetime = 0.25f;
        flash.StartVelocity = new Vector3(0, 0.5f, 0);
        flash.VelocitySpread = 2.5f;
        return flash;
    }

    private static GameObject Ball()
    {
        var ball = new GameObject("canonball");
        ball.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Sphere(BallRadius, 12, 8);
        ball.AddComponent<MeshRenderer>().Material = BallMaterial;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        ball.AddComponent<Rigidbody>().Mass = BallMass;
        ball.AddComponent<canonballscript>();
        return ball;
    }
}
