using System.Numerics;
using Ravelmoor.Engine.Core;
using Ravelmoor.Engine.Scenes;

namespace Ravelmoor.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float Life => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect (an explosion, smoke, a muzzle flash): <see cref="Play"/> emits a burst and then, for
/// <see cref="duration"/> seconds (or for as long as it plays when looping), <see cref="rate"/> particles a second.
/// Each particle leaves the emitter within <see cref="spreadAngle"/> degrees of its forward at <see cref="speed"/>, lives
/// <see cref="lifetime"/> seconds and goes from the start size and colour to the end ones. Particles live in world
/// space and run on game time (they stand still while the time scale is 0). The window's renderer draws
/// <see cref="Particles"/>; headless runs simulate them the same way.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool playOnAwake;
    public bool loop;

    /// <summary>Seconds of emission at <see cref="rate"/> after each <see cref="Play"/> (when not looping).</summary>
    public float duration = 1f;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    [SceneRange(0, 100_000)] public int burstCount = 20;

    /// <summary>Particles a second while emitting.</summary>
    [SceneRange(0, 100_000)] public float rate;

    public float lifetime = 1f;
    public float speed = 3f;

    /// <summary>Half-angle of the emission cone around the object's forward, in degrees: 180 sends particles every way.</summary>
    public float spreadAngle = 180f;

    public float startSize = 0.5f;
    public float endSize = 0.5f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies the world's gravity (0: particles fly straight).</summary>
    public float gravity;

    [SceneRange(0, 100_000)] public int maxParticles = 500;

    private readonly List<Particle> _particles = new();

    /// <summary>In its world's <see cref="ParticleRegistry"/>.</summary>
    internal bool Listed;
    private bool _emitting;
    private float _emitTime;
    private float _owed;

    /// <summary>The live particles.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _particles.Count > 0;

    public bool IsEmitting => _emitting;

    /// <summary>Emits the burst and starts emitting (again, from the start, when already playing).</summary>
    public void Play()
    {
        _emitting = true;
        _emitTime = 0f;
        _owed = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="maxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var random = World.Random;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        for (int i = 0; i < count && _particles.Count < Math.Max(0, maxParticles); i++)
        {
            // A direction uniform over the cone's cap: cos of the angle uniform in [cos spread, 1].
            float cos = 1f - random.Value * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float around = random.Value * 2f * MathF.PI;
            var local = new Vector3(sin * MathF.Cos(around), sin * MathF.Sin(around), cos);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Lifetime = MathF.Max(lifetime, 0f),
                Size = startSize,
                Color = startColor,
            });
        }
    }

    // Emitters join the world's registry when created, so the renderer need not search the scene for them.
    protected override void OnCreated()
    {
        ParticleRegistry.Of(World).Add(this);
        // Room for as many as may live, made now rather than grown at the first burst in the middle of play.
        _particles.Capacity = Math.Max(_particles.Count, Math.Min(maxParticles, 256));
    }

    protected override void OnFirstFrame()
    {
        if (playOnAwake) Play();
    }

    protected override void OnFrame() => Simulate(DeltaTime);

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            _emitTime += dt;
            if (!loop && _emitTime >= duration) _emitting = false;
            else if (rate > 0f)
            {
                _owed += rate * dt;
                int whole = (int)_owed;
                _owed -= whole;
                Emit(whole);
            }
        }
        var fall = new Vector3(0f, -9.81f * gravity, 0f) * dt;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the renderer: the last one takes the dead one's place.
                _particles[i] = _particles[^1];
                _particles.RemoveAt(_particles.Count - 1);
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            float life = p.Life;
            p.Size = startSize + (endSize - startSize) * life;
            p.Color = Color.Lerp(startColor, endColor, life);
            _particles[i] = p;
        }
    }
}
