using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.UI;

namespace Khiaban.Game;

public partial class GUM
{
    /// <summary>The pause menu: go on, the settings, back to the garage, quit.</summary>
    public GameObject? pauseMenu;

    /// <summary>The settings dialogue, which the pause menu opens too.</summary>
    public GameObject? settingsPanel;

    /// <summary>Whether the ride is paused (game time stands still, the pause menu is open).</summary>
    public bool isPaused;

    private float _timeScaleBeforePause = 1f;
    private bool _settingsFromPause;

    /// <summary>Escape pauses the ride, and pressed again goes on with it.</summary>
    private void PauseKey()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (isPaused) Resume();
        else Pause();
    }

    /// <summary>Opens the pause menu and, outside a network game, stops game time (the cars, physics, timers and
    /// sound hold still).</summary>
    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        _timeScaleBeforePause = Time.timeScale > 0f ? Time.timeScale : 1f;
        // in a network game the others drive on (and the host simulates them): only the menu opens
        _pausedTime = !InNetworkGame;
        if (_pausedTime)
        {
            Time.timeScale = 0f;
            AudioListener.pause = true;
        }
        Show(pauseMenu);
    }

    /// <summary>Closes the pause menu (and the settings opened from it) and lets game time run again.</summary>
    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        if (_pausedTime)
        {
            Time.timeScale = _timeScaleBeforePause;
            AudioListener.pause = false;
        }
        _pausedTime = false;
        Hide(pauseMenu);
        if (_settingsFromPause) Hide(settingsPanel);
        _settingsFromPause = false;
    }

    /// <summary>The pause menu's settings: the settings dialogue over it; the ride stays paused.</summary>
    public void OpenSettings()
    {
        _settingsFromPause = isPaused;
        Show(settingsPanel);
    }

    /// <summary>Ends the ride in the garage (game time runs again there).</summary>
    public void BackToGarage()
    {
        Resume();
        // out of a network game for good: the network stops and its manager goes with it
        if (Engine.Networking.NetworkManager.singleton is { } network)
        {
            network.Stop(switchScene: false);
            Destroy(network.gameObject);
        }
        SceneManager.LoadScene(SceneNames.Garage);
    }

    /// <summary>Asks the game to close.</summary>
    public void QuitGame()
    {
        Log.Info("HUD: the player quit from the pause menu");
        Application.Quit();
    }

    /// <summary>A HUD that goes while paused (the scene is left some other way) gives the clock back.</summary>
    private void ResumeOnDestroy()
    {
        if (!isPaused) return;
        isPaused = false;
        if (!_pausedTime) return;
        _pausedTime = false;
        Time.timeScale = _timeScaleBeforePause;
        AudioListener.pause = false;
    }

    /// <summary>Whether the pause stopped game time (it does not in a network game).</summary>
    private bool _pausedTime;

    private static bool InNetworkGame => Engine.Networking.NetworkManager.singleton is { mode: not Engine.Networking.NetworkMode.Offline };

    private static void Show(GameObject? go)
    {
        if (go is null) return;
        var dialog = go.GetComponent<Dialog>();
        if (dialog is not null) dialog.Show();
        else go.SetActive(true);
    }

    private static void Hide(GameObject? go)
    {
        if (go is null) return;
        var dialog = go.GetComponent<Dialog>();
        if (dialog is not null) dialog.Hide();
        else go.SetActive(false);
    }
}
