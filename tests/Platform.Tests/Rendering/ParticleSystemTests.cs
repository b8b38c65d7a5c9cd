/*
 * Checks particle motion, fading, expiry and emission against worked numbers. One test steps a
 * lone component by hand with Advance. The other lets a headless host's 0.1 s frames drive it.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    [Fact]
    public void Emitted_particles_move_fade_and_expire_after_their_lifetime()
    {
        var system = new GameObject("sparks").AddComponent<ParticleSystem>();
        system.Lifetime = 0.5f;
        system.StartVelocity = new Vector3(0, 2, 0);
        system.VelocitySpread = 0f;
        system.Emit(new Vector3(1, 0, 0));
        // A step of 0.25 s at speed 2 lifts it 0.5 and uses half its lifetime; 0.3 s more makes
        // its age 0.55, past 0.5.
        system.Advance(0.25f);
        var p = system.Particles[0];
        Assert.Equal(new Vector3(1, 0.5f, 0), p.Position);
        Assert.Equal(0.5f, ParticleSystem.AlphaOf(p), 3);
        system.Advance(0.3f);
        Assert.Equal(0, system.Count);
    }

    [Fact]
    public void A_playing_system_emits_at_its_rate_into_a_bounded_pool()
    {
        var host = HeadlessHost.ForTests(frameTime: 0.1f);
        ParticleSystem system = null!;
        host.LoadScene("s", s =>
        {
            system = s.CreateObject("smoke").AddComponent<ParticleSystem>();
            system.Rate = 100;
            system.Lifetime = 10;
            system.MaxParticles = 50;
        });
        host.RunFrames(1);
        Assert.Equal(0, system.Count);
        system.Play();
        // Each frame emits 100 * 0.1 = 10; twelve frames would give 120, but the pool stops at 50.
        host.RunFrames(2);
        Assert.Equal(20, system.Count);
        host.RunFrames(10);
        Assert.Equal(50, system.Count);
        system.Stop();
        system.Clear();
        host.RunFrames(1);
        Assert.Equal(0, system.Count);
    }
}
