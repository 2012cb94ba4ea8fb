namespace Khiaban.Game;

/// <summary>Which on-screen steering control the HUD shows. The numbers are saved under
/// "AndoridSteeringUI", so they never change.</summary>
public enum AndroidSteerType
{
    /// <summary>Two steer buttons, left and right.</summary>
    UIButton = 0,

    /// <summary>The on-screen steering wheel.</summary>
    SteeringWheel = 1,

    /// <summary>No steering widget: the keyboard or a gamepad steers.</summary>
    Keyboard = 2,
}
