using System.Runtime.InteropServices;
using Khiaban.Content;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.Engine.Platform;

namespace Khiaban;

/// <summary>The game's process: the checks made before anything is touched, one device with its log
/// sinks, the saved values from the command line, the first scene, the main loop (in a window or
/// headless) until the frames run out or the player quits, and the report at exit.</summary>
public static class GameApp
{
    public const int ExitBadCommandLine = 2;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int ExitAlreadyRunning = 3;

    /// <summary>No window can be opened and --headless was not given.</summary>
    public const int ExitNoWindow = 4;

    /// <summary>The advice printed when there is no window to open.</summary>
    public const string NoWindowAdvice =
        "run it under a virtual display (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Khiaban) " +
        "or without a window (--headless --frames N)";

    public static int Run(AppOptions options)
    {
        string dataDir = Path.GetFullPath(options.dataDir ?? DeviceOptions.DefaultDataDir());
        if (!OutputCheck.TryCheck(options, dataDir, out string problem))
        {
            Console.Error.WriteLine($"Khiaban: {problem}");
            return ExitBadCommandLine;
        }
        if (!options.headless && !DisplayGuard.IsUsable(out string noDisplay))
        {
            Console.Error.WriteLine($"Khiaban: no window can be opened ({noDisplay}); {NoWindowAdvice}");
            return ExitNoWindow;
        }

        // The log file is opened now (so a bad one stops the run at once) but not emptied until this copy
        // knows it owns the data folder: a second copy only adds its lines to it.
        FileStream? logStream = null;
        if (options.logFile is not null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.logFile));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                logStream = new FileStream(options.logFile, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Khiaban: cannot write the log file {options.logFile}: {e.Message}");
                return ExitBadCommandLine;
            }
        }
        StreamWriter? logFile = null;

        using var device = new Device(new DeviceOptions
        {
            dataDir = dataDir,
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
        // The store first: it takes the data folder, and a second copy of the game must touch nothing.
        bool second = device.store.inUseElsewhere;
        if (logStream is not null)
        {
            if (second) logStream.Seek(0, SeekOrigin.End);
            else logStream.SetLength(0);
            logFile = new StreamWriter(logStream) { AutoFlush = true };
            foreach (var e in device.log.entries) logFile.WriteLine(e.ToString());
        }

        bool stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });

        int code = 0;
        GameServerSetup? servers = null;
        SceneTrail? trail = null;
        var report = options.reportFile is null ? null : new RunReport();
        try
        {
            if (second)
            {
                AlreadyRunning.Tell(device, options, () => stop);
                return ExitAlreadyRunning;
            }

            if (options.inputText is not null &&
                Engine.Input.InputState.TryParseAxisList(options.inputText, out var axes, out _))
                foreach (var (axis, value) in axes) device.input.SetAxisOverride(axis, value);

            ApplySets(device, options);
            // the web server first: the game's own comes up on a worker while the content registers and the window opens
            servers = GameServerSetup.Start(device, options);
            TrafficSystem.switchedOff = options.noTraffic;
            TrafficSystem.peopleSwitchedOff = options.noPeople;
            GameContent.Register(device);
            // a network game from the command line starts in the lobby, which hosts, joins or searches at once
            if (options.network != NetworkLaunchAction.None || options.discovery is not null || options.port is not null)
                NetworkLaunch.pending = new NetworkLaunch
                {
                    action = options.network,
                    address = options.joinAddress,
                    port = options.port,
                    discovery = options.discovery,
                };
            string first = options.scene ?? (options.network != NetworkLaunchAction.None ? SceneNames.Offline : GameContent.StartScene);
            if (!SceneManager.IsRegistered(first))
            {
                Console.Error.WriteLine($"Khiaban: no scene named '{first}'");
                return ExitBadCommandLine;
            }
            trail = new SceneTrail(device);
            device.LoadSceneNow(first);
            Log.Info($"Khiaban started in scene '{first}' (data folder {device.dataDir}, seed {options.seed})");

            var frames = new FrameDriver(device, options, report, () => stop, trail);
            if (options.headless)
            {
                if (options.screenshot is not null)
                    Log.Warning($"screenshots need a window; {options.screenshot} will not be written");
                HeadlessLoop.Run(frames);
            }
            else if (!WindowLoop.TryRun(frames, options, out string reason))
            {
                Log.Error($"no window can be opened ({reason}); {NoWindowAdvice}");
                code = ExitNoWindow;
            }
            Log.Info($"Khiaban stopping after {frames.frames} frames");
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an unexpected error: {e}");
            code = 1;
        }
        finally
        {
            if (report is not null && options.reportFile is not null && !device.store.inUseElsewhere)
            {
                try
                {
                    CarReport.Fill(report, device);
                    TrafficReport.Fill(report, device);
                    PedestrianReport.Fill(report, device);
                    SpeedCameraReport.Fill(report, device);
                    NetworkReport.Fill(report, device);
                    LevelReport.Fill(report, device);
                    report.extra["notSaving"] = device.store.notSaving;
                    report.extra["server"] = servers?.source;
                    trail?.Fill(report);
                    report.Write(options.reportFile, device);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Khiaban: cannot write the report {options.reportFile}: {e.Message}");
                    code = code == 0 ? 1 : code;
                }
            }
            Engine.Audio.AudioDevice.Close();
            servers?.Dispose();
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
        SavedStateStore.CommitTogether(() =>
        {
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
        });
        Log.Info($"saved state: {options.sets.Count} value(s) written from the command line");
    }
}
