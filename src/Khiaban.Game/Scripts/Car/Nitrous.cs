using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;

namespace Khiaban.Game;

/// <summary>
/// A car's nitrous tank. In <see cref="NitrousType.Burn"/> mode it pushes the car on while the key is
/// held; in <see cref="NitrousType.Powershot"/> mode a full tank fires one boost that empties it
/// evenly over <see cref="powerShotDuration"/> seconds. It refills above a speed and while the rear
/// slides, but not during a power shot. The values are each car model's; the pushes are accelerations,
/// so a heavy car gains as much as a light one.
/// </summary>
[Serializable]
public sealed class Nitrous
{
    public NitrousType type = NitrousType.Burn;

    /// <summary>Tank capacity.</summary>
    public float maxNitrous = 100;

    /// <summary>What is in the tank.</summary>
    public float nitrous = 100;

    /// <summary>Units a second while burning.</summary>
    public float nitrousBurnRate = 20;

    /// <summary>Not used by any computation.</summary>
    public float powerShotMultiplier = 3;

    /// <summary>Units a second of refill.</summary>
    public float refillRate = 5;

    /// <summary>Extra refill factor while the rear slides.</summary>
    public float driftRefillMultiplier = 2;

    /// <summary>km/h above which the tank refills.</summary>
    public float minSpeedForRefill = 20;

    /// <summary>Boost while burning.</summary>
    public float nitrousBoostForce = 5000;

    /// <summary>Boost during a power shot.</summary>
    public float powerShotForce = 10000;

    /// <summary>Seconds a power shot lasts.</summary>
    public float powerShotDuration = 4;

    /// <summary>The owning car, set by <see cref="Init"/>.</summary>
    public Transform? car;
    public Rigidbody? carRigidbody;
    public CarPhysics? carPhysics;

    public bool isPowerShotActive;

    /// <summary>Flames of the two modes.</summary>
    public ParticleSystem?[] burnNitrousFX = Array.Empty<ParticleSystem?>();
    public ParticleSystem?[] powerShotFX = Array.Empty<ParticleSystem?>();

    /// <summary>Binds the tank to its car (at the car's start) and puts right any value a car model
    /// got wrong.</summary>
    public void Init(CarPhysics _cp)
    {
        car = _cp.transform;
        carPhysics = _cp;
        carRigidbody = _cp.rb ?? _cp.GetComponent<Rigidbody>();
        CheckValues(_cp.name);
    }

    /// <summary>One frame of burning: uses up nitrous and pushes the car forward. The amount may dip
    /// below 0 here; the refill of the same frame puts it back.</summary>
    public void ApplyBurnNitrous()
    {
        if (nitrous <= 0f) return;
        float dt = Time.deltaTime;
        nitrous -= nitrousBurnRate * dt;
        Push(nitrousBoostForce * dt);
        ToggleFX(burnNitrousFX, true);
    }

    /// <summary>The power shot, stepped once a frame on the car: the tank it started with empties
    /// evenly over the shot's duration while the car is pushed.</summary>
    public IEnumerator ApplyPowerShot()
    {
        if (isPowerShotActive || nitrous <= 0f) yield break;
        isPowerShotActive = true;
        float start = Time.time;
        float initial = nitrous;
        Log.Info("executed");
        ToggleFX(powerShotFX, true);
        while (Time.time < start + powerShotDuration && nitrous > 0f)
        {
            float dt = Time.deltaTime;
            nitrous -= initial / powerShotDuration * dt;
            Push(powerShotForce * dt);
            yield return null;
        }
        isPowerShotActive = false;
        nitrous = Math.Clamp(nitrous, 0f, Capacity);
        ToggleFX(powerShotFX, false);
    }

