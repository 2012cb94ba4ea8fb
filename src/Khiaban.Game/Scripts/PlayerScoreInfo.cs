namespace Khiaban.Game;

/// <summary>A name and a score, carried with a speed camera.</summary>
public class PlayerScoreInfo
{
    public string name = "";
    public float score;
}
