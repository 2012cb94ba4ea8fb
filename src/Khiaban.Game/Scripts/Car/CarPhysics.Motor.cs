using System.Numerics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

public partial class CarPhysics
{
    private WheelCollider[]? _rearPair;
    private WheelCollider[]? _allWheels;

    /// <summary>The driven wheels. The front-drive setting drives the rear pair as well (the steered
    /// wheels are never driven alone); four-wheel drive drives all four, each with half a rear-drive
    /// wheel's torque (<see cref="DriveShare"/>).</summary>
    public WheelCollider[] GetMotorWheels()
    {
        if (WC.Length < 4) return WC;
        if (m_WheelMotor == WheelMotor._4x4) return _allWheels ??= new[] { WC[0], WC[1], WC[2], WC[3] };
        return _rearPair ??= new[] { WC[2], WC[3] };
    }

    private enum MotorAction { Gas, Reverse, Unpowered }

    /// <summary>The drive of the motor wheels; false when the rev cut ends the physics step.</summary>
    private bool Motor()
    {
        float g = fuel.FuelOctane() ? 1f : 0f;
        if (gear <= 1)
        {
            currentTorque = torque * starterTorque.Evaluate(engineRPM / 9000f) * g;
        }
        else
        {
            float ratio = gear < gearRatio.Length ? gearRatio[gear] : 1f;
            float t = engineRPM * torque * ratio / 4000f;
            t = MathF.Max(t, torque / gearRatio.Length);
            t = MathF.Min(t, 99999f);
            currentTorque = t * g;
        }
        currentHorsepower = engineRPM * currentTorque / 5252f;

        var velocity = rb!.velocity;
        dotP = velocity.Length() > 0.00001f ? Vector3.Dot(Vector3.Normalize(transform.forward), Vector3.Normalize(velocity)) : 0f;

        var wheels = GetMotorWheels();
        if (engineRPM >= 8900f)
        {
            foreach (var w in wheels)
            {
                w.motorTorque = 0f;
                w.brakeTorque = 100f;
            }
            return false;
        }

        MotorAction action = isNotAndroid
            ? motorInput >= 0.1f ? MotorAction.Gas : motorInput <= -0.1f ? MotorAction.Reverse : MotorAction.Unpowered
            : aGasPressed ? MotorAction.Gas : aRevPressed ? MotorAction.Reverse : MotorAction.Unpowered;

        float motor = action switch
        {
            MotorAction.Gas => (isNotAndroid ? motorInput * currentTorque : currentTorque) * g,
            MotorAction.Reverse => dotP > 0.5f ? -brake * torque * g : -2f * torque * ReverseShare() * g,
            _ => dotP >= 0.5f ? -currentTorque / 3f * g : 0f,
        };
        float share = DriveShare(wheels.Length);
        foreach (var w in wheels) w.motorTorque = motor * share;
        return true;
    }

    /// <summary>Each driven wheel's share of the drive torque, in units of a rear-drive wheel's: the engine's
    /// torque is shared out among the driven wheels, so four-wheel drive puts the same torque through
    /// twice the wheels (more grip to accelerate and brake with), not twice the torque.</summary>
    public static float DriveShare(int drivenWheels) => drivenWheels > 2 ? 2f / drivenWheels : 1f;

    /// <summary>Driving backwards the engine pulls with its full reverse torque until the car nears
    /// <see cref="maxReverseSpeed"/>, less and less over the last <see cref="ReverseFadeKmh"/> km/h, and not
    /// at all beyond it.</summary>
    private float ReverseShare() =>
        Math.Clamp((maxReverseSpeed - speedKM) / ReverseFadeKmh, 0f, 1f);
}
