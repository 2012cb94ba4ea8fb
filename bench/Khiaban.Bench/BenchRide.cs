using Khiaban.Content;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>A returning player's city ride on a fresh device: the demo and the tutorial behind them, the first
/// car of the catalogue active, saved state in a temporary folder the caller deletes. Without the city's traffic
/// unless a lane divider is given (15 is the city's own full traffic), and without its pedestrians unless asked.</summary>
public static class BenchRide
{
    public static Device Make(string name, out string dir, int trafficDivider = 0, bool people = false)
    {
        dir = Path.Combine(Path.GetTempPath(), $"khiaban-{name}-bench-{Guid.NewGuid():N}");
        var device = new Device(new DeviceOptions { dataDir = dir });
        GameContent.Register(device);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        if (CarCatalog.cars.Count > 0)
            SavedStateStore.SetString(SaveKeys.ActiveCar, CarCatalog.cars[0].GetPrototypeComponent<CarParts>()?.carName ?? "");
        TrafficSystem.switchedOff = trafficDivider <= 0;
        TrafficSystem.peopleSwitchedOff = !people;
        device.LoadSceneNow(FreeRideScene.Name);
        if (trafficDivider > 0)
            foreach (var traffic in EngineObject.FindObjectsOfType<TrafficSystem>()) traffic.trafficReducerDevider = trafficDivider;
        return device;
    }
}
