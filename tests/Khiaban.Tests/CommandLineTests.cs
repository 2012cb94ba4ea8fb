/*
 * Runs the game as a separate process through AppRun and checks what its command line promises:
 * the exit code, the text on stdout and stderr, the report and the saved state left on disk. Tests
 * that need files work in a temporary folder of their own, deleted in a finally block even when an
 * assertion fails. Several tests first run the game to seed the store, then measure a second run
 * against it, so the order of the runs matters. The last test stays in process and feeds RunReport
 * directly.
 */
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
            // 300 frames of 0.02 s; compared to 3 decimals because the sum of many small steps
            // need not be exactly 6.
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

    /// <summary>
    /// Each row is one bad command line. Some hold a malformed or missing value, others pair
    /// options that are refused together, such as --offline with --server. The unknown scene comes
    /// with --headless and one frame, so that a missing display cannot be what stops the run.
    /// </summary>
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
    [InlineData("--server", "file:///etc/passwd")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--server", "127.0.0.1:8080")]
    [InlineData("--offline", "--server", "http://127.0.0.1:8080")]
    [InlineData("--join")]
    [InlineData("--join", "somewhere.example")]
    [InlineData("--join", "127.0.0.1:99999")]
    [InlineData("--host", "--join", "127.0.0.1")]
    [InlineData("--dedicated", "--search")]
    [InlineData("--port", "0")]
    [InlineData("--port", "seven")]
    [InlineData("--discovery", "everywhere")]
    [InlineData("--discovery")]
    [InlineData("--tap", "K")]
    [InlineData("--tap", "Hyperdrive@3")]
    [InlineData("--tap", "K@5-2")]
    [InlineData("--tap", "K@-1")]
    public void A_bad_option_is_one_clear_message_and_exit_code_2(params string[] args)
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            // The data folder goes last, so a row ending in an option without its value, such as
            // --seed, is followed by --data-dir and not by the end of the line.
            var all = args.Concat(new[] { "--data-dir", dir }).ToArray();
            var (code, _, stderr) = AppRun.Run(all);
            Assert.Equal(2, code);
            Assert.StartsWith("Khiaban: ", stderr.Trim());
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void A_key_held_over_frames_drives_the_car_and_let_go_it_rolls_to_a_stop()
    {
        var dir = TempDir.Make("khiaban-tap");
        try
        {
            var report = Path.Combine(dir, "r.json");
            // Runs the game once with the given key script and returns the car's speed at the last
            // frame. Both calls share one data folder and one report path, so the second starts
            // from the first one's saved state; the --set values are passed each time to put the
            // same profile and car in place.
            double Speed(int frames, string taps)
            {
                var (code, stdout, stderr) = AppRun.Run("--headless", "--scene", "FreeRide_Offline", "--frames", frames.ToString(), "--dt", "0.02",
                    "--data-dir", Path.Combine(dir, "data"), "--report", report, "--no-traffic",
                    "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.DrivingTutorial}=int:1",
                    "--set", $"{SaveKeys.ActiveCar}=str:Sahand", "--tap", taps);
                Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
                return (double)JsonNode.Parse(File.ReadAllText(report))!["car"]!["speedKM"]!;
            }
            double held = Speed(100, "W@0-100");
            Assert.True(held > 5, $"{held} km/h with W held for 2 s");
            // W for a second, then the handbrake held: standing
            double stopped = Speed(200, "W@0-50,Space@51-200");
            Assert.True(stopped < 1, $"{stopped} km/h after braking");
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, stdout, _) = AppRun.Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--dt", "--scene", "--data-dir", "--seed", "--log", "--report", "--input", "--tap", "--set", "--server", "--offline", "Settings/GameWebServer",
                     "--host", "--join", "--dedicated", "--search", "--port", "--discovery" })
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
            // The child has exited by now, so these values come from what it left on disk and not
            // from its memory.
            using var store = StateStoreFile.Open(dir);
            Assert.Equal(1500, store.GetInt(SaveKeys.Coins));
            Assert.Equal("علی رضا", store.GetString("Player/Name"));
            Assert.Equal(0.25f, store.GetFloat("CarSound"));
            // The value holds an equals sign itself, so the option has to be split at its first
            // one: the key ends before "=str:" and "Stage 1=best" stays whole.
            Assert.Equal("Stage 1=best", store.GetString("AlphaCar/Equiped/Fuel Injection"));
        }
        finally { TempDir.Delete(dir); }
    }

    [Theory]
    [InlineData("--log", "savedstate.db")]
    [InlineData("--log", "savedstate.db-wal")]
    [InlineData("--report", "savedstate.db")]
    [InlineData("--report", "savedstate.lock")]
    [InlineData("--screenshot", "savedstate.db-shm")]
    public void An_output_file_that_is_the_saved_state_s_own_is_refused_and_the_saves_stay(string option, string file)
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "2", "--dt", "0.02", "--data-dir", dir, "--set", "coins=int:2500", "--set", "chapter=int:2");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            // A snapshot taken after the seeding run has ended, for comparison with the file after
            // the refused run.
            byte[] before = File.ReadAllBytes(Path.Combine(dir, StateStoreFile.FileName));

            (code, _, stderr) = AppRun.Run("--headless", "--frames", "2", "--dt", "0.02", "--data-dir", dir, option, Path.Combine(dir, file));
            Assert.Equal(2, code);
            Assert.StartsWith($"Khiaban: {option} ", stderr.Trim());
            Assert.Contains("the saved state's own file", stderr);
            // Compared before the store is opened below, so that only the refused run could
            // account for a difference.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, StateStoreFile.FileName)));
            using var store = StateStoreFile.Open(dir);
            Assert.Equal(2500, store.GetInt("coins"));
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_found_before_the_run_starts()
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            string blocker = Path.Combine(dir, "blocker");
            // A plain file in the place of a parent folder makes the report path unwritable for
            // every user, root included, which permission bits would not do.
            File.WriteAllText(blocker, "a file where the report's folder should be");
            // So many frames stand for 2000 s of game time, so a report path checked only at the
            // end would be noticed late; the checks below show that the game neither started nor
            // made its data folder.
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "100000", "--dt", "0.02",
                "--data-dir", Path.Combine(dir, "data"), "--report", Path.Combine(blocker, "r.json"));
            Assert.Equal(2, code);
            Assert.StartsWith("Khiaban: cannot write the report", stderr.Trim());
            Assert.DoesNotContain("Khiaban started", stdout);
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));

            // a writable report is left as it was until the run's end writes it
            string report = Path.Combine(dir, "r.json");
            (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "0", "--data-dir", Path.Combine(dir, "data"), "--report", report);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            // Zero is a valid frame count, unlike the -3 refused above, and still produces a
            // report.
            Assert.Equal(0, (int)JsonNode.Parse(File.ReadAllText(report))!["frames"]!);
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void A_second_copy_on_one_data_folder_says_the_game_is_running_and_touches_nothing()
    {
        var dir = TempDir.Make("khiaban-app");
        try
        {
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "2", "--dt", "0.02", "--data-dir", dir, "--set", "coins=int:1000", "--set", "chapter=int:1");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            // Without --frames this copy keeps running and holds the data folder until it is
            // killed below.
            using var first = AppRun.Start(new[] { "--headless", "--data-dir", dir });
            try
            {
                // Read in the background, so that the child cannot block on a full stderr pipe
                // while the loop below waits on stdout.
                var firstErrors = first.StandardError.ReadToEndAsync();
                string? line;
                // Waits until the first copy is up, as starting the second earlier would make it a
                // race for the folder. ReadLine returns null if the child closes its output first,
                // which the assertion then reports.
                while ((line = first.StandardOutput.ReadLine()) is not null && !line.Contains("Khiaban started")) { }
                Assert.NotNull(line);

                // a log file the two share keeps what the first wrote; the second only adds its lines
                string log = Path.Combine(dir, "game.log");
                File.WriteAllText(log, "the first copy's lines\n");
                // Asks for a coin count other than the seeded 1000, so that any write by the
                // second copy would show in the store at the end.
                var (second, secondOut, secondErr) = AppRun.Run("--headless", "--frames", "50", "--dt", "0.02", "--data-dir", dir,
                    "--set", "coins=int:1174", "--report", Path.Combine(dir, "r.json"), "--log", log);
                Assert.Equal(GameApp.ExitAlreadyRunning, second);
                Assert.Contains("Khiaban is already running on the data folder", secondErr);
                string logText = File.ReadAllText(log);
                Assert.StartsWith("the first copy's lines\n", logText);
                Assert.Contains("Khiaban is already running on the data folder", logText);
                Assert.DoesNotContain("Khiaban started", secondOut);
                Assert.False(File.Exists(Path.Combine(dir, "r.json")));
            }
            finally
            {
                first.Kill(); // SIGKILL: the system frees the folder's lock
                // The lock goes only when the process has ended, so the store must not be opened
                // before this returns.
                first.WaitForExit();
            }
            using var store = StateStoreFile.Open(dir);
            Assert.False(store.inUseElsewhere);
            Assert.Equal(1000, store.GetInt("coins"));
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_data_folder_plays_on_the_saved_progress_and_says_it_is_not_saving()
    {
        var dir = TempDir.Make("khiaban-app");
        string data = Path.Combine(dir, "data"), output = Path.Combine(dir, "out");
        try
        {
            var (code, stdout, stderr) = AppRun.Run("--headless", "--frames", "2", "--dt", "0.02", "--data-dir", data,
                "--set", "coins=int:4321", "--set", "chapter=int:2", "--set", "Demo=int:1");
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            byte[] before = File.ReadAllBytes(Path.Combine(data, StateStoreFile.FileName));
            Directory.CreateDirectory(output);
            // Open to all (0777), because the report may be written by another user than the one
            // running the test.
            File.SetUnixFileMode(output, (UnixFileMode)0x1FF);
            // Mode 0755 lets that other user pass through the parent folder to reach the data and
            // output folders.
            File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(data, (UnixFileMode)0x16D); // r-x for all

            string report = Path.Combine(output, "r.json");
            string[] args = { "--headless", "--frames", "60", "--dt", "0.02", "--data-dir", data, "--report", report };
            // Permission bits do not stop root, so the way to get an unwritable store depends on
            // who runs the test: an ordinary user starts the game directly, root starts it as
            // another user where that is possible, and otherwise blocks the store's log.
            if (Environment.UserName != "root") (code, stdout, stderr) = AppRun.Run(args);
            else if (OtherUser.available) (code, stdout, stderr) = AppRun.RunAsOtherUser(output, args);
            else
            {
                // Root writes any folder, and no other user can run the game here: a folder where the
                // store's log goes keeps the file from being opened for writing instead.
                File.SetUnixFileMode(data, (UnixFileMode)0x1ED);
                Directory.CreateDirectory(Path.Combine(data, StateStoreFile.FileName + "-wal"));
                (code, stdout, stderr) = AppRun.Run(args);
            }
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            Assert.Equal(4321, (int)json["coins"]!);        // the progress, not a fresh 1500
            Assert.True((bool)json["notSaving"]!);
            Assert.Contains("this session's progress will not be saved", stderr);
            // Reading the progress must leave the store file byte for byte as it was.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, StateStoreFile.FileName)));
        }
        finally
        {
            // Gives the owner write permission back first; without it the folder's entries could
            // not be removed, and TempDir.Delete would swallow the error and leave them behind.
            File.SetUnixFileMode(data, (UnixFileMode)0x1ED);
            TempDir.Delete(dir);
        }
    }

    [Fact]
    public void Without_a_display_and_without_headless_the_game_says_how_to_run_it_and_exits_non_zero()
    {
        var dir = TempDir.Make("khiaban-noshow");
        try
        {
            // AppRun removes DISPLAY from the child's environment, so this behaves the same on a
            // machine that has a screen.
            var (code, stdout, stderr) = AppRun.Run("--frames", "3", "--dt", "0.02", "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(GameApp.ExitNoWindow, code);
            // Single fails on more than one line as well as on none, so the whole of stderr must
            // be this one message.
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("no window can be opened (DISPLAY is not set)", line);
            Assert.Contains("xvfb-run", line);
            Assert.Contains("--headless --frames N", line);
            Assert.Equal("", stdout);
            Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void The_report_keeps_a_bounded_sample_of_frame_times_with_the_mean_and_maximum_exact()
    {
        using var t = new TestDevice();
        var report = new RunReport();
        // Four times as many frames as the sample holds, so that most of them cannot be kept.
        int n = RunReport.SampleSize * 4;
        // One frame in 50 takes 50 ms and the rest cycle through 1.0 to 1.6 ms. That is 2% slow
        // frames, enough to put the 99th percentile at 50, while the median stays near 1.3.
        for (int i = 0; i < n; i++) report.AddFrame(i % 50 == 49 ? 50.0 : 1.0 + (i % 7) * 0.1);
        Assert.Equal(n, report.frames);
        Assert.Equal(RunReport.SampleSize, report.sampled);
        var times = report.Build(t.device)["simulationFrameMs"]!;
        // Recomputed over all n frames, so a mean taken from the sample alone would be likely to
        // differ.
        double mean = Enumerable.Range(0, n).Average(i => i % 50 == 49 ? 50.0 : 1.0 + (i % 7) * 0.1);
        Assert.Equal(Math.Round(mean, 4), (double)times["mean"]!, 4);
        Assert.Equal(50.0, (double)times["max"]!);
        // A range and not one value, because the median comes from the sample and may shift by a
        // step of 0.1.
        Assert.InRange((double)times["median"]!, 1.2, 1.4);
        Assert.Equal(50.0, (double)times["p99"]!);
    }
}
