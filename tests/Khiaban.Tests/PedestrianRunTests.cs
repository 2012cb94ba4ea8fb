/*
 * Runs the game headless in the city for a fixed stretch of simulated time and checks the
 * pedestrian figures in its JSON report. The same command line serves both cases; only --no-people
 * differs, and then the report must hold no pedestrian section.
 */
using System.Text.Json.Nodes;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

public class PedestrianRunTests
{
    /// <summary>Seven seconds of a returning player's ride in the city without traffic cars: the report counts the
    /// pedestrians (three of them made taxi customers at 5 s), or has none with them switched off.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_run_report_counts_the_citys_pedestrians_walking_waiting_dead_and_riding(bool noPeople)
    {
        var dir = TempDir.Make("khiaban-people");
        try
        {
            var report = Path.Combine(dir, "r.json");
            // 350 frames of 0.02 s make 7 s, which leaves 2 s after the customers appear at 5 s.
            // The exact counts below belong to this seed, step and length, so changing one may
            // change them.
            var args = new List<string>
            {
                "--headless", "--scene", "FreeRide_Offline", "--no-traffic", "--frames", "350", "--dt", "0.02", "--seed", "1",
                "--data-dir", Path.Combine(dir, "data"), "--report", report,
                "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.DrivingTutorial}=int:1", "--set", $"{SaveKeys.ActiveCar}=str:Sahand",
            };
            if (noPeople) args.Add("--no-people");
            var (code, stdout, stderr) = AppRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(0, (int)json["log"]!["error"]!);
            var people = json["pedestrians"];
            if (noPeople)
            {
                // The indexer gives null for an absent property, so a section full of zeros would
                // fail here.
                Assert.Null(people);
                return;
            }
            Assert.NotNull(people);
            // The four states account for everyone: 97 + 3 + 0 + 0 = 100.
            Assert.Equal(100, (int)people!["exist"]!);
            Assert.Equal(97, (int)people["walking"]!);
            Assert.Equal(3, (int)people["waiting"]!);
            Assert.Equal(0, (int)people["dead"]!);
            Assert.Equal(0, (int)people["riding"]!);
            // Spread over the 97 still walking, 600 m in 7 s is about 6.2 m each, or 0.9 m/s, so
            // people standing still in the walking state would fail.
            Assert.True((double)people["metresWalked"]! > 600.0, $"they walked only {people["metresWalked"]} m");
        }
        finally { TempDir.Delete(dir); }
    }
}
