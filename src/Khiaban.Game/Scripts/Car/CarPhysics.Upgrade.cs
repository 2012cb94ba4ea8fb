/*
 * Copies a car's upgrade record into the fields the rest of the car's code reads, so new torque,
 * gearing or drive layout counts from the next step that reads them. Suspension travel goes
 * straight to the wheel colliders, front pair and rear pair separately. The garage sliders also
 * write their value into the parts' record, so applying that record again keeps the tuning.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>Takes the numbers of the car's installed parts and tuning. A record without gear ratios
    /// leaves the car's own.</summary>
    public void SetUpgradeData(CarUpgradeInfo upgradedInfo)
    {
        torque = upgradedInfo.torque;
        minEngineRPM = upgradedInfo.minRPM;
        maxEngineRPM = upgradedInfo.maxRPM;
        // The array is shared with the record, not copied, so a change to either shows in both.
        if (upgradedInfo.gearRatio is { Length: > 0 } gears) gearRatio = gears;
        brake = upgradedInfo.brake;
        downforce = upgradedInfo.downForce;
        antiRollBarStiffness = upgradedInfo.antiroll;
        m_WheelMotor = upgradedInfo.differential;
        maxDriftTendency = upgradedInfo.maxDriftTendency;
        // One factor sets both axles' normal grip; the drift curves keep their own stiffness.
        front_NormalFriction.stiffness = upgradedInfo.maxHandelingFactor;
        rare_NormalFriction.stiffness = upgradedInfo.maxHandelingFactor;
        SetTravel(0, 2, upgradedInfo.frontSuspensionDistance);
        SetTravel(2, 4, upgradedInfo.rareSuspensionDistance);
        if (upgradedInfo.engineSound is { } engine)
        {
            engine.SetActive(true);
            // Looked up here too, since this may run before Start has set it.
            vehicleSound ??= GetComponent<VSM>();
            if (vehicleSound is not null && engine.GetComponentInChildren<EngineSound>() is { } sound)
                vehicleSound.engineSound = sound;
        }
    }

    /// <summary>Front suspension travel (the garage's tuning slider).</summary>
    public void SetFrontSuspensionDistance(float _value)
    {
        SetTravel(0, 2, _value);
        if ((carParts ?? GetComponent<CarParts>()) is { } parts) parts.upgradedInfo.frontSuspensionDistance = _value;
    }

    /// <summary>Rear suspension travel (the garage's tuning slider).</summary>
    public void SetRareSuspensionDistance(float _value)
    {
        SetTravel(2, 4, _value);
        if ((carParts ?? GetComponent<CarParts>()) is { } parts) parts.upgradedInfo.rareSuspensionDistance = _value;
    }

    public float GetFrontSuspensionDistance() => WC.Length > 0 ? WC[0].suspensionDistance : 0f;

    public float GetRareSuspensionDistance() => WC.Length > 2 ? WC[2].suspensionDistance : 0f;

    /// <summary>
    /// Covers indices from up to but not including to; with three wheels, 2 to 4 sets only wheel 2.
    /// </summary>
    private void SetTravel(int from, int to, float travel)
    {
        for (int i = from; i < Math.Min(to, WC.Length); i++) if (WC[i] is not null) WC[i].suspensionDistance = travel;
    }
}
