using Khiaban.Engine;

namespace Khiaban.Game;

/// <summary>
/// A speed camera's medal tiers (highest score first) and the best speed recorded there, which is saved under the
/// camera's id. A new best pays the rewards of every tier it reaches above the old best's tier.
/// </summary>
public class ScoreTable
{
    public List<ScoreTierRow> tierList = new();

    /// <summary>The best recorded speed, km/h.</summary>
    public float lastScore;

    /// <summary>Takes the saved best of the camera; a camera seen for the first time gets its key, at 0.</summary>
    public void LoadScore(string _cameraID)
    {
        string key = SaveKeys.SpeedCamera(_cameraID);
        if (!SavedStateStore.HasKey(key))
        {
            SavedStateStore.SetFloat(key, 0f);
            return;
        }
        if (SavedStateStore.TryGetFloat(key, out float best)) lastScore = best;
        else Log.Warning($"speed camera '{_cameraID}': the saved best under '{key}' is not a number; it counts as {lastScore} until a pass replaces it");
    }

    /// <summary>Records <paramref name="_score"/> when it is at least the best, and says which higher medal it
    /// reached and the coins that pays (none for a pass that reaches no higher medal).</summary>
    public RewardMedal CalculateRewards(float _score, string _cameraID)
    {
        var result = new RewardMedal { medal = Medals.None, reward = 0 };
        if (_score < lastScore) return result;
        int medal = GetMedalValue(_score);
        if (medal == (int)Medals.None)
        {
            SaveScore(_score, _cameraID);
            return result;
        }
        int before = GetMedalValue(lastScore);
        SaveScore(_score, _cameraID);
        if (medal != before)
        {
            result.medal = (Medals)medal;
            result.reward = GetReward(before, medal);
        }
        return result;
    }

    /// <summary>The highest medal among the tiers whose score <paramref name="_score"/> reaches (equal counts).</summary>
    public int GetMedalValue(float _score)
    {
        int best = (int)Medals.None;
        foreach (var tier in tierList)
            if (tier.score <= _score && (int)tier.medal > best) best = (int)tier.medal;
        return best;
    }

    /// <summary>The rewards of the tiers above medal <paramref name="_lastScoreMedal"/> up to
    /// <paramref name="_scoreMedal"/>, whole coins.</summary>
    public int GetReward(int _lastScoreMedal, int _scoreMedal)
    {
        float sum = 0f;
        foreach (var tier in tierList)
            if ((int)tier.medal > _lastScoreMedal && (int)tier.medal <= _scoreMedal) sum += tier.reward;
        return (int)sum;
    }

    public void SaveScore(float score, string _cameraID)
    {
        lastScore = score;
        SavedStateStore.SetFloat(SaveKeys.SpeedCamera(_cameraID), score);
    }

    public List<ScoreTierRow> GetTireList() => tierList;

    public float GetLastScore() => lastScore;
}
