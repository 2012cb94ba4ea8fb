using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;

namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>Starts or renews a drift: the grip starts moving toward the drift curves and the rear
    /// wheels are braked (the next physics step sets the handbrake torque the input asks for).</summary>
    public void DriftInit()
    {
        if (isRemoteCopy) return;
        isDrifting = true;
        driftEnguage = isNotAndroid ? 0.1f : 0.6f;
        if (WC.Length >= 4)
        {
            WC[2].brakeTorque = handbrakePower;
            WC[3].brakeTorque = handbrakePower;
        }
    }

    private void DriftEngagement()
    {
        if (driftEnguage <= 0.05f)
        {
            driftEnguage = 0f;
            isDrifting = false;
        }
        gasInput = isNotAndroid ? motorInput : (aGasPressed ? 1f : 0f) + (aRightPressed ? 1f : 0f);
        if (isDrifting)
        {
            float rate = gasInput >= 0.2f ? enguageIncreaseSpeed : enguageDecreaseSpeed;
            float e = driftEnguage + (MathF.Abs(gasInput) - driftEnguage) * Math.Clamp(rate * Time.deltaTime, 0f, 1f);
            float cap = speedKM >= 40f ? maxDriftTendency : 1f - speedKM / 40f * (1f - maxDriftTendency);
            driftEnguage = Math.Clamp(e, 0f, MathF.Max(0f, cap));
        }
        else
        {
            driftEnguage = 0f;
        }
    }

    /// <summary>Each of the five values moved from <paramref name="first"/> toward <paramref name="last"/> by the drift engagement.</summary>
    public WheelFrictionCurve EvaluateFrictions(WheelFrictionCurve first, WheelFrictionCurve last)
    {
        float k = Math.Clamp(driftEnguage, 0f, 1f);
        return new WheelFrictionCurve(
            first.extremumSlip + (last.extremumSlip - first.extremumSlip) * k,
            first.extremumValue + (last.extremumValue - first.extremumValue) * k,
            first.asymptoteSlip + (last.asymptoteSlip - first.asymptoteSlip) * k,
            first.asymptoteValue + (last.asymptoteValue - first.asymptoteValue) * k,
            first.stiffness + (last.stiffness - first.stiffness) * k);
    }

    private void FrictionBlend()
    {
        if (WC.Length < 4) return;
        var front = isDrifting ? EvaluateFrictions(front_NormalFriction, front_DriftFriction) : front_NormalFriction;
        var rear = isDrifting ? EvaluateFrictions(rare_NormalFriction, rare_DriftFriction) : rare_NormalFriction;
        WC[1].sidewaysFriction = front;
        WC[0].sidewaysFriction = front;
        WC[3].sidewaysFriction = rear;
        WC[2].sidewaysFriction = rear;
    }

    private void Steering()
    {
        currentMaxSteerAngle = SteerLock(speedKM);
        steerWheel = isNotAndroid ? FollowSteering(steerWheel, steerInput, SteeringSpeed(), Time.fixedDeltaTime) : steerInput;
        float angle = steerWheel * currentMaxSteerAngle;
        WC[1].steerAngle = angle;
        WC[0].steerAngle = angle;
    }

    /// <summary>The full lock at a speed: <see cref="maxSteerAngle"/> up to <see cref="highSpeedThreshold"/>,
    /// then falling with the square of the speed (as the grip a tyre can turn into a bend does) toward
    /// <see cref="highSpeedSteerAngle"/>. It follows the speed at every speed, so a car stopped dead by a
    /// wall (or put back on the road) steers fully again at once.</summary>
    public float SteerLock(float kmh)
    {
        if (!(kmh > highSpeedThreshold) || !(kmh > 0f)) return maxSteerAngle;
        float k = Math.Max(highSpeedThreshold, 0f) / kmh;
        return highSpeedSteerAngle + (maxSteerAngle - highSpeedSteerAngle) * k * k;
    }

    /// <summary>Full locks per second the wheels turn at this speed: quick when parking, slower the faster
    /// the car goes, so that a tap of a key is a small correction on the open road.</summary>
    public float SteeringSpeed() => steerSpeed / (1f + Math.Max(speedKM, 0f) / SteerSpeedHalvedAtKmh);

    /// <summary>One step of the wheels following the steering input: toward the middle (or across it) at
    /// <see cref="SteerReturnFactor"/> times the rate of turning in.</summary>
    public static float FollowSteering(float wheel, float input, float rate, float dt)
    {
        input = Math.Clamp(float.IsFinite(input) ? input : 0f, -1f, 1f);
        if (input * wheel < 0f)
        {
            // across the middle: back to it at the return rate, then on at the turn-in rate
            float back = rate * SteerReturnFactor * dt;
            if (MathF.Abs(wheel) >= back) return wheel - MathF.Sign(wheel) * back;
            float rest = dt * (1f - MathF.Abs(wheel) / back);
            return Mathf.MoveTowards(0f, input, rate * rest);
        }
        bool returning = MathF.Abs(input) < MathF.Abs(wheel);
        return Mathf.MoveTowards(wheel, input, rate * (returning ? SteerReturnFactor : 1f) * dt);
    }

    private void Handbrake()
    {
        float t = handbrakeInput * handbrakePower;
        WC[3].brakeTorque = t;
        WC[2].brakeTorque = t;
    }

    /// <summary>Pushes the body so that the two wheels of a pair share their suspension travel.</summary>
    private void AntiRollBar(int left, int right)
    {
        var l = WC[left];
        var r = WC[right];
        bool lGround = l.GetGroundHit(out var lHit);
        bool rGround = r.GetGroundHit(out var rHit);
        float travelL = lGround ? Travel(l, lHit) : 1f;
        float travelR = rGround ? Travel(r, rHit) : 1f;
        float f = (travelL - travelR) * antiRollBarStiffness;
        if (lGround) rb!.AddForceAtPosition(l.transform.up * -f, l.transform.position);
        if (rGround) rb!.AddForceAtPosition(r.transform.up * f, r.transform.position);
    }

    private static float Travel(WheelCollider wheel, WheelHit hit)
    {
        float y = wheel.transform.InverseTransformPoint(hit.point).Y;
        float d = wheel.suspensionDistance;
        return d > 0f ? (-y - wheel.radius) / d : 0f;
    }

    private void Downforce() =>
        rb!.AddForce(-transform.up * downforce * rb.velocity.Length());

    private void SampleSlips()
    {
        for (int i = 0; i < WC.Length && i < forwardSlip.Length && i < sidewaySlip.Length; i++)
        {
            if (WC[i].GetGroundHit(out var hit))
            {
                forwardSlip[i] = hit.forwardSlip;
                sidewaySlip[i] = hit.sidewaysSlip;
            }
            else
            {
                forwardSlip[i] = 0f;
                sidewaySlip[i] = 0f;
            }
        }
    }

    /// <summary>The rear slip measure: the mean sideways slip of the rear wheels.</summary>
    public float GetRearSlipAngle() => sidewaySlip.Length < 4 ? 0f : (sidewaySlip[2] + sidewaySlip[3]) / 2f;

    /// <summary>How far, in degrees, the wheels of an axle lean at a suspension travel: nothing at or above
    /// the threshold, then linearly more the lower the car sits, up to the full angle with no travel left.</summary>
    public static float WheelTilt(float travel, float threshold, float angle)
    {
        if (!(threshold > 0f) || !(travel < threshold)) return 0f;
        return angle * (threshold - Math.Max(travel, 0f)) / threshold;
    }

    /// <summary>Puts each wheel model where its wheel is (spin and steer included) and leans the wheels
    /// of a car lowered below its threshold.</summary>
    private void PoseWheelModels()
    {
        int n = Math.Min(WM.Length, WC.Length);
        for (int i = 0; i < n; i++)
        {
            var model = WM[i];
            if (model is null) continue;
            WC[i].GetWorldPose(out var pos, out var rot);
            model.SetPositionAndRotation(pos, rot);

            float sign = i == 1 || i == 3 ? 1f : -1f;
            bool front = i < 2;
            float d = WC[front ? 0 : 2].suspensionDistance;
            float threshold = front ? frontWheelLowerHeightThreshold : rareWheelLowerHeightThreshold;
            float angle = front ? frontWheelLowerHeightAngle : rareWheelLowerHeightAngle;
            float tilt = sign * WheelTilt(d, threshold, angle);
            if (tilt != 0f) model.RotateAround(model.position, transform.forward, tilt);
        }
    }

    private float _wheelRoll;
    private ClientManager? _network;

    /// <summary>On a device that does not simulate the car: the wheel models roll at the speed the host sends,
    /// the way the car moves, and hang at a typical spring compression.</summary>
    private void RollWheelModels()
    {
        int n = Math.Min(WM.Length, WC.Length);
        if (n == 0) return;
        _network ??= GetComponent<ClientManager>();
        var velocity = _network?.velocity ?? Vector3.Zero;
        float sign = Vector3.Dot(transform.forward, velocity) < 0f ? -1f : 1f;
        float radius = MathF.Max(0.1f, WC[0].radius);
        _wheelRoll = (_wheelRoll + sign * speedKM / 3.6f / radius * Time.deltaTime) % (2f * MathF.PI);
        var up = transform.up;
        for (int i = 0; i < n; i++)
        {
            var model = WM[i];
            if (model is null) continue;
            WC[i].GetWorldPose(out var pos, out var rot);
            pos += up * (WC[i].suspensionDistance * 0.5f);
            model.SetPositionAndRotation(pos, Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _wheelRoll)));
        }
    }
}
