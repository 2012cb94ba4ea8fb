using System.Numerics;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// The tail pipe of every car: where it sits under the rear bumper, and what comes out of it. An
/// "Exhaust" node at the pipe's mouth, facing back, carries the car's <see cref="Exhaust"/> with its
/// backfire flame ("Backfire"), a placed sound source for the pops and the six pop sounds, and the
/// nitrous flames ("NitrousFlame" while burning, "PowerShotFlame" during a power shot), which the
/// car's nitrous tank switches on and off.
/// </summary>
internal static class CarExhausts
{
    public const float PipeRadius = 0.035f;
    public const float PipeLength = 0.2f;

    /// <summary>The middle of the tail pipe: on the left, under the rear bumper, sticking out a little.</summary>
    public static Vector3 PipeCentre(CarBody body)
    {
        float tail = body.hull[^1].z;
        var rear = body.At(tail + 0.15f);
        return new Vector3(-rear.halfWidth * 0.55f, body.bumperHeight - body.bumperSize * 0.5f - 0.03f, tail + 0.05f);
    }

    /// <summary>The open end of the pipe, where the flames come out.</summary>
    public static Vector3 PipeMouth(CarBody body) => PipeCentre(body) - Vector3.UnitZ * (PipeLength * 0.5f);

    public static Exhaust Add(GameObject root, CarBody body, CarPhysics car, int layer)
    {
        var node = root.AddChild("Exhaust");
        node.layer = layer;
        node.transform.localPosition = PipeMouth(body);
        node.transform.localRotation = Quat.Euler(0f, 180f, 0f);

        var exhaust = node.AddComponent<Exhaust>();
        exhaust.backfireParticles = new ParticleSystem?[] { ParticlePresets.Backfire(Child(node, "Backfire", layer)) };
        exhaust.backfireClips = PopClips();
        var source = node.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 6.5f; // the chase camera hangs up to 6 m from the pipe
        source.maxDistance = 120f;
        source.volume = 0.8f;
        exhaust.backfireSPlayer = source;

        car.nitrous.burnNitrousFX = new ParticleSystem?[] { NitrousFlame(Child(node, "NitrousFlame", layer)) };
        car.nitrous.powerShotFX = new ParticleSystem?[] { PowerShotFlame(Child(node, "PowerShotFlame", layer)) };
        return exhaust;
    }

    /// <summary>The pops, shared by every car.</summary>
    private static AudioClip?[] PopClips() =>
        Enumerable.Range(0, ClipFactory.BackfireVariants)
            .Select(i => (AudioClip?)Device.Current.GetAsset($"car backfire {i}", () => ClipFactory.Backfire(i)))
            .ToArray();

    /// <summary>A steady blue-hearted flame while the nitrous burns.</summary>
    private static ParticleSystem NitrousFlame(GameObject go)
    {
        var ps = ParticlePresets.Flames(go);
        ps.startColor = new Color(0.55f, 0.7f, 1f, 1f);
        ps.endColor = new Color(0.2f, 0.25f, 1f, 0f);
        return ps;
    }

    /// <summary>A longer, fiercer flame for the power shot.</summary>
    private static ParticleSystem PowerShotFlame(GameObject go)
    {
        var ps = ParticlePresets.Flames(go);
        ps.emissionRate = 180f;
        ps.startLifetime = 0.25f;
        ps.startSpeed = 10f;
        ps.startSize = 0.32f;
        ps.startColor = new Color(0.75f, 0.85f, 1f, 1f);
        ps.endColor = new Color(0.35f, 0.3f, 1f, 0f);
        return ps;
    }

    private static GameObject Child(GameObject parent, string name, int layer)
    {
        var child = parent.AddChild(name);
        child.layer = layer;
        return child;
    }
}
