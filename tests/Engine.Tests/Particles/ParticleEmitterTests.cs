using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;

namespace Ravelmoor.Engine.Tests.Particles;

public class ParticleEmitterTests
{
    [Fact]
    public void Burst_flies_forward_fades_over_its_life_and_dies()
    {
        using var world = TestWorlds.Create();
        var fx = world.CreateObject("fx").AddComponent<ParticleEmitter>();
        fx.burstCount = 20;
        fx.lifetime = 1f;
        fx.spread = 10f;
        fx.startSize = 1f;
        fx.endSize = 0f;
        world.Step(0.02f);
        fx.Play();
        Assert.Equal(20, fx.Count);
        world.RunFor(0.5f, 0.05f);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Position.Z > 0.5f && MathF.Abs(p.Position.X) < p.Position.Z, $"{p.Position} is not ahead");
            Assert.InRange(fx.SizeAt(p), 0.2f, 0.8f);
        }
        world.RunFor(1f, 0.05f);
        Assert.Equal(0, fx.Count);
    }

    [Fact]
    public void Rate_emits_while_playing_and_nothing_ages_at_time_scale_zero()
    {
        using var world = TestWorlds.Create();
        var fx = world.CreateObject("fx").AddComponent<ParticleEmitter>();
        fx.burstCount = 0;
        fx.rate = 10f;
        fx.lifetime = 10f;
        world.Step(0.02f);
        fx.Play();
        world.RunFor(1f, 0.05f);
        Assert.InRange(fx.Count, 9, 11);
        int n = fx.Count;
        var first = fx.Particles[0].Position;
        world.TimeScale = 0f;
        world.RunFor(1f, 0.05f);
        Assert.Equal(n, fx.Count);
        Assert.Equal(first, fx.Particles[0].Position);
        world.TimeScale = 1f;
        fx.Stop();
        world.RunFor(1f, 0.05f);
        Assert.Equal(n, fx.Count);
    }
}
