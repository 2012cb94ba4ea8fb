using System.Text.Json.Nodes;
using Khiaban.Engine.Services;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

public class CommandLineTests
{
    [Fact]
    public void A_headless_scripted_run_exits_cleanly_and_writes_its_report()
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            var report = Path.Combine(dir, "r.json");
            var log = Path.Combine(dir, "game.log");
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "300", "--dt", "0.02",
                "--data-dir", Path.Combine(dir, "data"), "--report", report, "--log", log, "--seed", "7");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(SceneNames.Garage, (string?)json["scene"]);   // the start scene goes on to the garage
            Assert.Equal(300, (int)json["frames"]!);
            Assert.Equal(6.0, (double)json["gameTime"]!, 3);
            var times = json["simulationFrameMs"]!;
            Assert.True((double)times["median"]! <= (double)times["p99"]!);
            Assert.True((double)times["mean"]! >= 0);
            Assert.Equal(0, (int)json["log"]!["error"]!);
            Assert.True((int)json["log"]!["info"]! >= 2);
            var logText = File.ReadAllText(log);
            Assert.Contains("scene 'Start' loaded", logText);
            Assert.Contains("scene 'Garage' loaded", logText);
        }
        finally { TempDir.Delete(dir); }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--dt", "0")]
    [InlineData("--seed")]
    [InlineData("--set", $"{SaveKeys.Coins}=int:lots")]
    [InlineData("--set", $"{SaveKeys.Coins}=double:1")]
    [InlineData("--set", "=int:1")]
    [InlineData("--input", "Vertical=fast")]
    [InlineData("--input", "Sideways=1")]
    [InlineData("--scene", "Nowhere", "--headless", "--frames", "1")]
    public void A_bad_option_is_one_clear_message_and_exit_code_2(params string[] args)
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            var all = args.Concat(new[] { "--data-dir", dir }).ToArray();
            var (code, _, stderr) = AppRun.Run(all);
            Assert.Equal(2, code);
            Assert.StartsWith("Khiaban: ", stderr.Trim());
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, stdout, _) = AppRun.Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--dt", "--scene", "--data-dir", "--seed", "--log", "--report", "--input", "--set" })
            Assert.Contains(option, stdout);
    }

    [Fact]
    public void Set_writes_saved_values_before_the_first_scene_and_they_stay()
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            // A saved chapter makes it a returning player's profile: the start scene's profile then loads the
            // coins instead of adding the welcome grant to them.
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "2", "--dt", "0.02", "--data-dir", dir,
                "--set", $"{SaveKeys.Coins}=int:1500", "--set", $"{SaveKeys.Chapter}=int:1", "--set", "Player/Name=str:علی رضا", "--set", "CarSound=float:0.25",
                "--set", "AlphaCar/Equiped/Fuel Injection=str:Stage 1=best");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            using var store = StateStoreFile.Open(dir);
            Assert.Equal(1500, store.GetInt(SaveKeys.Coins));
            Assert.Equal("علی رضا", store.GetString("Player/Name"));
            Assert.Equal(0.25f, store.GetFloat("CarSound"));
            Assert.Equal("Stage 1=best", store.GetString("AlphaCar/Equiped/Fuel Injection"));
        }
        finally { TempDir.Delete(dir); }
    }
}
