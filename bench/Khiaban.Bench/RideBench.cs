using System.Numerics;
using Khiaban.Content;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>One simulated frame of the city ride: with the player's car alone (standing, and driven through its
/// controller with the HUD and the chase camera following), with forty more cars on the roads driven by constant
/// input, and with the city's own traffic (about 40 cars, and the full traffic of about 80, also with the city's
/// 100 pedestrians).</summary>
public static class RideBench
{
    /// <summary>Holds a car's pedal at a constant value.</summary>
    private sealed class ConstantDriver : Behaviour
    {
        public CarPhysics? car;
        public readonly SyncedInputs inputs = new() { motorInput = 0.4f, steerInput = 0.05f };
        protected override void Update() => car?.SetInput(inputs);
    }

    public static void Register(Bench b)
    {
        Device? device = null;
        string? dir = null;

        Action<int> Make(int extraCars, bool driving = false, int trafficDivider = 0, bool people = false, bool character = true)
        {
            device = BenchRide.Make("ride", out var folder, trafficDivider, people);
            dir = folder;
            var points = GameObject.FindGameObjectsWithTag(Tags.Waypoint);
            for (int i = 0; i < extraCars && points.Length > 0 && CarCatalog.cars.Count > 0; i++)
            {
                var p = points[(i * 37 + 11) % points.Length].transform;
                var template = CarCatalog.cars[i % CarCatalog.cars.Count];
                var car = EngineObject.Instantiate(template, p.position + Vector3.UnitY * 0.6f, p.rotation);
                var driver = car.AddComponent<ConstantDriver>();
                driver.car = car.GetComponent<CarPhysics>();
            }
            var d = device;
            // the ride without the player's character in the driver's seat: what the seated character adds
            if (GameObject.Find(Khiaban.Content.People.PlayerCharacter.Name) is { } figure)
            {
                if (!character) EngineObject.Destroy(figure);
                // else animated and solved every frame, as when it is seen in a window (headless, nothing is on screen)
                else if (figure.GetComponent<CHDriver>()?.anim?.humanoid?.body is { } body) body.updateWhenOffscreen = true;
            }
            // the player at the wheel: the controller reads the held axes, the HUD's gauges and the chase camera follow
            if (driving) d.input.SetAxisOverride("Vertical", 0.6f);
            for (int i = 0; i < 100; i++) d.Tick(0.02f); // settle on the springs (and get going)
            if (trafficDivider > 0) Console.Write($"[{TrafficCar.all.Count} traffic cars] ");
            if (people) Console.Write($"[{CHNMovement.all.Count} pedestrians] ");
            return _ => d.Tick(0.02f);
        }

        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("ride: city frame with the player's car", () => Make(0), Cleanup, samples: 500, warmup: 50);
        b.Add("ride: the player driving (controller, full HUD with minimap marks, chase camera)", () => Make(0, driving: true), Cleanup, samples: 500, warmup: 50);
        b.Add("ride: the player driving, no character in the seat", () => Make(0, driving: true, character: false), Cleanup, samples: 500, warmup: 50);
        b.Add("ride: city frame with 40 more cars", () => Make(40), Cleanup, samples: 500, warmup: 50);
        // the city's own traffic: every 30th lane (about 40 cars), and every 15th, the city's full traffic (about 80);
        // the player's car stands (driven flat out it soon rams a car, and the frame is then that crash's)
        b.Add("ride: city frame with the city's traffic on every 30th lane", () => Make(0, trafficDivider: 30), Cleanup, samples: 500, warmup: 50);
        b.Add("ride: city frame with full traffic (every 15th lane)", () => Make(0, trafficDivider: FreeRideScene.TrafficReducerDevider), Cleanup, samples: 500, warmup: 50);
        // the same with the city's 100 pedestrians walking (the difference is what they cost)
        b.Add("ride: city frame with full traffic and 100 pedestrians", () => Make(0, trafficDivider: FreeRideScene.TrafficReducerDevider, people: true), Cleanup, samples: 500, warmup: 50);
    }
}
