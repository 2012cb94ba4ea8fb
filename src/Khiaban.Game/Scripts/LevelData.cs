using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>One story level of the city: its object holds the trigger, the start and the targets.
/// Starting it moves the player's car to the start and sets up the race.</summary>
public class LevelData : Behaviour
{
    /// <summary>Sets the level going. The race itself (opponents, targets, reward) builds on this.</summary>
    public virtual void Initialize() => Log.Info($"level '{name}' started");
}
