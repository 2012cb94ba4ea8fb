using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The player's character: in the driver's seat of the ride's car, out of it on E, and the main camera's on-foot
// view that follows it in the street.
public static partial class FreeRideScene
{
    private static CHDriver BuildPlayerCharacter()
    {
        var driver = PlayerCharacter.Build();
        driver.gameObject.AddComponent<PlayerCharacterSeat>().driver = driver;
        var main = Camera.main?.gameObject ?? GameObject.Find("Main Camera");
        if (main is not null)
        {
            var foot = main.AddComponent<CHCameraController>();
            foot.target = driver.transform;
            foot.collisionLayers = LayerMask.GetMask(Layers.Building, Layers.Props);
            foot.enabled = false;
        }
        return driver;
    }
}
