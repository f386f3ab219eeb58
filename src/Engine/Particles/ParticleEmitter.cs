using System.Numerics;
using Ravelmoor.Engine.Core;

namespace Ravelmoor.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A particle effect (smoke puffs, muzzle flashes, sparks): <see cref="Play"/> emits a burst and, while playing,
/// <c>rate</c> particles a second; each flies from the object along its forward within a cone of <c>spread</c>
/// degrees, and its size and colour go from start to end over its life. Runs on game time; the window draws it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public int burstCount = 12;
    public float rate;
    public float lifetime = 0.6f;
    public float speed = 3f;
    public float spread = 35f;
    public float startSize = 0.25f;
    public float endSize = 0.05f;
    public Color startColor = new(1f, 0.85f, 0.4f);
    public Color endColor = new(0.4f, 0.4f, 0.4f, 0f);
    public Vector3 gravity;
    public bool playOnStart;

    /// <summary>The most particles alive at once; further ones are not emitted.</summary>
    public int capacity = 256;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;

    public bool IsPlaying { get; private set; }

    public int Count => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public float SizeAt(in Particle p) => startSize + (endSize - startSize) * p.Life01;

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Life01);

    /// <summary>Emits the burst and starts the continuous rate, if any.</summary>
    public void Play()
    {
        IsPlaying = true;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    protected internal override void OnCreated() => ParticleRegistry.Of(World).Add(this);

    protected internal override void OnFirstFrame()
    {
        if (playOnStart) Play();
    }

    protected internal override void OnFrame()
    {
        float dt = DeltaTime;
        if (dt <= 0f) return;
        if (IsPlaying && rate > 0f)
        {
            _emitDebt += rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emit(int n)
    {
        if (n <= 0) return;
        if (_particles.Length < capacity) Array.Resize(ref _particles, Math.Max(1, capacity));
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            // A direction inside the cone around forward: tilt by up to `spread`, then spin about forward.
            float tilt = World.Random.Range(0f, spread) * MathUtil.Deg2Rad;
            float spin = World.Random.Range(0f, 360f) * MathUtil.Deg2Rad;
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(spin), MathF.Sin(tilt) * MathF.Sin(spin), MathF.Cos(tilt));
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * speed * World.Random.Range(0.7f, 1.15f),
                Age = 0f,
                Lifetime = lifetime * World.Random.Range(0.8f, 1.2f),
            };
        }
    }
}
