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
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    void IWorldModule.ComponentDetached(Component component)
    {
        if (component is ParticleEmitter e) _emitters.Remove(e);
    }
}
