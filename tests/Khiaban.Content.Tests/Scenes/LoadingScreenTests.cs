using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using static Khiaban.Content.Tests.Scenes.StartUp;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The loading screen of the start scene: its bar and percentage for a load's progress, and the real load of
/// the garage held until the version check lets the game go on.</summary>
public class LoadingScreenTests
{
    [Theory]
    // progress of the load (0 .. 0.9), the text, how full the bar is
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.45f, "50%", 0.5f)]
    [InlineData(0.3f, "33%", 1f / 3f)]
    [InlineData(0.81f, "90%", 0.9f)]
    [InlineData(0.9f, "100%", 1f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(-0.2f, "0%", 0f)]
    public void The_bar_and_the_percentage_show_the_progress_of_the_load(float progress, string text, float full)
    {
        using var t = new TestDevice();
        Open(t, null).enabled = false; // the screen alone, without a version check to end it
        var loader = FindOne<SceneLoader>();
        t.Tick(); // the screen starts: the bar empty
        float width = loader.loadingBar!.rect.width;
        Assert.Equal(560f, width, 1);
        Assert.Equal(-width, loader.secondPosition, 1);
        Assert.Equal(width, loader.fullValue, 1);
        loader.ShowProgress(progress);
        Assert.Equal(text, loader.loadingText!.text);
        Assert.Equal((1f - full) * -width, loader.loadingBar.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_garage_loads_behind_the_screen_at_once_and_opens_only_when_the_version_check_allows_it()
    {
        var slow = new ServerConfig { latestVersion = "1.5", lowestVersion = "1.0", faults = { [VC.KillSwitchPath] = new ServerFault { delaySeconds = 1.5, body = "latest:1.5,lowest:1.0,stopped:" } } };
        using var server = new TestWebServer(slow);
        using var t = new TestDevice();
        var vc = Open(t, server.address);
        var loader = FindOne<SceneLoader>();
        t.Tick();
        Assert.Equal("0%", loader.loadingText!.text);
        Assert.Equal(-loader.loadingBar!.rect.width, loader.loadingBar.anchoredPosition.X, 1);
        t.Tick(3); // no waiting for the answer: the load is done, the switch waits
        Assert.NotNull(loader.operation);
        Assert.Equal(GarageScene.Name, loader.operation!.sceneName);
        Assert.Equal("100%", loader.loadingText.text);
        Assert.Equal(0f, loader.loadingBar.anchoredPosition.X, 1);
        Assert.Equal(StartScene.Name, ActiveScene);
        Assert.False(vc.checkDone);
        // the answer allows the game: the held load opens the garage
        Assert.True(StepUntil(t, () => ActiveScene == GarageScene.Name, 20));
        Assert.Equal(VersionVerdict.Play, vc.verdict);
    }
}
