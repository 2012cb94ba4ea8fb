using Khiaban.Engine;

namespace Khiaban.Game;

public partial class GUM
{
    /// <summary>The saved choice of steering control.</summary>
    public const string SteeringKey = SaveKeys.Steering;

    /// <summary>Shows the steering control <paramref name="_type"/> (0 two buttons, 1 the wheel, anything
    /// else none), hides the others, and remembers the choice.</summary>
    public void ActivateSteeringUI(int _type)
    {
        leftSteer_Button?.gameObject.SetActive(false);
        rightSteer_Button?.gameObject.SetActive(false);
        steeringWheel_UI?.gameObject.SetActive(false);
        if (_type == (int)AndroidSteerType.SteeringWheel)
        {
            steeringWheel_UI?.gameObject.SetActive(true);
        }
        else if (_type == (int)AndroidSteerType.UIButton)
        {
            leftSteer_Button?.gameObject.SetActive(true);
            rightSteer_Button?.gameObject.SetActive(true);
        }
        steerType = (AndroidSteerType)_type;
        SavedStateStore.SetInt(SteeringKey, _type);
    }

    /// <summary>The settings' steering choice: the next steering control this device offers (two buttons, the
    /// wheel, and on a desktop also none, steering by the keys).</summary>
    public void ChooseNextSteering()
    {
        int offered = Device.Current.options.touch ? 2 : 3;
        ActivateSteeringUI(((int)steerType + 1) % offered);
    }

    /// <summary>Opens the dashboard panel, or closes it when open.</summary>
    public void OpenDashboard()
    {
        isOnDashboard = !isOnDashboard;
        dashboard_Panel?.SetActive(isOnDashboard);
    }
}
