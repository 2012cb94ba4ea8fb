namespace Khiaban.Game;

/// <summary>A level's dialogue lines, shown in its entry dialogue one under the other.</summary>
public sealed class LevelDialuges
{
    public List<string> dialuges = new();
}
