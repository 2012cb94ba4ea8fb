namespace Khiaban.Game;

/// <summary>The play mode the profile is in.</summary>
public enum PlayerProgressStatus
{
    FreeRide = 0,
    Story = 1,
}
