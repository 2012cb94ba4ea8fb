namespace Khiaban.Game;

/// <summary>What the version check decides for the installed version.</summary>
public enum VersionVerdict
{
    /// <summary>Current: the game goes on to the garage.</summary>
    Play = 0,

    /// <summary>A newer version exists: the player is offered the update and may play on.</summary>
    AskForUpdate = 1,

    /// <summary>Stopped or below the lowest allowed version: the game is blocked until it is updated.</summary>
    ForceUpdate = 2,
}
