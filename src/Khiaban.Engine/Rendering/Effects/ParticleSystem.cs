using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// A particle effect: smoke, flames, sparks. It lets particles out at <see cref="emissionRate"/> a
/// second and in <see cref="bursts"/>, over cycles of <see cref="duration"/> seconds (repeated when
/// <see cref="loop"/>). Each particle flies from the emitter's shape, falls with
/// <see cref="gravity"/>, slows with <see cref="drag"/>, and goes from the start to the end colour
/// and size over its life. It moves in the frame's drawing phase on the game clock, with or without
/// a window. <see cref="ParticlePresets"/> sets up the game's usual effects.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    public bool enabled = true;

    // ---- emission ----
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 500;

    // ---- each particle ----
    public float startLifetime = 1f;

    /// <summary>0 .. 1: each lifetime, speed and size differs by up to this share.</summary>
    public float variation = 0.3f;

    public float startSpeed = 2f;
    public float startSize = 0.3f;
    public float endSize = 0.6f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Times the world's gravity (9.81 m/s² down); negative rises, as smoke does.</summary>
    public float gravity;

    /// <summary>Share of the speed lost each second (0 none).</summary>
    public float drag;

    // ---- shape ----
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.05f;

    /// <summary>Particles stay where they were let out when the emitter moves (true), or move with it.</summary>
    public bool worldSpace = true;

    // ---- look ----
    public MaterialBlend blend = MaterialBlend.Transparent;

    /// <summary>0: round sprites; above 0: each particle is stretched along its flight by this many
    /// seconds of its speed (sparks).</summary>
    public float stretch;

    /// <summary>Seeds the particles' randomness (0: a seed of its own).</summary>
    public int seed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private uint _random;
    private bool _autoPlayed;

    /// <summary>Played and not stopped; a one-shot effect stops by itself when its cycle is over and
    /// its last particle has died.</summary>
    public bool isPlaying => _playing;

    /// <summary>Still letting particles out.</summary>
    public bool isEmitting => _playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    /// <summary>Starts the effect. A looping effect that plays already goes on as it is; a one-shot
    /// effect starts its cycle again (a second backfire pops again).</summary>
    public void Play()
    {
        if (_playing && loop) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _firedBursts.Clear();
        SeedIfNeeded();
        RenderWorld.Of(gameObject.device).Add(this);
    }

    /// <summary>Stops letting particles out; those in flight live out their lives (or vanish at once
    /// with <paramref name="clear"/>). <see cref="isPlaying"/> is false from now on.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Lets <paramref name="count"/> particles out now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        SeedIfNeeded();
        RenderWorld.Of(gameObject.device).Add(this);
        for (int i = 0; i < count; i++) Spawn();
    }

    internal ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    internal bool isDrawable => enabled && !isDestroyed && gameObject.activeInHierarchy && _count > 0;

    protected internal override void OnEngineActivate()
    {
        RenderWorld.Of(gameObject.device).Add(this);
        if (playOnAwake && !_autoPlayed)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnEngineDeactivate()
    {
        _count = 0;
        RenderWorld.Of(gameObject.device).Remove(this);
    }

    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
        _emitting = false;
        _autoPlayed = false;
        _firedBursts = new List<int>();
        _random = 0;
    }
}