    /// <summary>Refills for one frame: above <see cref="minSpeedForRefill"/>, and more while the rear
    /// slides; nothing during a power shot. Keeps the amount within the tank.</summary>
    public void RefillNitrous()
    {
        if (isPowerShotActive) return;
        float dt = Time.deltaTime;
        float speed = carRigidbody is null ? 0f : carRigidbody.velocity.Length() * 3.6f;
        if (minSpeedForRefill < speed) nitrous += refillRate * dt;
        if (GetDriftFactor() > 0.5f) nitrous += refillRate * driftRefillMultiplier * dt;
        nitrous = Math.Clamp(nitrous, 0f, Capacity);
    }

    /// <summary>The rear slip (sideways over forward speed of the rear tyres) where a slide starts to
    /// count: that of a 5° slip angle, a little past where the tyres grip best.</summary>
    public static readonly float DriftSlipFrom = MathF.Tan(5f * MathF.PI / 180f);

    /// <summary>The rear slip of a full slide: that of a 20° slip angle.</summary>
    public static readonly float DriftSlipTo = MathF.Tan(20f * MathF.PI / 180f);

    /// <summary>0 .. 1: how hard the rear slides, from the car's rear slip measure: 0 up to a 5° slip
    /// angle, 1 from 20°; past one half (about 12.6°) the tank refills faster.</summary>
    public float GetDriftFactor()
    {
        if (carPhysics is null) return 0f;
        float slip = MathF.Abs(carPhysics.GetRearSlipAngle());
        return Math.Clamp((slip - DriftSlipFrom) / (DriftSlipTo - DriftSlipFrom), 0f, 1f);
    }

    /// <summary>How full the tank is, in per cent.</summary>
    public float GetTankFillPerc() => nitrous / maxNitrous * 100f;

    /// <summary>Starts (unless playing already) or stops each effect of the array.</summary>
    public void ToggleFX(ParticleSystem?[]? array, bool on)
    {
        if (array is null) return;
        foreach (var fx in array)
        {
            if (fx is null || fx.isDestroyed) continue;
            if (on)
            {
                if (!fx.isPlaying) fx.Play();
            }
            else if (fx.isPlaying)
            {
                fx.Stop();
            }
        }
    }

    public void StopNitrous() => ToggleFX(burnNitrousFX, false);

    public void DisableFX() => ToggleFX(burnNitrousFX, false);

    private float Capacity => MathF.Max(0f, maxNitrous);

    private void Push(float acceleration)
    {
        if (car is null || carRigidbody is null) return;
        carRigidbody.AddForce(car.forward * acceleration, ForceMode.Acceleration);
    }

    // A value a car model got wrong (not a number, or endless) would stick in the tank for good.
    private void CheckValues(string carName)
    {
        var d = new Nitrous();
        maxNitrous = Checked(maxNitrous, d.maxNitrous, carName, nameof(maxNitrous));
        nitrous = Checked(nitrous, 0f, carName, nameof(nitrous));
        nitrousBurnRate = Checked(nitrousBurnRate, d.nitrousBurnRate, carName, nameof(nitrousBurnRate));
        refillRate = Checked(refillRate, d.refillRate, carName, nameof(refillRate));
        driftRefillMultiplier = Checked(driftRefillMultiplier, d.driftRefillMultiplier, carName, nameof(driftRefillMultiplier));
        minSpeedForRefill = Checked(minSpeedForRefill, d.minSpeedForRefill, carName, nameof(minSpeedForRefill));
        nitrousBoostForce = Checked(nitrousBoostForce, d.nitrousBoostForce, carName, nameof(nitrousBoostForce));
        powerShotForce = Checked(powerShotForce, d.powerShotForce, carName, nameof(powerShotForce));
        powerShotDuration = Checked(powerShotDuration, d.powerShotDuration, carName, nameof(powerShotDuration));
    }

    private static float Checked(float value, float fallback, string carName, string field)
    {
        if (float.IsFinite(value)) return value;
        Log.Warning($"nitrous of '{carName}': {field} is {value}; {fallback} used");
        return fallback;
    }
}
