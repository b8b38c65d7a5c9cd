using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Sparks, smoke and dust: while playing it emits <see cref="Rate"/> particles a second at its object;
/// <see cref="Emit"/> adds one at a point. Particles live in a fixed pool (no allocation once full),
/// fade and grow with age; the window draws them as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _pool = new Particle[256];
    private float _toEmit;
    private float _shares;
    private uint _seed = 2463534242;

    public bool IsPlaying { get; private set; }
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size (smoke grows, sparks shrink).</summary>
    public float EndSizeFactor { get; set; } = 1.5f;
    public float Lifetime { get; set; } = 1f;
    public float Rate { get; set; } = 20f;
    public Vector3 StartVelocity { get; set; } = new(0, 1f, 0);
    /// <summary>Random velocity added to each particle, up to this many metres a second in each axis.</summary>
    public float VelocitySpread { get; set; } = 0.5f;
    /// <summary>Gravity's share on the particles: 1 for sparks, slightly negative for rising smoke.</summary>
    public float GravityFactor { get; set; }
    /// <summary>Most particles alive at once; the oldest give way beyond it.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set => Array.Resize(ref _pool, Math.Max(1, value));
    }

    public int Count { get; private set; }

    /// <summary>Particles emitted since the system was made; the newest are the last of <see cref="Particles"/>.</summary>
    public long Emitted { get; private set; }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, Count);

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Clear() => Count = 0;

    /// <summary>Emits a share of a particle: shares add up over calls, and each whole one emits at the point.</summary>
    public void Emit(Vector3 worldPosition, float share)
    {
        _shares += share;
        while (_shares >= 1f)
        {
            Emit(worldPosition);
            _shares -= 1f;
        }
    }

    public void Emit(Vector3 worldPosition)
    {
        Add(new Particle
        {
            Position = worldPosition,
            Velocity = StartVelocity + new Vector3(Spread(), Spread(), Spread()) * VelocitySpread,
            Lifetime = Lifetime,
            Size = StartSize,
        });
        Emitted++;
    }

    /// <summary>Puts back a particle as it is at its age (a replay rebuilding what was in the air).</summary>
    public void Add(in Particle particle)
    {
        if (Count == _pool.Length)
        {
            Array.Copy(_pool, 1, _pool, 0, Count - 1);
            Count--;
        }
        _pool[Count++] = particle;
    }

    /// <summary>Size of a particle now, from its age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));

    /// <summary>Opacity of a particle now: fades out over its life.</summary>
    public static float AlphaOf(in Particle p) => 1f - p.Age / p.Lifetime;

    protected override void OnFrame()
    {
        float dt = Runtime?.Time.FrameDeltaTime ?? 0f;
        Advance(dt);
    }

    /// <summary>Ages and moves the particles by dt and emits while playing.</summary>
    public void Advance(float dt)
    {
        if (IsPlaying && IsActiveAndEnabled)
        {
            _toEmit += Rate * dt;
            var at = Transform.Position;
            while (_toEmit >= 1f) { Emit(at); _toEmit -= 1f; }
        }
        var gravity = new Vector3(0, -Physics.PhysicsWorld.StandardGravity * GravityFactor, 0);
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _pool[kept++] = p;
        }
        Count = kept;
    }

    private float Spread()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed / (float)uint.MaxValue) * 2f - 1f;
    }
}
