using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>The car's sound driver (engine sound, tyre squeal).</summary>
    public VSM? vehicleSound;

    /// <summary>The garage's hold on the car: brake torque on every wheel.</summary>
    public const float GarageHoldBrakeTorque = 1000f;

    /// <summary>The engine's volume while the car stands in the garage, when the garage has no car-volume slider
    /// (with one, the engine plays at the slider's volume, as in a ride).</summary>
    public const float GarageEngineVolume = 0.5f;

    /// <summary>At start: the sound driver hears the car's red line.</summary>
    private void StartSound()
    {
        vehicleSound = GetComponent<VSM>();
        if (vehicleSound is not null) vehicleSound.maxRPM = maxEngineRPM;
    }

    /// <summary>A car shown in the garage stands braked on its spot, engine ticking over quietly.</summary>
    private void GarageHold()
    {
        if (isOnGame || vehicleSound?.engineSound is not { } engine) return;
        foreach (var wc in WC) if (wc is not null) wc.brakeTorque = GarageHoldBrakeTorque;
        transform.localPosition = new Vector3(0f, transform.localPosition.Y, 0f);
        engine.masterVolume = SoundMan.singleton?.carSound_Slider is { } slider ? slider.value : GarageEngineVolume;
    }

    /// <summary>The brake and reverse lamps follow this frame's light states.</summary>
    private void UpdateCarLights() => carParts?.carLights?.UpdateLights(isbraking, isReversing);
}
