namespace Khiaban.Game;

/// <summary>One medal tier of a speed camera's score table.</summary>
public class ScoreTierRow
{
    public Medals medal;

    /// <summary>km/h needed for the tier.</summary>
    public float score;

    /// <summary>Coins paid when the tier is first reached.</summary>
    public float reward;

    /// <summary>The unit shown after the tier's score.</summary>
    public string scoreMeasure = "";
}
