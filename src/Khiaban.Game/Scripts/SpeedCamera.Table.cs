using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

// The score table: the tier rows' scores, the player's row among them, and the panel that pops up after a pass.
public partial class SpeedCamera
{
    /// <summary>Shown after a pass for <see cref="tableSeconds"/>: the table with its title and a line about the pass.</summary>
    public GameObject? scoreTablePanel;

    /// <summary>The line under the table: this pass's speed and what it earned.</summary>
    public Text? passInfo_Text;

    public float tableSeconds = 6f;

    public const string SpeedUnit = " KM/H";

    private float _tableUntil = float.NegativeInfinity;

    /// <summary>Writes each tier's score and unit into its row (every row of the table but the last, which at the
    /// start is the player's), then puts the player's row where the best speed belongs.</summary>
    public void UpdateUITireList()
    {
        var table = playerScoreTableRow?.parent;
        if (table is null)
        {
            Log.Warning($"speed camera '{cameraID}': there is no score table to fill");
            return;
        }
        var tiers = scoreTable.GetTireList();
        for (int i = 0; i <= table.childCount - 2; i++)
        {
            if (i >= tiers.Count)
            {
                Log.Warning($"speed camera '{cameraID}': the table has more rows than its {tiers.Count} tiers; row {i} stays as it is");
                break;
            }
            var tier = tiers[i];
            SetCell(table.GetChild(i), 1, tier.score.ToString(CultureInfo.InvariantCulture) + " " + tier.scoreMeasure);
        }
        ReorderScoreTable(scoreTable.GetLastScore());
    }

    /// <summary>Moves the player's row to the place of <paramref name="_speed"/> among the tiers (below every tier it
    /// does not reach, above those it reaches) and shows the name and the speed there; a speed below the best leaves
    /// the table as it is.</summary>
    public void ReorderScoreTable(float _speed)
    {
        if (!isOffline || playerScoreTableRow is null) return;
        if (_speed < scoreTable.GetLastScore()) return;
        int position = 0;
        foreach (var tier in scoreTable.GetTireList())
            if (tier.score > _speed) position++;
        position = Math.Min(position, 3);
        playerScoreTableRow.SetSiblingIndex(position);
        SetCell(playerScoreTableRow, 0, PlayerName());
        SetCell(playerScoreTableRow, 1, SpeedText(_speed));
    }

    /// <summary>A speed as the table shows it: whole km/h (halves to the even number) and the unit.</summary>
    public static string SpeedText(float speed) =>
        MathF.Round(speed, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + SpeedUnit;

    /// <summary>The name the player typed in the garage; the profile's name for the player until there is one.</summary>
    public static string PlayerName()
    {
        string typed = SavedStateStore.GetString(SaveKeys.PlayerName).Trim();
        return typed.Length > 0 ? typed : PlayerData.self?.playerName ?? "";
    }

    private void ShowPass(float speed, float bestBefore, RewardMedal result)
    {
        if (passInfo_Text is not null) passInfo_Text.text = PassLine(speed, bestBefore, result);
        if (scoreTablePanel is null) return;
        scoreTablePanel.transform.SetAsLastSibling();   // over another camera's table still showing
        scoreTablePanel.SetActive(true);
        _tableUntil = Time.time + tableSeconds;
    }

    /// <summary>What the line under the table says about a pass.</summary>
    public static string PassLine(float speed, float bestBefore, RewardMedal result)
    {
        string line = "سرعت شما: " + SpeedText(speed);
        if (result.reward > 0) return line + " | " + MedalName(result.medal) + "، " + result.reward.ToString(CultureInfo.InvariantCulture) + " سکه جایزه";
        if (speed < bestBefore) return line + " | رکورد شما: " + SpeedText(bestBefore);
        return line + (speed == bestBefore ? " | برابر رکورد شما" : " | رکورد تازه");
    }

    public static string MedalName(Medals medal) => medal switch
    {
        Medals.Gold => "مدال طلا",
        Medals.Silver => "مدال نقره",
        Medals.Bronze => "مدال برنز",
        _ => "",
    };

    private void SetCell(Transform row, int cell, string text)
    {
        if (row.childCount <= cell || row.GetChild(cell).gameObject.GetComponent<Text>() is not { } label)
        {
            Log.Warning($"speed camera '{cameraID}': row '{row.name}' has no text in cell {cell}");
            return;
        }
        label.text = text;
    }
}
