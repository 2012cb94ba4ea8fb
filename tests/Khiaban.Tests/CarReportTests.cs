/*
 * Runs the game headless through a short free ride with the throttle axis held, then reads the
 * JSON report it wrote and checks the coins and the car's state.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Khiaban.TestKit;

namespace Khiaban.Tests;

public class CarReportTests
{
    [Fact]
    public void A_ride_reports_the_coins_and_the_car_with_its_fuel_and_nitrous()
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            var report = Path.Combine(dir, "r.json");
            // 150 frames of 0.02 s make a ride of 3 s of game time.
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "150", "--dt", "0.02", "--scene", "FreeRide_Offline",
                "--input", "Vertical=1", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--seed", "7");
            // Puts the child's output in the failure message, since the exit code alone would not
            // say why.
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(1500, (int)json["coins"]!);   // a fresh installation's welcome coins
            var car = json["car"]!;
            Assert.True((double)car["speedKM"]! > 20.0, $"the car drove at only {car["speedKM"]} km/h");
            var fuel = ((string)car["fuel"]!).Split(',');
            Assert.Equal(5, fuel.Length);
            // Parse throws on a field that is not a number, which fails the test.
            Assert.All(fuel, f => double.Parse(f, CultureInfo.InvariantCulture));
            // nobody pressed the nitrous key: a full tank, kept full by the refill while driving
            Assert.Equal(100.0, (double)car["nitrous"]!);
        }
        finally { TempDir.Delete(dir); }
    }
}
