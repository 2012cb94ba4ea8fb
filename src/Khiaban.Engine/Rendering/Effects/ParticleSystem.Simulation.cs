/*
 * Advances the effect one time step: Simulate first emits through EmitOver, which fires bursts and
 * hands stretches of time to EmitRate, and both create particles with Spawn. It then ages and
 * moves the live ones, including those just created. Live particles fill the first _count slots of
 * _particles in no lasting order. Random values come from _random, which SeedIfNeeded must set
 * before the first Spawn.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Indexes into bursts already fired in the current cycle; emptied when the cycle wraps and by
    /// Play.
    /// </summary>
    private List<int> _firedBursts = new();

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds: lets particles out, moves and
    /// ages them, and ends a finished one-shot effect.</summary>
    internal void Simulate(float dt)
    {
        if (!enabled || !float.IsFinite(dt) || dt <= 0f) return;
        if (_playing && _emitting) EmitOver(dt);

        var g = new Vector3(0f, -9.81f * gravity, 0f);
        // Floored at 0 so a long step stops a particle instead of reversing it: drag 0.8 over 0.1
        // s keeps 0.92 of the velocity.
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap, and i stays put so that one is aged in
                // this step too.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }

        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitOver(float dt)
    {
        // The floor makes each pass of the loop below use up some time, even with a duration of 0.
        float d = MathF.Max(duration, 0.001f);
        float start = _cycleTime;
        float end = start + dt;

        // Bursts whose time falls inside this step, cycle by cycle.
        while (true)
        {
            // With d = 1, a start of 0.9 and dt = 0.3, the first pass covers 0.9 to 1 and the
            // second 0 to 0.2.
            float cycleEnd = MathF.Min(end, d);
            for (int b = 0; b < bursts.Count; b++)
            {
                var burst = bursts[b];
                // Both ends count, so a burst on the border of two steps matches twice; the fired
                // list lets it out once.
                if (burst.time >= start && burst.time <= cycleEnd && !_firedBursts.Contains(b))
                {
                    _firedBursts.Add(b);
                    for (int k = 0; k < burst.count; k++) Spawn();
                }
            }
            if (end < d) break;
            if (!loop)
            {
                EmitRate(d - start);
                _cycleTime = d;
                _emitting = false;
                return;
            }
            EmitRate(d - start);
            _firedBursts.Clear();
            start = 0f;
            end -= d;
            if (end <= 0f) break;
        }
        EmitRate(end - start);
        _cycleTime = end;
    }

    private void EmitRate(float seconds)
    {
        if (emissionRate <= 0f || seconds <= 0f || !float.IsFinite(emissionRate)) return;
        // The fraction carries over: 30 a second at 1/60 s adds 0.5, giving one particle every
        // second step.
        _emitCarry += emissionRate * seconds;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
    }

    private void Spawn()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        // At the cap new particles are dropped; the live ones are not replaced.
        if (_count >= cap) return;
        if (_particles.Length < cap) Array.Resize(ref _particles, Math.Min(cap, Math.Max(16, _particles.Length * 2)));
        if (_count >= _particles.Length) return;

        Vector3 dir, offset;
        if (shape == ParticleShape.Sphere)
        {
            dir = RandomDirection();
            offset = dir * shapeRadius * Next01();
        }
        else
        {
            float spread = Mathf.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad;
            float a = Next01() * MathF.Tau;
            // The square root keeps directions from crowding around the axis; the radius below
            // uses it likewise for the disc.
            float tilt = spread * MathF.Sqrt(Next01());
            dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(a), MathF.Sin(tilt) * MathF.Sin(a), MathF.Cos(tilt));
            float r = shapeRadius * MathF.Sqrt(Next01());
            offset = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }

        float speed = startSpeed * Vary();
        var p = new Particle
        {
            lifetime = MathF.Max(0.01f, startLifetime * Vary()),
            sizeScale = Vary(),
        };
        if (worldSpace)
        {
            var t = transform;
            var rot = t.rotation;
            p.position = t.position + Vector3.Transform(offset, rot);
            p.velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    private float Vary()
    {
        float v = Mathf.Clamp01(variation);
        return 1f + (Next01() * 2f - 1f) * v;
    }

    private Vector3 RandomDirection()
    {
        // An even height between -1 and 1 with an even angle covers the sphere evenly, without
        // bunching at the poles.
        float z = Next01() * 2f - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void SeedIfNeeded()
    {
        if (_random != 0) return;
        int s = seed != 0 ? seed : (int)gameObject.device.rng.NextUInt();
        // Xorshift never leaves 0, and 0 also marks an unseeded effect, so the lowest bit is
        // forced on.
        _random = (uint)s | 1u;
    }

    private float Next01()
    {
        // xorshift32: the effect's own numbers, so particles never shift the game's random sequence.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        // The top 24 bits fit a float exactly, so the result is at least 0 and always below 1.
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A particle's colour and size at its age.</summary>
    internal (Color color, float size) Look(in Particle p)
    {
        float t = p.lifetime > 0f ? p.age / p.lifetime : 1f;
        var c = Color.Lerp(startColor, endColor, t);
        float size = (startSize + (endSize - startSize) * t) * p.sizeScale;
        return (c, size);
    }
}
