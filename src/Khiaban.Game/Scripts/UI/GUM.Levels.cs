using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

// The story levels on the HUD: the entry dialogue with the level's name, lines, opponents and reward; the race
// panel with the player's place and the clock; the message at the end of a level.
public partial class GUM
{
    public Text? levelTitle_Text;
    public Text? levelDialuges_Text;
    public Text? levelDetails_Text;

    public GameObject? raceStatus_Panel;
    public Text? racePlace_Text;
    public Text? raceClockCaption_Text;
    public Text? raceClock_Text;

    public GameObject? levelMessage_Dialuge;
    public Text? levelMessage_Text;
    public Button? levelRetry_Button;

    /// <summary>Offers the level whose trigger the player's car drove into: its entry dialogue, filled in, whose
    /// confirm control starts it.</summary>
    public void LevelStarter(LevelData _level)
    {
        if (levelTitle_Text is not null) levelTitle_Text.text = _level.title.Length > 0 ? _level.title : _level.name;
        if (levelDialuges_Text is not null) levelDialuges_Text.text = string.Join("\n", _level.dialuges.dialuges);
        if (levelDetails_Text is not null)
        {
            string details = LevelTexts.Reward(_level.reward) + "   " + LevelTexts.Opponents(_level.zentors.Count);
            if (_level.timed) details += "   " + LevelTexts.TimeLimit(_level.deliverTime);
            levelDetails_Text.text = details;
        }
        Dialog.Open(levelEnterDialuge);
        if (StoryGC.singleton is { } gc) gc.ld = _level;
        else Log.Warning($"level '{_level.name}' offered, but the scene has no ride controller to start it");
    }

    /// <summary>The entry dialogue's confirm control: closes it and starts the chosen level.</summary>
    public void ConfirmLevel()
    {
        Dialog.Close(levelEnterDialuge);
        Dialog.Close(levelMessage_Dialuge);
        StoryGC.singleton?.StartLevel();
    }

    // what the race panel shows now: its texts are made again only when these change (not every frame)
    private int _shownPlace = -1, _shownCars = -1, _shownTenths = -1;
    private bool _shownTimed;

    /// <summary>The race panel: the player's place among the cars racing and the clock (the time left on a timed
    /// delivery, else the time since the start).</summary>
    public void ShowRaceStatus(LevelData level)
    {
        if (raceStatus_Panel is not null && !raceStatus_Panel.activeSelf)
        {
            raceStatus_Panel.SetActive(true);
            _shownPlace = _shownCars = _shownTenths = -1;
        }
        int cars = level.racers.Count + 1;
        if (level.playerPlace != _shownPlace || cars != _shownCars || level.timed != _shownTimed || _shownTenths < 0)
        {
            if (racePlace_Text is not null) racePlace_Text.text = cars > 1 ? LevelTexts.Place(level.playerPlace, cars) : level.title;
            if (raceClockCaption_Text is not null) raceClockCaption_Text.text = level.timed ? "زمان باقی‌مانده" : "زمان";
            (_shownPlace, _shownCars, _shownTimed) = (level.playerPlace, cars, level.timed);
        }
        float seconds = level.timed ? level.remaining : level.elapsed;
        int tenths = (int)MathF.Floor(MathF.Max(0f, seconds) * 10f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        if (raceClock_Text is not null) raceClock_Text.text = LevelTexts.Clock(seconds);
    }

    public void HideRaceStatus() => raceStatus_Panel?.SetActive(false);

    /// <summary>The message at the end of a level; with <paramref name="retry"/> it offers to start it again.</summary>
    public void ShowLevelMessage(string message, bool retry)
    {
        if (levelMessage_Text is not null) levelMessage_Text.text = message;
        levelRetry_Button?.gameObject.SetActive(retry);
        Dialog.Open(levelMessage_Dialuge);
    }
}
