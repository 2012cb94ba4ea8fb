using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The game's start on a headless device talking to a real web server: frames that, like a scripted
/// run of the game, wait for the web answers in flight, so an answer arrives in the frame after its request.</summary>
internal static class StartUp
{
    /// <summary>Registers the game's scenes, points the device at <paramref name="server"/> (null: none) and builds the start scene.</summary>
    public static VC Open(TestDevice t, string? server, string version = "1.5")
    {
        GameContent.Register(t.device);
        GameServer.address = server;
        t.device.LoadSceneNow(StartScene.Name);
        var vc = FindOne<VC>();
        vc.version = version;
        return vc;
    }

    public static T FindOne<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>().Single();

    /// <summary>One frame, after the web answers in flight have arrived.</summary>
    public static void Step(TestDevice t, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(WebRequest.WaitForAnswers(t.device, TimeSpan.FromSeconds(15)), "a web request never ended");
            t.Tick();
        }
    }

    /// <summary>Frames until the condition holds; false if it never did.</summary>
    public static bool StepUntil(TestDevice t, Func<bool> condition, int maxFrames = 1000)
    {
        t.device.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(t);
        }
        return condition();
    }

    public static string ActiveScene => SceneManager.GetActiveScene().name;

    public static int Warnings(TestDevice t) => t.log.Count(e => e.level == LogLevel.Warning);
}
