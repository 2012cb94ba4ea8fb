namespace Khiaban.Game;

/// <summary>The player's character: on foot, in the driver's seat, climbing in or out, or seated.</summary>
public enum CharacterStates
{
    None = 0,
    Driving = 1,
    Normal = 2,
    NormalToDriving = 3,
    DrivingToNormal = 4,
    Sitting = 5,
}
