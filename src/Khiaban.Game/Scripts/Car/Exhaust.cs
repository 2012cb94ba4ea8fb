using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// A car's exhaust: backfire flames and pops. The engine-sound driver tells it every frame what the
/// engine and the throttle do (a sharp lift at high revs may pop), and asks for a pop now and then on
/// upshifts and at the rev limit.
/// </summary>
public class Exhaust : Behaviour
{
    /// <summary>Flames at the tail pipe(s), started on each pop.</summary>
    public ParticleSystem?[] backfireParticles = Array.Empty<ParticleSystem?>();

    /// <summary>The pops; one is picked at random each time.</summary>
    public AudioClip?[] backfireClips = Array.Empty<AudioClip?>();

    /// <summary>Plays the pops; without it the flames still fire.</summary>
    public AudioSource? backfireSPlayer;

    /// <summary>Engine speed above which lifting the throttle may pop.</summary>
    public float minRPMForBackfire = 4500;

    /// <summary>Chance of a pop on a throttle lift, on top of the share the engine speed gives.</summary>
    public float chancePerThrottleDrop = 0.3f;

    /// <summary>The throttle of the last frame.</summary>
    public float lastThrottleInput;

    /// <summary>Every frame: a throttle dropped by more than half at high revs may pop, the more
    /// likely the faster the engine turns.</summary>
    public void Play(float _engineRpm, float _currentThrottle)
    {
        if (_currentThrottle < lastThrottleInput - 0.5f && _engineRpm > minRPMForBackfire)
        {
            float chance = Math.Clamp((_engineRpm - 4500f) / 10000f, 0f, 0.5f) + chancePerThrottleDrop;
            if (Rng.current.value < chance) TriggerBackfire();
        }
        lastThrottleInput = _currentThrottle;
    }

    /// <summary>Pops with the given chance (0 .. 1).</summary>
    public void BackfireChance(float _chance)
    {
        if (_chance > Rng.current.value) TriggerBackfire();
    }

    /// <summary>Fires every flame and plays one of the pops.</summary>
    public void TriggerBackfire()
    {
        foreach (var fx in backfireParticles)
            if (fx is not null && !fx.isDestroyed) fx.Play();
        if (backfireSPlayer is null || backfireSPlayer.isDestroyed || backfireClips.Length == 0) return;
        var clip = backfireClips[Rng.current.Range(0, backfireClips.Length)];
        if (clip is null) return;
        backfireSPlayer.clip = clip;
        backfireSPlayer.Play();
    }
}
