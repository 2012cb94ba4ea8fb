namespace Khiaban.Game;

/// <summary>What a pass by a speed camera earned: a higher medal than the best before it and its coins, or none.</summary>
public struct RewardMedal
{
    public Medals medal;
    public int reward;
}
