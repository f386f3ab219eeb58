using Raylib_cs;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Particles;

namespace Ravelmoor.Engine.Desktop.Rendering;

/// <summary>Draws every active emitter's live particles as small cubes, sized and coloured by their age.</summary>
internal sealed class ParticlePass : IWorldPass
{
    public void Draw(World world, in FrameView view)
    {
        var emitters = ParticleRegistry.Of(world).Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var emitter = emitters[e];
            var particles = emitter.Particles;
            if (!emitter.IsActiveAndEnabled || particles.Count == 0) continue;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float size = p.Size;
                if (size <= 0.001f) continue;
                var c = p.Color;
                Raylib.DrawCube(p.Position, size, size, size, new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8));
            }
        }
    }
}
