using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The game's first scene makes the player's profile, which then rides along into every other scene.</summary>
public class StartSceneTests
{
    [Fact]
    public void The_profile_made_in_the_start_scene_lives_on_through_the_garage_and_the_city()
    {
        using var t = new TestDevice();
        GameContent.Register(t.device);
        t.device.LoadSceneNow(GameContent.StartScene);
        t.Tick();
        var profile = PlayerData.self;
        Assert.NotNull(profile);
        Assert.Equal(1500, profile!.coins);
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.Chapter));

        Assert.True(t.RunUntil(() => SceneManager.GetActiveScene().name == GarageScene.Name, 5));
        SceneManager.LoadScene(FreeRideScene.Name);
        Assert.True(t.RunUntil(() => SceneManager.GetActiveScene().name == FreeRideScene.Name, 5));
        t.Tick();
        Assert.Same(profile, PlayerData.self);
        Assert.Single(EngineObject.FindObjectsOfType<PlayerData>());

        // back at the start (the game does not go there, but a scene that brings a profile must not make a second one)
        SceneManager.LoadScene(GameContent.StartScene);
        Assert.True(t.RunUntil(() => SceneManager.GetActiveScene().name == GameContent.StartScene, 5));
        t.Tick();
        Assert.Same(profile, PlayerData.self);
        Assert.Single(EngineObject.FindObjectsOfType<PlayerData>());
        Assert.Equal(1500, profile.coins);
    }
}
