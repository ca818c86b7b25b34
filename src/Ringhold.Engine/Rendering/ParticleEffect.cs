using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// A burst effect: <see cref="Play"/> throws <see cref="Count"/> particles from the object's
/// position (<see cref="PlayAt"/> from any point, in any colour), which fly, fall, grow or shrink
/// and fade over their lifetime. Only looks: it draws from the world's cosmetic random source, so
/// playing an effect never changes the outcome of a game.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int Count { get; set; } = 12;

    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Initial speed in units per second.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>0: straight up; 1: every direction.</summary>
    public float Spread { get; set; } = 0.6f;

    public float Size { get; set; } = 0.35f;

    /// <summary>Size at the end of a particle's life, as a share of <see cref="Size"/> (above 1 it swells, as a flash does).</summary>
    public float EndScale { get; set; } = 0.3f;

    /// <summary>Box for sparks and chunks, Sphere for flashes and puffs.</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public float Gravity { get; set; } = 9f;

    public Color Color { get; set; } = new(1f, 0.85f, 0.3f);

    public Color EndColor { get; set; } = new(1f, 0.3f, 0.1f, 0f);

    public bool PlayOnEnable { get; set; }

    /// <summary>Times <see cref="Play"/> was called (tests and the report count effects).</summary>
    public int Plays { get; private set; }

    public void Play()
    {
        Plays++;
        World.Particles.Emit(this, Transform.Position, Color, EndColor);
    }

    /// <summary>Plays the burst at <paramref name="position"/>, in <paramref name="start"/> fading to <paramref name="end"/> when given.</summary>
    public void PlayAt(Vector3 position, Color? start = null, Color? end = null)
    {
        Plays++;
        World.Particles.Emit(this, position, start ?? Color, end ?? EndColor);
    }

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (ParticleEffect)original;
        Count = o.Count;
        Lifetime = o.Lifetime;
        Speed = o.Speed;
        Spread = o.Spread;
        Size = o.Size;
        EndScale = o.EndScale;
        Shape = o.Shape;
        Gravity = o.Gravity;
        Color = o.Color;
        EndColor = o.EndColor;
        PlayOnEnable = o.PlayOnEnable;
        Plays = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Start;
    public Color End;
    public float Gravity;
    public float EndScale;
    public PrimitiveShape Shape;

    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1;

    public readonly Color Color => Color.Lerp(Start, End, Progress);

    public readonly float CurrentSize => Size * (1 + (EndScale - 1) * Progress);
}

/// <summary>Moves and ages the particles of every effect; the host draws <see cref="Live"/>.</summary>
public sealed class ParticleSystem
{
    /// <summary>A cap that keeps a huge fight from flooding the screen and memory.</summary>
    public const int MaxParticles = 20000;

    private readonly World _world;
    // Room for the bursts of a crowd dying at once (some hundreds of particles): the list is
    // not grown in the middle of the fight, where the old one would be left as garbage.
    private Particle[] _particles = new Particle[512];
    private int _count;

    internal ParticleSystem(World world) => _world = world;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    internal void Emit(ParticleEffect fx, Vector3 origin, Color start, Color end)
    {
        var rnd = _world.CosmeticRandom;
        for (var i = 0; i < fx.Count && _count < MaxParticles; i++)
        {
            if (_count == _particles.Length)
            {
                Array.Resize(ref _particles, _particles.Length * 2);
            }
            var dir = new Vector3(rnd.Range(-1f, 1f) * fx.Spread, 1f, rnd.Range(-1f, 1f) * fx.Spread);
            dir = Vector3.Normalize(dir);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = dir * fx.Speed * rnd.Range(0.6f, 1.2f),
                Lifetime = fx.Lifetime * rnd.Range(0.7f, 1.1f),
                Size = fx.Size,
                Start = start,
                End = end,
                Gravity = fx.Gravity,
                EndScale = fx.EndScale,
                Shape = fx.Shape,
            };
        }
    }

    internal void Step()
    {
        var dt = _world.Time.DeltaTime;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }
}
