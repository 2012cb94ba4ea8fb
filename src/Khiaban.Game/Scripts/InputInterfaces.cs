namespace Khiaban.Game;

/// <summary>The shifting of a player's car: the offline controller shifts directly, the networked
/// car asks the host. The car's shift keys and the HUD's gear buttons go through it.</summary>
public interface InputInterfaces
{
    void ShiftUp();
    void ShiftDown();
}
