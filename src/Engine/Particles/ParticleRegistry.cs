using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Particles;

/// <summary>The world's particle emitters, kept as they join and leave, so a renderer need not search the scene.</summary>
public sealed class ParticleRegistry : IWorldModule
{
    private readonly List<ParticleEmitter> _emitters = new();

    public static ParticleRegistry Of(World world) => world.GetOrAddModule(static _ => new ParticleRegistry());

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    // Emitters join when created (the registry may not exist yet when they are attached).
    internal void Add(ParticleEmitter e)
    {
        // The emitter knows whether it is listed: a search of the list would grow with every shot in the air.
        if (e.Listed) return;
        e.Listed = true;
        _emitters.Add(e);
    }

    void IWorldModule.ComponentDetached(Component component)
    {
        if (component is ParticleEmitter { Listed: true } e)
        {
            e.Listed = false;
            _emitters.Remove(e);
        }
    }
}
