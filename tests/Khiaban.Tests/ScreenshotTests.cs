using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Tests;

/// <summary>The game in a real window: under a virtual X display it draws the showcase scene and
/// writes a screenshot.</summary>
public class ScreenshotTests
{
    /// <summary>The showcase, and the city ride at the lowest, the default and the top graphics quality: each
    /// level draws with its own shader programs and effects, which only a real window compiles.</summary>
    public static TheoryData<string, int?> Windows() => new()
    {
        { "Showcase", null },
        { "FreeRide_Offline", 0 },
        { "FreeRide_Offline", 2 },
        { "FreeRide_Offline", 5 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Under_a_virtual_display_the_game_draws_its_window_and_writes_a_screenshot(string scene, int? quality)
    {
        var dir = TempDir.Make("khiaban-shot");
        try
        {
            string shot = Path.Combine(dir, "pictures", "shot.png");
            int code = -1;
            string stdout = "", stderr = "";
            var ride = quality is { } q
                ? new[] { "--set", $"{SaveKeys.Demo}=int:1", "--set", $"{SaveKeys.Chapter}=int:1", "--set", $"{SaveKeys.DrivingTutorial}=int:1",
                          "--set", $"{SaveKeys.ActiveCar}=str:Sahand", "--set", $"{SaveKeys.Quality}=int:{q}", "--input", "Vertical=1" }
                : Array.Empty<string>();
            // A freshly started virtual server sometimes refuses the window's connection on a busy
            // machine ("Failed to open display", inside the windowing library, before any of our code
            // draws); that is the test's X server, not the game, so it gets a new server and another go.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                using var display = VirtualDisplay.Start();
                (code, stdout, stderr) = RunGame(display.name, new[] { "--scene", scene, "--frames", "40", "--dt", "0.02",
                    "--screenshot", shot, "--at-frame", "30", "--data-dir", Path.Combine(dir, "data") }.Concat(ride).ToArray());
                if (!(code == 139 && (stdout + stderr).Contains("Failed to open display", StringComparison.Ordinal))) break;
            }

            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.Contains("window opened", stdout);
            // every shader program of this picture compiled, and nothing else went wrong
            Assert.DoesNotContain("did not compile", stdout + stderr);
            Assert.DoesNotContain("] error", stdout + stderr);
            // the sound libraries' own messages stay quiet: one line of ours says whether there is sound
            Assert.DoesNotContain("ALSA lib", stderr);
            Assert.DoesNotContain("raylib: AUDIO", stdout);
            Assert.Single(stdout.Split('\n'), l => l.Contains("sound output open") || l.Contains("no sound device"));
            Assert.Contains("screenshot written", stdout);
            Assert.Contains("Khiaban stopping after 40 frames", stdout);
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stdout}");

            var png = Png.Read(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (png.width, png.height));
            int colours = png.DistinctColours();
            Assert.True(colours > 200, $"the screenshot has only {colours} colour(s)");
            Assert.True(png.DistinctColours(0, 0, 1280, 360) > 20 && png.DistinctColours(0, 360, 1280, 360) > 20,
                "one half of the window is blank");
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    private static (int code, string stdout, string stderr) RunGame(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Khiaban.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit within 120 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>An Xvfb server of this test's own on a free display number, stopped on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;
        public readonly string name;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            this.name = name;
        }

        public static VirtualDisplay Start()
        {
            var psi = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -displayfd: the server picks a free display number and writes it to its standard output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb; .ci/run installs it)", e);
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { server.Kill(); } catch (InvalidOperationException) { }
                throw new InvalidOperationException("Xvfb did not start");
            }
            // The number comes as soon as the server listens; give it a moment to finish starting.
            Thread.Sleep(500);
            return new VirtualDisplay(server, ":" + line.Result.Trim());
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        private static extern int SendSignal(int pid, int signal);

        public void Dispose()
        {
            try
            {
                // A polite stop lets the server remove its socket and lock file; a hard kill if it lingers.
                if (!_server.HasExited) SendSignal(_server.Id, 15);
                if (!_server.WaitForExit(5000)) _server.Kill();
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    /// <summary>Just enough of PNG to read back an 8-bit RGB or RGBA screenshot.</summary>
    private sealed class Png
    {
        public int width, height, channels;
        public byte[] pixels = Array.Empty<byte>();

        public static Png Read(byte[] file)
        {
            Assert.True(file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
            var png = new Png();
            using var idat = new MemoryStream();
            int pos = 8;
            while (pos + 8 <= file.Length)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
                string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                var data = file.AsSpan(pos + 8, length);
                if (type == "IHDR")
                {
                    png.width = BinaryPrimitives.ReadInt32BigEndian(data);
                    png.height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    Assert.Equal(8, data[8]);
                    png.channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {data[9]}") };
                    Assert.Equal(0, data[12]); // not interlaced
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                pos += 12 + length;
            }
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            using var raw = new MemoryStream();
            z.CopyTo(raw);
            png.pixels = Unfilter(raw.ToArray(), png.width, png.height, png.channels);
            return png;
        }

        private static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
        {
            int stride = w * bpp;
            var output = new byte[stride * h];
            for (int y = 0; y < h; y++)
            {
                int filter = raw[y * (stride + 1)];
                var line = raw.AsSpan(y * (stride + 1) + 1, stride);
                var row = output.AsSpan(y * stride, stride);
                var prev = y > 0 ? output.AsSpan((y - 1) * stride, stride) : new byte[stride];
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new NotSupportedException($"PNG filter {filter}"),
                    };
                    row[i] = (byte)(line[i] + predicted);
                }
            }
            return output;
        }

        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        public int DistinctColours() => DistinctColours(0, 0, width, height);

        public int DistinctColours(int x0, int y0, int w, int h)
        {
            var seen = new HashSet<int>();
            for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * width + x) * channels;
                seen.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
            }
            return seen.Count;
        }
    }
}
