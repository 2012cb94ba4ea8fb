using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Game;

/// <summary>
/// The car's sound driver, next to its <see cref="CarPhysics"/>. Every frame it hands the engine
/// sound the car's pedals, its road-speed engine speed and a rev limit that moves with the gear; the
/// skid-mark driver hands it the largest wheel slips of the frame for the tyre squeal. It does nothing
/// until the car has given it an engine sound.
/// </summary>
public class VSM : Behaviour
{
    /// <summary>The engine-sound component it drives (set when the car's engine is fitted).</summary>
    public EngineSound? engineSound;

    public bool isGasPressed;
    public bool isReversing;

    /// <summary>The engine speed the sound plays, rpm.</summary>
    public float currentRPM;

    /// <summary>x: the current gear; y: the number of entries of the car's gear-ratio array.</summary>
    public Vector2 cGearAndMGear;

    /// <summary>The car's red line, rpm.</summary>
    public float maxRPM;

    /// <summary>The tyre squeal, a looping source whose volume follows the skid.</summary>
    public AudioSource? skidSound;

    /// <summary>Not used by any computation.</summary>
    public float maxEngineVolume;

    /// <summary>The loudest the tyre squeal gets (the car-sound slider).</summary>
    public float maxSkidVolume = 1f;

    /// <summary>The car's exhaust, which pops on the limiter and on upshifts.</summary>
    public Exhaust? exhaust;

    public const float MinSoundRpm = 500f;
    public const float MaxSoundRpm = 9000f;

    /// <summary>Below this red line the engine has no limiter.</summary>
    public const float LimiterFromRpm = 6000f;

    /// <summary>The sideways and forward slips past which a tyre squeals.</summary>
    public const float SkidSidewaysSlip = 0.3f;
    public const float SkidForwardSlip = 0.6f;

    private CarPhysics? _car;
    private bool _warnedVolume;
    private float? _popsLevel;

    /// <summary>The car's direction of travel (<see cref="CarPhysics.dotP"/>) above which it rolls forward, as its brake lamps say.</summary>
    public const float RollingForward = 0.5f;

    protected override void Update()
    {
        if (engineSound is null) return;
        _car ??= GetComponent<CarPhysics>();
        var car = _car;
        if (car is not null)
        {
            maxRPM = car.maxEngineRPM;
            cGearAndMGear = new Vector2(car.gear, car.gearRatio?.Length ?? 0);
        }

        // The pedals the car itself drives by, whichever control gave them (keys, gamepad, HUD pedals or a driver).
        isGasPressed = car is not null && car.GasRequested;
        isReversing = car is not null && car.ReverseRequested;
        // the same pedal brakes while the car rolls forward: the reverse gear's whine only once it is not
        engineSound.isReversing = isReversing && car!.dotP <= RollingForward;
        engineSound.gasPedal = isGasPressed ? 1f : 0f;

        // The sound follows the road-speed engine speed, not the needle's bounce on the limiter.
        currentRPM = Math.Clamp(car?.realRPM ?? MinSoundRpm, MinSoundRpm, MaxSoundRpm);
        engineSound.rpm = currentRPM;
        if (exhaust is not null && car is not null) exhaust.Play(car.engineRPM, isGasPressed ? 1f : 0f);

        RevLimit();
    }

    /// <summary>A red line under 6000 rpm has no limiter. Otherwise the limiter sits where the
    /// car's needle starts to bounce in the low gears (1100 rpm under the red line in first, 900 in
    /// second, ...) and just past the red line in the top three gears.</summary>
    private void RevLimit()
    {
        if (engineSound is null) return;
        if (maxRPM < LimiterFromRpm)
        {
            engineSound.revLimiter = false;
            engineSound.revLimitRpm = maxRPM + 100f;
            return;
        }
        engineSound.revLimiter = true;
        float gear = cGearAndMGear.X;
        if (gear < cGearAndMGear.Y - 3f)
        {
            engineSound.revLimitRpm = maxRPM - (1300f - 200f * gear);
            // on the limiter the exhaust may pop, one chance in twenty a frame
            if (currentRPM >= engineSound.revLimitRpm) exhaust?.BackfireChance(0.05f);
        }
        else
        {
            engineSound.revLimitRpm = maxRPM + 100f;
        }
    }

    /// <summary>The car shifted up (automatic or by hand): the moment for an exhaust pop.</summary>
    public void OnShiftUp() => exhaust?.BackfireChance(0.6f);

    /// <summary>The car-sound slider: the engine's volume, the loudest the tyres squeal and the exhaust's pops.</summary>
    public void ChangeVolume(float _volume)
    {
        if (!float.IsFinite(_volume) || _volume < 0f || _volume > 1f)
        {
            float kept = float.IsFinite(_volume) ? Math.Clamp(_volume, 0f, 1f) : maxSkidVolume;
            if (!_warnedVolume)
                Log.Warning($"car sound of '{name}': a volume of {_volume} is outside 0 .. 1; it is {kept}");
            _warnedVolume = true;
            _volume = kept;
        }
        if (engineSound is not null) engineSound.masterVolume = _volume;
        maxSkidVolume = _volume;
        if (exhaust?.backfireSPlayer is { } pops && !pops.isDestroyed)
        {
            // the pops keep their own level under the engine, scaled by the slider
            _popsLevel ??= pops.volume;
            pops.volume = _popsLevel.Value * _volume;
        }
    }

    /// <summary>The tyre squeal from the frame's largest forward and sideways slips: it fades in
    /// towards the slip and is cut at once when the tyres grip again.</summary>
    public void SkidSoundSlip(float maxForwardSlip, float maxSidwaysSlip)
    {
        if (skidSound is null) return;
        float target;
        if (maxForwardSlip < SkidForwardSlip && maxSidwaysSlip < SkidSidewaysSlip)
        {
            skidSound.volume = 0f;
            target = 0f;
        }
        else
        {
            target = MathF.Max(maxForwardSlip, maxSidwaysSlip);
        }
        float v = skidSound.volume;
        v += (target - v) * Math.Clamp(Time.deltaTime, 0f, 1f);
        skidSound.volume = Math.Clamp(v, 0f, MathF.Max(0f, maxSkidVolume));
    }
}
