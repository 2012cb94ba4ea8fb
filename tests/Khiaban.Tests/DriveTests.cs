using System.Text.Json.Nodes;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

public class DriveTests
{
    /// <summary>A returning player's headless ride, flat out in the Sahand with no traffic, from the spawn point
    /// <paramref name="seed"/> chooses, for <paramref name="frames"/> steps of 0.02 s: the run's report.</summary>
    private static JsonNode FlatOut(string what, int frames, int seed)
    {
        var dir = TempDir.Make("khiaban-" + what);
        try
        {
            var report = Path.Combine(dir, "r.json");
            var (code, stdout, stderr) = AppRun.Run("--headless", "--scene", "FreeRide_Offline", "--no-traffic", "--input", "Vertical=1",
                "--frames", $"{frames}", "--dt", "0.02", "--seed", $"{seed}", "--data-dir", Path.Combine(dir, "data"), "--report", report,
                "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.DrivingTutorial}=int:1", "--set", $"{SaveKeys.ActiveCar}=str:Sahand");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(0, (int)json["log"]!["error"]!);
            return json;
        }
        finally { TempDir.Delete(dir); }
    }

    /// <summary>A returning player's ride: the demo is behind them and their Sahand is the active car. Flat out for
    /// twenty seconds from a spawn point at the start of a ring-road side, the keyboard's throttle axis held.</summary>
    [Fact]
    public void Twenty_seconds_of_full_throttle_on_the_ring_road_gets_the_active_car_past_80_in_a_high_gear()
    {
        var car = FlatOut("drive", frames: 1000, seed: 1)["car"]!;
        Assert.Equal("Sahand", (string?)car["name"]);
        Assert.True((double)car["speedKM"]! > 80.0, $"the car is at only {car["speedKM"]} km/h");
        Assert.True((int)car["gear"]! > 2, $"the car is still in gear {car["gear"]}");
    }

    /// <summary>The same ride from the spawn point that puts the car on the ring's north side, before its camera:
    /// flat out, the car passes the camera once, fast enough for a medal, and is paid for it.</summary>
    [Fact]
    public void Flat_out_along_the_ring_roads_north_side_the_camera_there_measures_the_car_and_pays()
    {
        var json = FlatOut("camera", frames: 650, seed: 3);
        var cameras = json["speedCameras"]!.AsArray();
        Assert.True(cameras.Count >= 6);
        var passed = cameras.Where(c => (int)c!["passes"]! > 0).ToList();
        var north = Assert.Single(passed)!;
        Assert.Equal("Ring-North", (string?)north["id"]);
        Assert.Equal(1, (int)north["passes"]!);
        Assert.True((double)north["best"]! >= 90.0, $"measured at only {north["best"]} km/h");
        Assert.True((int)json["coins"]! >= 50, $"{json["coins"]} coins: the medal was not paid");
    }
}
