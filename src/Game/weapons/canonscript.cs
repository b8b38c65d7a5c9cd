using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.weapons;

/// <summary>
/// A cannon: each shot copies the ball at the muzzle, throws it along the cannon's forward axis with an
/// impulse, kicks the recoil body back with a hundredth of it, flashes the muzzle and bangs. No reload:
/// every call fires. Old balls go after <see cref="BallLifetime"/> seconds and never more than
/// <see cref="MaxBalls"/> lie about, so a long barrage does not pile up bodies for the solver.
/// </summary>
public sealed class canonscript : Component
{
    public const float RecoilDivisor = -100f;
    public const float BallLifetime = 30f;
    public const int MaxBalls = 50;
    /// <summary>Particles of one muzzle flash.</summary>
    public const int FlashParticles = 16;

    public Transform? ballpoint;
    public GameObject? canonball;
    public ParticleSystem? fireeffect;
    public float launchforce;
    public Rigidbody? backforce;
    public AudioSource? firesound;

    private readonly Queue<GameObject> _balls = new();

    /// <summary>The balls still in the scene, oldest first.</summary>
    public int LiveBalls
    {
        get
        {
            Prune();
            return _balls.Count;
        }
    }

    public void fire()
    {
        if (ballpoint is null || canonball is null || Runtime is not { } runtime) return;
        var ball = runtime.Instantiate(canonball, ballpoint.Position, ballpoint.Rotation);
        var d = Transform.Forward;
        ball.GetComponent<Rigidbody>()?.AddForce(d * launchforce, ForceMode.Impulse);
        backforce?.AddForce(d * launchforce / RecoilDivisor, ForceMode.Impulse);
        if (fireeffect is not null)
            for (int i = 0; i < FlashParticles; i++) fireeffect.Emit(ballpoint.Position);
        if (firesound is { Clip: { } bang }) firesound.PlayOneShot(bang);
        Keep(runtime, ball);
    }

    private void Keep(Runtime runtime, GameObject ball)
    {
        Prune();
        while (_balls.Count >= MaxBalls) runtime.Destroy(_balls.Dequeue());
        _balls.Enqueue(ball);
        runtime.Destroy(ball, BallLifetime);
    }

    private void Prune()
    {
        while (_balls.Count > 0 && !_balls.Peek().IsAlive()) _balls.Dequeue();
    }
}
