using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

/// <summary>
/// The version kill-switch of the start scene: asks the game's web server which versions are current,
/// outdated or stopped, and then opens the garage, offers an update, or blocks the game with the
/// forced-update dialogue. A stopped installation ("VKilled" = 1) shows that dialogue at once at every
/// start, and stays stopped while the server cannot be reached; only an answer that allows its version
/// lets it play again. A request that fails, and an answer that cannot be read, let an installation that
/// is not stopped go on to the garage.
/// </summary>
public sealed class VC : Behaviour
{
    /// <summary>The path of the version check on the game's web server.</summary>
    public const string KillSwitchPath = "/killswitch.php";

    /// <summary>The dialogue that offers an update.</summary>
    public GameObject? askForUpdate_Dialuge;

    /// <summary>The blocking dialogue that requires an update.</summary>
    public GameObject? forceUpdate_Dialuge;

    /// <summary>The loading screen whose background load of the garage waits for this check.</summary>
    public SceneLoader? sceneLoader;

    /// <summary>The installed version's text (a decimal number).</summary>
    public string version = GameVersion.Text;

    /// <summary>The verdict of the last answer, or null while there is none.</summary>
    public VersionVerdict? verdict { get; private set; }

    /// <summary>The check has ended (with a verdict, or after a failed request or an unreadable answer).</summary>
    public bool checkDone { get; private set; }

    protected override void Start() => StartCoroutine(Check());

    private IEnumerator Check()
    {
        if (!SavedStateStore.HasKey(SaveKeys.VKilled)) SavedStateStore.SetInt(SaveKeys.VKilled, 0);
        else if (SavedStateStore.GetInt(SaveKeys.VKilled) == 1) ForceUpdate();

        if (GameServer.offline)
        {
            // no server by choice: nothing to ask, and nothing gone wrong
            checkDone = true;
            Log.Info("version check: the game runs without its web server; nothing is asked");
            ContinueUnlessStopped();
            yield break;
        }
        var request = WebRequest.Get(GameServer.Url(KillSwitchPath));
        yield return request;
        checkDone = true;
        // a failed request has written its own line
        if (!request.succeeded)
        {
            ContinueUnlessStopped();
            yield break;
        }
        if (!KillSwitchAnswer.TryParse(request.text, out var answer, out string problem))
        {
            Log.Warning($"version check: the server's answer cannot be read ({problem}); taken as no answer");
            ContinueUnlessStopped();
            yield break;
        }
        if (!KillSwitchAnswer.TryVersion(version, out decimal own))
        {
            Log.Warning($"version check: the game's version '{version}' is not a number; taken as no answer");
            ContinueUnlessStopped();
            yield break;
        }
        verdict = answer.Judge(version, own);
        switch (verdict)
        {
            case VersionVerdict.ForceUpdate:
                ForceUpdate();
                break;
            case VersionVerdict.AskForUpdate:
                AskForUpdate();
                break;
            default:
                SavedStateStore.SetInt(SaveKeys.VKilled, 0);
                LoadGame();
                break;
        }
    }

    private void ContinueUnlessStopped()
    {
        if (SavedStateStore.GetInt(SaveKeys.VKilled) == 0) LoadGame();
    }

    /// <summary>Blocks the game: shows the forced-update dialogue and saves the installation as stopped.</summary>
    public void ForceUpdate()
    {
        Dialog.Close(askForUpdate_Dialuge);
        Dialog.Open(forceUpdate_Dialuge);
        SavedStateStore.SetInt(SaveKeys.VKilled, 1);
        SavedStateStore.Save();
    }

    /// <summary>Offers the update; the dialogue's own controls open the store page or go on to the garage.</summary>
    public void AskForUpdate()
    {
        Dialog.Close(forceUpdate_Dialuge);
        Dialog.Open(askForUpdate_Dialuge);
        SavedStateStore.SetInt(SaveKeys.VKilled, 0);
        SavedStateStore.Save();
    }

    /// <summary>Goes on to the garage: lets the loading screen's background load finish, or switches at once.</summary>
    public void LoadGame()
    {
        if (sceneLoader is not null && sceneLoader.sceneName == SceneNames.Garage) sceneLoader.AllowActivation();
        else SceneManager.LoadScene(SceneNames.Garage);
    }

    /// <summary>Opens an address given by the control (the store's page of the game) in the system browser.</summary>
    public void OpenURL(string _url) => Application.OpenURL(_url);

}
