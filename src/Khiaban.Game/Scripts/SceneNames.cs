namespace Khiaban.Game;

/// <summary>The names of the scenes that the game's behaviours switch to.</summary>
public static class SceneNames
{
    /// <summary>The garage, where a ride ends and a player without a car of his own starts.</summary>
    public const string Garage = "Garage";
}
