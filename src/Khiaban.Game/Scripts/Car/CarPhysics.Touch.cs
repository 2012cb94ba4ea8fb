using Khiaban.Engine;

namespace Khiaban.Game;

public partial class CarPhysics
{
    /// <summary>On a touch screen the HUD steers: the wheel directly, or the two steer buttons by turning the
    /// steering gradually while held and letting it settle back when neither is.</summary>
    private void TouchSteering()
    {
        if (!isOnGame || isNotAndroid) return;
        var gum = GUM.singleton;
        if (gum is null) return;
        switch (gum.steerType)
        {
            case AndroidSteerType.SteeringWheel:
                if (gum.steeringWheel_UI is not null) steerInput = gum.steeringWheel_UI.wheelInput;
                break;
            case AndroidSteerType.UIButton:
                steerInput = ButtonSteering(steerInput, aLeftPressed, aRightPressed, mobileSteerSensitivity, mobileSteerGravity, Time.deltaTime);
                break;
        }
    }

    /// <summary>One frame of steering by two buttons: left wins when both are held; with neither, the
    /// steering returns toward the middle and snaps to it within 0.1.</summary>
    public static float ButtonSteering(float steer, bool left, bool right, float sensitivity, float gravity, float dt)
    {
        if (left) steer -= sensitivity * dt;
        else if (right) steer += sensitivity * dt;
        else if (steer > 0.1f) steer -= gravity * dt;
        else if (steer < -0.1f) steer += gravity * dt;
        else steer = 0f;
        return Math.Clamp(steer, -1f, 1f);
    }
}
