/*
 * Adds a ParticleSystem to the given object and sets chosen fields; the rest keep the component's
 * defaults, so changing a default also changes the presets that leave it alone. Each method turns
 * playOnAwake off and returns the system for the caller to start. Smoke and Flames loop at a
 * steady rate, while Sparks and Backfire have a rate of 0 and let everything out in one burst at
 * second 0.
 */
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>The game's usual particle effects, added to an object and ready to <c>Play()</c>.</summary>
public static class ParticlePresets
{
    /// <summary>Grey tyre or engine smoke that rises, grows and fades (continuous).</summary>
    public static ParticleSystem Smoke(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.duration = 1f;
        ps.emissionRate = 30f;
        ps.startLifetime = 2.2f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.4f;
        ps.endSize = 2.2f;
        ps.startColor = new Color(0.75f, 0.75f, 0.75f, 0.55f);
        ps.endColor = new Color(0.85f, 0.85f, 0.85f, 0f);
        // Negative, so the pull becomes a lift: -9.81 * -0.05 is about 0.49 m/s² upwards.
        ps.gravity = -0.05f;
        ps.drag = 0.8f;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.15f;
        // 30 a second living about 2.2 s keeps some 66 alive, well under this cap.
        ps.maxParticles = 300;
        ps.blend = MaterialBlend.Transparent;
        return ps;
    }

    /// <summary>Exhaust flames (nitrous): short, fast, orange to red, glowing (continuous).</summary>
    public static ParticleSystem Flames(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.duration = 1f;
        ps.emissionRate = 120f;
        ps.startLifetime = 0.18f;
        ps.startSpeed = 7f;
        ps.startSize = 0.22f;
        ps.endSize = 0.05f;
        ps.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        ps.endColor = new Color(1f, 0.15f, 0.05f, 0f);
        ps.shapeAngle = 6f;
        ps.shapeRadius = 0.04f;
        ps.maxParticles = 200;
        ps.blend = MaterialBlend.Additive;
        return ps;
    }

    /// <summary>A shower of sparks (one burst): fast streaks that fall.</summary>
    public static ParticleSystem Sparks(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.startLifetime = 0.6f;
        ps.startSpeed = 6f;
        // Twice the default spread: lifetimes run from 0.24 to 0.96 s and speeds from 2.4 to 9.6
        // m/s.
        ps.variation = 0.6f;
        ps.startSize = 0.05f;
        ps.endSize = 0.02f;
        ps.startColor = new Color(1f, 0.9f, 0.5f, 1f);
        ps.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        ps.gravity = 1f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.05f;
        ps.stretch = 0.04f;
        ps.maxParticles = 200;
        ps.blend = MaterialBlend.Additive;
        return ps;
    }

    /// <summary>An exhaust backfire pop: one burst of flame.</summary>
    public static ParticleSystem Backfire(GameObject go)
    {
        // Colours, cone, end size, cap and additive blend come from Flames and follow any change
        // made there.
        var ps = Flames(go);
        ps.loop = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 25));
        ps.startLifetime = 0.12f;
        ps.startSpeed = 5f;
        ps.startSize = 0.35f;
        return ps;
    }
}
