/*
 * Prints the mean frame time of the free ride scene with one named part of the city removed, so
 * that the cases can be compared to see what each part costs. It asserts nothing.
 */
using System.Diagnostics;
using Khiaban.Engine;
using Khiaban.TestKit;
using Xunit.Abstractions;

namespace Khiaban.Content.Tests.Scenes;

public class ScratchProbe2
{
    private readonly ITestOutputHelper _out;
    public ScratchProbe2(ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData("")]
    [InlineData("City/Road")]
    [InlineData("City/Ground")]
    [InlineData("City/Sidewalks")]
    [InlineData("City/Buildings")]
    [InlineData("City/Furniture")]
    public void Timing(string remove)
    {
        using var t = new TestDevice();
        GameContent.Register(t.device);
        t.device.LoadSceneNow("FreeRide_Offline");
        StoryGC_off();
        t.Tick(5);
        // The empty name removes nothing and gives the figure to compare the others with.
        if (remove != "") GameObject.Destroy(GameObject.Find(remove));
        // These frames run before the watch starts, which keeps the removal itself out of the
        // mean.
        t.Tick(5);
        var sw = Stopwatch.StartNew();
        t.Tick(20);
        _out.WriteLine($"without {remove}: {sw.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
    }

    private static void StoryGC_off() => Khiaban.Game.StoryGC.singleton!.enabled = false;
}
