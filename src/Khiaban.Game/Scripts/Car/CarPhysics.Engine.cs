using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarPhysics
{
    private int topGear => gearRatio.Length - 1;

    /// <summary>Engine speed from the last frame's road speed and the gearing, with the drift
    /// tripling and the limiter's bounce below the top gear.</summary>
    private void RpmClock()
    {
        float ratio = gear >= 0 && gear < gearRatio.Length ? gearRatio[gear] : 1f;
        float r = Math.Clamp(speedKM * 16.666666f * finalDriveRatio * ratio * 0.8f, 875f, 9000f);
        realRPM = r;
        driftedRpm = isDrifting ? r * 3f : r;
        if (gear < topGear)
        {
            float e = 1300f - 200f * gear;
            if (driftedRpm < maxEngineRPM - e)
            {
                engineRPM = driftedRpm;
            }
            else
            {
                float t = Time.time;
                float q = Math.Clamp(10f * t - 2f * MathF.Floor(10f * t / 2f), 0f, 2f);
                float p = 1f - MathF.Abs(q - 1f);
                engineRPM = maxEngineRPM - e + p * e;
            }
        }
        else
        {
            engineRPM = r;
        }
    }

    /// <summary>At most one shift a frame, tested on this frame's real engine speed.</summary>
    private void AutomaticGearbox()
    {
        if (dotP < 0.5f)
        {
            gear = 1;
            return;
        }
        if (realRPM >= maxEngineRPM && gear < topGear)
        {
            gear++;
            vehicleSound?.OnShiftUp();
        }
        else if (realRPM < minEngineRPM && gear >= 2)
        {
            gear--;
        }
    }

    public void ShiftUp()
    {
        if (!GetShiftUpPremmision()) return;
        gear++;
        vehicleSound?.OnShiftUp();
    }

    public void ShiftDown()
    {
        if (GetShiftDownPremmision()) gear--;
    }

    public bool GetShiftUpPremmision() => gear < topGear && dotP > 0.5f;

    public bool GetShiftDownPremmision() => gear > 1;

    /// <summary>The HUD's gear-up button: goes through the car's shift interface (the player's controller).</summary>
    public void ShifUpButton() => GetComponent<InputInterfaces>()?.ShiftUp();

    public void ShifDownButton() => GetComponent<InputInterfaces>()?.ShiftDown();

    public float GetRPM() => engineRPM;
    public float GetMaxRPM() => maxEngineRPM;
    public float GetSpeed() => speedKM;
    public float GetGear() => gear;

    /// <summary>The front wheels' steer angle in degrees.</summary>
    public float GetRealSteerValue() => steerWheel * currentMaxSteerAngle;

    /// <summary>Every car reacts to the shift keys for itself, through its shift interface; in a network game
    /// only the device's own car does (a key on the host shifts the host's car, not every player's).</summary>
    private void ShiftKeys()
    {
        if (isOnlineGame && GetComponent<ClientManager>() is { isLocalPlayer: false }) return;
        if (Input.GetKeyDown(KeyCode.LeftShift)) GetComponent<InputInterfaces>()?.ShiftUp();
        if (Input.GetKeyDown(KeyCode.LeftControl)) GetComponent<InputInterfaces>()?.ShiftDown();
    }

    private void LightStates()
    {
        isReversing = dotP <= -0.5f;
        bool reverseRequest = isNotAndroid ? motorInput <= -0.5f : aRevPressed;
        isbraking = handbrakeInput >= 1f || (dotP > 0.5f && reverseRequest);
        UpdateCarLights();
    }
}
