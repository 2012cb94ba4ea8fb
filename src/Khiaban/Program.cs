using System.Diagnostics;
using System.Runtime.InteropServices;
using Khiaban;
using Khiaban.Content;
using Khiaban.Engine;

if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Khiaban: {error}");
    return 2;
}
if (options.help)
{
    Console.WriteLine(AppOptions.HelpText);
    return 0;
}
return GameApp.Run(options);

namespace Khiaban
{
    /// <summary>The game's process: one device, its log sinks, the saved values from the command
    /// line, the first scene, and the main loop until the frames run out or the player quits.</summary>
    public static class GameApp
    {
        public static int Run(AppOptions options)
        {
            StreamWriter? logFile = null;
            if (options.logFile is not null)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(options.logFile));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    logFile = new StreamWriter(options.logFile, append: false) { AutoFlush = true };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Khiaban: cannot write the log file {options.logFile}: {e.Message}");
                    return 2;
                }
            }

            using var device = new Device(new DeviceOptions
            {
                dataDir = options.dataDir,
                seed = options.seed,
                touch = options.touch,
                name = "game",
            });
            device.log.AddSink(e =>
            {
                var line = e.ToString();
                if (e.level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
                logFile?.WriteLine(line);
            });

            bool stop = false;
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

            int code = 0;
            var report = new RunReport();
            try
            {
                if (options.inputText is not null &&
                    Engine.Input.InputState.TryParseAxisList(options.inputText, out var axes, out _))
                    foreach (var (axis, value) in axes) device.input.SetAxisOverride(axis, value);

                ApplySets(device, options);
                GameContent.Register(device);
                string first = options.scene ?? GameContent.StartScene;
                if (!SceneManager.IsRegistered(first))
                {
                    Console.Error.WriteLine($"Khiaban: no scene named '{first}'");
                    return 2;
                }
                device.LoadSceneNow(first);
                Log.Info($"Khiaban started in scene '{first}' (data folder {device.dataDir}, seed {options.seed})");

                int frame = 0;
                bool windowed = !options.headless && WindowLoop.TryRun(device, options, report, () => stop, out frame);
                if (!windowed && options.screenshot is not null)
                    Log.Warning($"screenshots need a window; {options.screenshot} will not be written");
                var pace = Stopwatch.StartNew();
                while (!windowed && !stop && !device.quitRequested && (options.frames is null || frame < options.frames))
                {
                    if (options.dt is { } dt) device.Tick(dt);
                    else
                    {
                        device.Tick();
                        Pace(device, pace);
                    }
                    report.AddFrame(device.lastSimulationMs);
                    frame++;
                }
                Log.Info($"Khiaban stopping after {frame} frames");
            }
            catch (Exception e)
            {
                Log.Error($"the game stopped on an unexpected error: {e}");
                code = 1;
            }
            finally
            {
                if (options.reportFile is not null)
                {
                    try
                    {
                        CarReport.Fill(report, device);
                        report.Write(options.reportFile, device);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine($"Khiaban: cannot write the report {options.reportFile}: {e.Message}");
                        code = code == 0 ? 1 : code;
                    }
                }
                Engine.Audio.AudioDevice.Close();
                device.Dispose();
                logFile?.Dispose();
            }
            return code;
        }

        /// <summary>Writes the command line's saved values before the first scene starts.</summary>
        private static void ApplySets(Device device, AppOptions options)
        {
            if (options.sets.Count == 0) return;
            device.MakeCurrent();
            foreach (var (key, value) in options.sets)
            {
                switch (value)
                {
                    case int i: SavedStateStore.SetInt(key, i); break;
                    case float f: SavedStateStore.SetFloat(key, f); break;
                    case string s: SavedStateStore.SetString(key, s); break;
                }
            }
            SavedStateStore.Save();
            Log.Info($"saved state: {options.sets.Count} value(s) written from the command line");
        }

        /// <summary>Without a window, wait out the rest of the frame so the loop doesn't spin a core.</summary>
        private static void Pace(Device device, Stopwatch pace)
        {
            int fps = device.quality.targetFrameRate > 0 ? device.quality.targetFrameRate : 60;
            double frameMs = 1000.0 / fps;
            double left = frameMs - pace.Elapsed.TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            pace.Restart();
        }
    }
}
