using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Content;

/// <summary>Every scene of the game, registered on a device, and the build list the loading screen
/// and the start-up flow load by index.</summary>
public static class GameContent
{
    /// <summary>The scene the game opens with.</summary>
    public const string StartScene = Scenes.StartScene.Name;

    public static void Register(Device device)
    {
        device.MakeCurrent();
        // The car models are checked here, at start: a bad record is an error line, and a showroom without that car.
        Cars.CarCatalog.ReportFaults();
        // The music takes a few tenths of a second to make: it is made on other cores while the first scenes load.
        _ = Sounds.ClipFactory.MusicTracksAsync();
        // The start scene: the player's profile, the loading screen and the version check.
        Scenes.StartScene.Register();
        // A test scene of the drawing and UI platform.
        ShowcaseScene.Register();
        GarageScene.Register();
        // The multiplayer lobby.
        OfflineScene.Register();
        // The single-player city, where the demo ride and every ride after it take place.
        FreeRideScene.Register();
        // The city of a network game.
        FreeRideScene.RegisterOnline();
        SceneManager.SetBuildList(Scenes.StartScene.Name, GarageScene.Name, FreeRideScene.Name, OfflineScene.Name);
    }
}
