using Khiaban.Content.Scenes;
using Khiaban.Engine;

namespace Khiaban.Content;

/// <summary>Every scene of the game, registered on a device, and the build list the loading screen
/// and the start-up flow load by index.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with.</summary>
    public const string StartScene = "Start";

    public static void Register(Device device)
    {
        device.MakeCurrent();
        // The start scene: the loading screen and the version check live here. Until they are built
        // it is an empty scene, so the frame, the store and the command line can be exercised.
        SceneManager.Register(StartScene, _ => { });
        // A test scene of the drawing and UI platform.
        ShowcaseScene.Register();
        GarageScene.Register();
        // The single-player city, where the demo ride and every ride after it take place.
        FreeRideScene.Register();
        SceneManager.SetBuildList(StartScene, GarageScene.Name, FreeRideScene.Name);
    }
}
