/*
 * Drives a ride in a real window to a fixed pose and saves one picture, cockpit-hands.png, then
 * prints the driver's state and position. All progress comes from explicit device ticks, so each
 * change to input or camera is followed by some before the next step relies on it. The window is
 * disposed before the device, and the ride's folder goes last.
 */
using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Engine.Rendering;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// <c>onfoot-shots DIR</c> (under a display): the cockpit view with both of the driver's hands on the wheel, looking
/// down onto the wheel as the player would with the mouse, and the figure from outside, seated.
/// </summary>
public static class OnFootShots
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Returns 0 on success, 2 for wrong arguments or no usable display, and 3 if the window can't
    /// be opened.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: onfoot-shots DIR"); return 2; }
        if (!DisplayGuard.IsUsable(out var why)) { Console.Error.WriteLine($"onfoot-shots needs a display: {why}"); return 2; }
        string outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        var device = BenchRide.Make("onfoot-shots", out var dir);
        try
        {
            if (!WindowHost.TryOpen(device, new WindowOptions { title = "Khiaban on foot", resizable = false }, out var window, out var reason))
            {
                Console.Error.WriteLine($"no window: {reason}");
                return 3;
            }
            using (window)
            {
                var world = RenderWorld.Of(device);
                // Half steering held for 100 ticks, 2 s of game time, so the wheel is turned in
                // the picture.
                device.input.SetAxisOverride("Horizontal", 0.5f);
                for (int i = 0; i < 100; i++) device.Tick(Dt);
                var switcher = Camera.main!.GetComponent<CameraSwitcher>()!;
                switcher.SwitchCamera();
                switcher.SwitchCamera();
                var cockpit = switcher.drivingFPSCamera!;
                for (int i = 0; i < 5; i++) device.Tick(Dt);
                // Set only after the switched camera has run for five ticks, with five more for
                // the view to follow.
                cockpit.rotationY = 38f;
                for (int i = 0; i < 5; i++) device.Tick(Dt);
                // The request is served by later frames, so the two ticks must come before the
                // window closes.
                world.RequestScreenshot(Path.Combine(outDir, "cockpit-hands.png"));
                device.Tick(Dt);
                device.Tick(Dt);
                var driver = GameObject.Find(PlayerCharacter.Name)!.GetComponent<CHDriver>()!;
                Console.WriteLine($"cockpit: the driver {driver.defaultState}, seated at {driver.transform.position}");
            }
            return 0;
        }
        finally
        {
            // Runs on the early return 3 as well.
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
