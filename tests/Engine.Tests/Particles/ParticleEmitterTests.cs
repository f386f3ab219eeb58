/*
 * Checks particle bursts and steady emission by running a world for a set number of frames and
 * comparing the live particles with values worked out by hand. Both tests start from the same
 * emitter settings and nothing is emitted until Play is called. The second test keeps one emitter
 * through a run, a pause and a looped replay, so its later checks depend on the earlier ones.
 */
using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;
using Ravelmoor.Engine.Tests.Physics;

namespace Ravelmoor.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(World world, Vector3 at)
    {
        var o = world.CreateObject("explosionFX");
        o.Transform.Position = at;
        var fx = o.AddComponent<ParticleEmitter>();
        fx.burstCount = 30;
        fx.lifetime = 1f;
        fx.speed = 4f;
        fx.startSize = 1f;
        fx.endSize = 3f;
        fx.startColor = new Color(1, 0.5f, 0, 1);
        fx.endColor = new Color(0, 0, 0, 0);
        return fx;
    }

    [Fact]
    public void A_burst_flies_out_grows_fades_and_is_gone_after_its_lifetime()
    {
        using var world = PhysicsFixture.NewWorld();
        var at = new Vector3(2, 1, -3);
        var fx = Emitter(world, at);
        world.Run(3, 0.02f);
        Assert.Empty(fx.Particles); // nothing until played

        fx.Play();
        Assert.Equal(30, fx.Particles.Count);
        Assert.All(fx.Particles, p => Assert.Equal(at, p.Position));
        world.Run(25, 0.02f); // half a life
        Assert.Equal(30, fx.Particles.Count);
        // At 0.5 s of a 1 s life each value is halfway: distance 4 * 0.5 = 2, size between 1 and 3
        // = 2, red and alpha between 1 and 0 = 0.5.
        Assert.All(fx.Particles, p =>
        {
            Assert.Equal(2f, Vector3.Distance(at, p.Position), 2);
            Assert.Equal(2f, p.Size, 2);
            Assert.Equal(0.5f, p.Color.R, 2);
            Assert.Equal(0.5f, p.Color.A, 2);
        });
        Assert.Contains(fx.Particles, p => p.Position.Y > at.Y + 0.5f); // every way, not along one line
        Assert.Contains(fx.Particles, p => p.Position.Y < at.Y - 0.5f);

        // 25 + 26 frames make 1.02 s, just past the 1 s lifetime.
        world.Run(26, 0.02f);
        Assert.Empty(fx.Particles);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Emission_follows_rate_duration_loop_and_stop_on_game_time()
    {
        using var world = PhysicsFixture.NewWorld();
        var fx = Emitter(world, Vector3.Zero);
        fx.burstCount = 0;
        fx.rate = 50f;
        fx.duration = 0.5f;
        // Longer than the whole run, so no particle dies of age and the counts show emission
        // alone.
        fx.lifetime = 5f;
        fx.spreadAngle = 0f;
        fx.Play();
        world.Run(50, 0.02f);
        Assert.InRange(fx.Particles.Count, 24, 26); // 0.5 s at 50 a second
        Assert.All(fx.Particles, p => Assert.Equal(0f, Vector3.Normalize(p.Velocity).Z - 1f, 3)); // straight ahead

        int before = fx.Particles.Count;
        var first = fx.Particles[0].Position;
        world.TimeScale = 0f;
        world.Run(50, 0.02f);
        Assert.Equal(before, fx.Particles.Count);
        Assert.Equal(first, fx.Particles[0].Position);

        world.TimeScale = 1f;
        fx.loop = true;
        fx.maxParticles = 40;
        fx.Play();
        // 2 s at 50 a second would emit about 100, well over the cap of 40, and needs the loop to
        // go on past the 0.5 s duration.
        world.Run(100, 0.02f);
        Assert.Equal(40, fx.Particles.Count); // capped
        fx.Stop();
        Assert.True(fx.IsPlaying); // the live ones run out their lives
        fx.Stop(clear: true);
        Assert.False(fx.IsPlaying);
    }
}
