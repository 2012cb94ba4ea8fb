/*
 * Prints timings of the free ride scene and asserts nothing, so it fails only on an exception. It
 * times the scene's geometry once, then repeats four runs on a new device each.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Scenes;

public class ScratchProbe
{
    private readonly ITestOutputHelper _out;
    public ScratchProbe(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Timing()
    {
        var sw = Stopwatch.StartNew();
        // Read before the loop, so that its cost gets a line of its own.
        _ = Khiaban.Content.Scenes.FreeRideScene.geometry;
        _out.WriteLine($"plan {sw.Elapsed.TotalMilliseconds:F0} ms");
        for (int run = 0; run < 4; run++)
        {
            using var t = new TestDevice();
            GameContent.Register(t.device);
            sw.Restart();
            t.device.LoadSceneNow("FreeRide_Offline");
            var build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // The second load on the same device shows what a load costs once the device has
            // already built the scene.
            t.device.LoadSceneNow("FreeRide_Offline");
            var again = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            t.Tick(1);
            var first = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            t.Tick(20);
            // The watch covers 20 frames here, hence the division: 300 ms in all prints as 15.0 ms
            // a frame.
            foreach (var e in t.log) if (e.text.StartsWith("T ")) _out.WriteLine(e.text); _out.WriteLine($"build {build:F0} ms, again on the same device {again:F0} ms, first frame {first:F0} ms, frame {sw.Elapsed.TotalMilliseconds / 20:F1} ms");
        }
    }
}
