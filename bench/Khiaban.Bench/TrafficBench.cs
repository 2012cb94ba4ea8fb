using System.Diagnostics;
using System.Globalization;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Platform;
using Khiaban.Game;

namespace Khiaban.Bench;

/// <summary>
/// The city's traffic over a long run and in a window.
/// <para><c>traffic-run [SECONDS]</c> (default 600): the whole city with full traffic, the player's car lifted out
/// of its way, headless, in fixed 0.02 s steps; each minute the traffic cars' mean speed, the slowest car's
/// mean speed over that minute, the cars that stood all minute, those fallen through the ground, flipped or out of
/// the city, new touches between traffic cars, recoveries and horn soundings; at the end the totals and the run's
/// wall-clock time.</para>
/// <para><c>window-traffic</c> (under Xvfb): the windowed city frame at the default level with full traffic against
/// the empty city's, the player's car standing at its spawn point (the same view in both: the traffic drives
/// through it), three pairs each in processes of their own; the last line is the median of the pairs' ratios.</para>
/// </summary>
public static class TrafficBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 600f;
        var device = BenchRide.Make("traffic", out var dir, FreeRideScene.TrafficReducerDevider);
        var wall = Stopwatch.StartNew();
        try
        {
            device.Tick(0.02f);
            // the player's car out of the way, above the city: a car parked on a lane would hold its traffic up for good
            if (StoryGC.singleton?.car is { } player && player.GetComponent<Engine.Physics.Rigidbody>() is { } body)
            {
                body.isKinematic = true;
                player.transform.position = new System.Numerics.Vector3(0f, 300f, 0f);
            }
            var cars = TrafficCar.all.ToList();
            Console.WriteLine($"{cars.Count} traffic cars; {seconds:F0} s of game time in 0.02 s steps");
            Console.WriteLine($"{"minute",6} {"mean km/h",9} {"slowest",8} {"stood",6} {"lost",5} {"touches",8} {"recov.",7} {"honks",6}");
            int minutes = (int)MathF.Ceiling(seconds / 60f);
            int touches0 = 0, recoveries0 = 0, honks0 = 0;
            var frameTimes = new List<double>();
            int worstStood = 0, worstLost = 0;
            float slowestEver = float.MaxValue;
            for (int m = 0; m < minutes; m++)
            {
                var start = cars.Select(c => c.distanceDriven).ToArray();
                float span = MathF.Min(60f, seconds - m * 60f);
                for (int i = 0; i < (int)MathF.Round(span / 0.02f); i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    device.Tick(0.02f);
                    frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                var speeds = cars.Select((c, i) => (c.distanceDriven - start[i]) / span * 3.6f).ToArray();
                int stood = speeds.Count(v => v < 0.5f);
                int lost = cars.Count(c => c.transform.position.Y < -5f || c.upsideDown);
                int touches = cars.Sum(c => c.trafficCollisions), recoveries = cars.Sum(c => c.recoveries), honks = cars.Sum(c => c.honks);
                Console.WriteLine(F($"{m + 1,6} {speeds.Average(),9:F1} {speeds.Min(),8:F1} {stood,6} {lost,5} {touches - touches0,8} {recoveries - recoveries0,7} {honks - honks0,6}"));
                (touches0, recoveries0, honks0) = (touches, recoveries, honks);
                worstStood = Math.Max(worstStood, stood);
                worstLost = Math.Max(worstLost, lost);
                slowestEver = MathF.Min(slowestEver, speeds.Min());
            }
            float metres = cars.Sum(c => c.distanceDriven), time = cars.Sum(c => c.timeDriven);
            frameTimes.Sort();
            Console.WriteLine(F($"totals: mean speed {metres / time * 3.6f:F1} km/h over the run; the slowest car's worst minute {slowestEver:F1} km/h; at most {worstStood} cars stood a whole minute; at most {worstLost} lost; {touches0} touches between traffic cars ({touches0 / (seconds / 60f):F2} a minute, {touches0 / (metres / 1000f):F3} per car-km over {metres / 1000f:F0} km), {recoveries0} recoveries, {honks0} honks"));
            Console.WriteLine(F($"frame: median {frameTimes[frameTimes.Count / 2]:F2} ms, p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:F2} ms; the run took {wall.Elapsed.TotalSeconds:F0} s"));
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    public static int Window()
    {
        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"window benchmarks need a display: {why}");
            return 2;
        }
        int level = WindowBench.DefaultLevel;
        Console.WriteLine($"city frame in a window, 1280×720, level {level}, the player's car parked at its spawn point: empty city against full traffic (every {FreeRideScene.TrafficReducerDevider}th lane), three pairs");
        var empty = new List<double>();
        var full = new List<double>();
        for (int pair = 0; pair < 3; pair++)
            foreach (bool traffic in new[] { false, true })
            {
                var (code, output) = traffic
                    ? BenchProcess.Run("window-city", $"{level}", "parked", "traffic")
                    : BenchProcess.Run("window-city", $"{level}", "parked");
                var r = output.Select(CaseResult.Parse).FirstOrDefault(x => x is not null);
                string label = traffic ? "full traffic" : "empty city";
                if (r is null)
                {
                    Console.WriteLine($"{label,-30} failed: {BenchProcess.Describe(code)}");
                    foreach (var line in output.TakeLast(6)) Console.WriteLine($"    {line}");
                    return 1;
                }
                (traffic ? full : empty).Add(r.median);
                Console.WriteLine(r.Line(label));
                foreach (var line in output.Where(l => l.StartsWith("detail: ", StringComparison.Ordinal))) Console.WriteLine($"    {line}");
            }
        var ratios = Enumerable.Range(0, 3).Select(i => full[i] / empty[i]).OrderBy(x => x).ToList();
        Console.WriteLine("pairs' ratios: " + string.Join(", ", ratios.Select(r => F($"{r:F3}"))));
        Console.WriteLine(F($"window frame ratio, full traffic to the empty city: {ratios[1]:F3}"));
        return 0;
    }

    /// <summary>
    /// <c>people-cost [FRAMES]</c> (default 3000): what the city's 100 pedestrians add to one simulated frame of the
    /// city with full traffic, headless, 0.02 s frames. One device, the pedestrians switched on and off in turns of
    /// 25 frames (all of them hidden, so nothing of theirs runs, or shown), so that both sides share the machine's
    /// load; each side's median and p99, and the difference of the medians.
    /// </summary>
    public static int PeopleCost(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var device = BenchRide.Make("people-cost", out var dir, FreeRideScene.TrafficReducerDevider, people: true);
        try
        {
            for (int i = 0; i < 100; i++) device.Tick(0.02f);
            var people = CHNMovement.all.Select(p => p.gameObject).ToList();
            Console.WriteLine($"{TrafficCar.all.Count} traffic cars, {people.Count} pedestrians; {frames} frames in turns of 25 with and without them");
            var on = new List<double>();
            var off = new List<double>();
            bool shown = true;
            for (int f = 0; f < frames; f++)
            {
                if (f % 25 == 0)
                {
                    shown = (f / 25) % 2 == 0;
                    foreach (var p in people) if (p) p.SetActive(shown);
                    device.Tick(0.02f); // the switch's own frame is not measured
                }
                long t0 = Stopwatch.GetTimestamp();
                device.Tick(0.02f);
                (shown ? on : off).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            on.Sort();
            off.Sort();
            double M(List<double> l) => l[l.Count / 2];
            double P(List<double> l) => l[(int)(l.Count * 0.99)];
            Console.WriteLine(F($"with the pedestrians:    median {M(on):F3} ms, p99 {P(on):F3} ms"));
            Console.WriteLine(F($"without the pedestrians: median {M(off):F3} ms, p99 {P(off):F3} ms"));
            Console.WriteLine(F($"the 100 pedestrians add {M(on) - M(off):F3} ms to the median frame"));
            return 0;
        }
        finally
        {
            device.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The windowed city frame with full traffic, with and without the city's 100 pedestrians (the player's car
    /// parked at its spawn point), three pairs in processes of their own; the last line is the median of the ratios.</summary>
    public static int WindowPeople()
    {
        if (!DisplayGuard.IsUsable(out var why))
        {
            Console.Error.WriteLine($"window benchmarks need a display: {why}");
            return 2;
        }
        int level = WindowBench.DefaultLevel;
        Console.WriteLine($"city frame in a window, 1280×720, level {level}, full traffic, the player's car parked: without and with the 100 pedestrians, three pairs");
        var without = new List<double>();
        var with = new List<double>();
        for (int pair = 0; pair < 3; pair++)
            foreach (bool people in new[] { false, true })
            {
                var (code, output) = people
                    ? BenchProcess.Run("window-city", $"{level}", "parked", "traffic", "people")
                    : BenchProcess.Run("window-city", $"{level}", "parked", "traffic");
                var r = output.Select(CaseResult.Parse).FirstOrDefault(x => x is not null);
                string label = people ? "full traffic, 100 pedestrians" : "full traffic";
                if (r is null)
                {
                    Console.WriteLine($"{label,-30} failed: {BenchProcess.Describe(code)}");
                    foreach (var line in output.TakeLast(6)) Console.WriteLine($"    {line}");
                    return 1;
                }
                (people ? with : without).Add(r.median);
                Console.WriteLine(r.Line(label));
            }
        var ratios = Enumerable.Range(0, 3).Select(i => with[i] / without[i]).OrderBy(x => x).ToList();
        Console.WriteLine("pairs' ratios: " + string.Join(", ", ratios.Select(r => F($"{r:F3}"))));
        Console.WriteLine(F($"window frame ratio, with the pedestrians to full traffic alone: {ratios[1]:F3}"));
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
