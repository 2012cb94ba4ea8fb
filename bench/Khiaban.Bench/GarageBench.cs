using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// The garage without a window: one frame of the showroom with its car on show (to set beside the ride's
/// "city frame with the player's car"; the goal is within 10 % of it), and the switch to the next model:
/// the old car removed, the next spawned and its parts, tuning and paint loaded, up to the frame its car
/// panel opens (goal under 30 ms).
/// </summary>
public static class GarageBench
{
    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Garage Make()
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir, name = "garage bench" });
            GameContent.Register(device);
            device.LoadSceneNow(GarageScene.Name);
            for (int i = 0; i < 100; i++) device.Tick(0.02f); // the car settles on its springs
            return Garage.singleton!;
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("garage: a frame with the car on show", () =>
        {
            Make();
            var d = device!;
            return _ => d.Tick(0.02f);
        }, Cleanup, samples: 500, warmup: 50);

        b.Add("garage: next car (spawned, loaded, its panel open)", () =>
        {
            var garage = Make();
            var d = device!;
            return _ =>
            {
                garage.ChangeCar(1);
                for (int i = 0; i < 10; i++)
                {
                    d.Tick(0.02f);
                    if (garage.car is { } car && car.GetComponent<CarParts>() is { upgradeCalculated: true }) break;
                }
                d.Tick(0.02f); // the panel opens
            };
        }, Cleanup, samples: 200, warmup: 20);
    }
}
