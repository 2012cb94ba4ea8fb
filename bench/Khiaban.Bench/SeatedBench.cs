using System.Diagnostics;
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// <c>seated-cost [FRAMES]</c>: what the player's character seated at the wheel adds to the ride frame, measured in one
/// process (between processes the ride frame's median moves by more than the character costs): the player drives
/// the city, and in turns of 25 frames the seated figure is there (animated and solved every frame, as when it is
/// seen in a window) or switched off. Goal: under 0.05 ms added.
/// </summary>
public static class SeatedBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4000;
        var device = BenchRide.Make("seated", out var dir);
        try
        {
            var figure = GameObject.Find(Content.People.PlayerCharacter.Name);
            if (figure is null)
            {
                Console.Error.WriteLine("no player character in the ride");
                return 1;
            }
            if (figure.GetComponent<CHDriver>()?.anim?.humanoid?.body is { } body) body.updateWhenOffscreen = true;
            device.input.SetAxisOverride("Vertical", 0.6f);
            for (int i = 0; i < 100; i++) device.Tick(0.02f);
            var on = new List<double>();
            var off = new List<double>();
            bool seated = true;
            for (int f = 0; f < frames; f++)
            {
                if (f % 25 == 0)
                {
                    seated = (f / 25) % 2 == 0;
                    figure.SetActive(seated);
                    device.Tick(0.02f); // the switch's own frame is not measured
                }
                long t0 = Stopwatch.GetTimestamp();
                device.Tick(0.02f);
                (seated ? on : off).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0);
            }
            on.Sort();
            off.Sort();
            double M(List<double> l) => l[l.Count / 2];
            double P(List<double> l) => l[(int)(l.Count * 0.99)];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "the player driving, the character seated:  median {0:F1} µs, p99 {1:F1} µs", M(on), P(on)));
            Console.WriteLine(string.Format(inv, "the player driving, no character:          median {0:F1} µs, p99 {1:F1} µs", M(off), P(off)));
            Console.WriteLine(string.Format(inv, "the seated character adds {0:F1} µs to the median frame (goal: under 50 µs)", M(on) - M(off)));
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
