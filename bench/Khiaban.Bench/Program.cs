using Khiaban.Bench;

// dotnet run -c Release --project bench/Khiaban.Bench -- [filter...] [--md results.md] | physics | startup
// dotnet run -c Release --project bench/Khiaban.Bench -- window [--city]      (needs a display: Xvfb)
// dotnet run -c Release --project bench/Khiaban.Bench -- window-garage       (needs a display: Xvfb)
// The physics comparison prints its ratio as the last line, so it runs on its own.
if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
// The start-up benchmark starts fresh processes of this program, one per sample.
if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args[1..]);
// The windowed city frame at each quality level against a bare raylib program; the ratio is the last line.
// Each case runs in a process of its own: "window-city LEVEL" and "window-baseline" are those processes.
if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
if (args.Length is >= 2 and <= 5 && args[0] == "window-city") return WindowBench.RunCity(args[1..]);
// The city's traffic: a long headless run "traffic-run [SECONDS]", and the window with and without it "window-traffic".
if (args.Length is 1 or 2 && args[0] == "traffic-run") return TrafficBench.Run(args[1..]);
if (args.Length == 1 && args[0] == "window-traffic") return TrafficBench.Window();
// What the 100 pedestrians add to the headless city frame with full traffic, "people-cost [FRAMES]"; and the
// window with full traffic, with and without them, "window-people".
if (args.Length is 1 or 2 && args[0] == "people-cost") return TrafficBench.PeopleCost(args[1..]);
// Pictures of the city's pedestrians (walking, waiting at a crossing, a ragdoll, a seated passenger): "people-shots DIR".
if (args.Length == 2 && args[0] == "people-shots") return PeopleShots.Run(args[1..]);
if (args.Length == 2 && args[0] == "onfoot-shots") return OnFootShots.Run(args[1..]);
if (args.Length == 1 && args[0] == "window-people") return TrafficBench.WindowPeople();
// What the player's character seated at the wheel adds to the ride frame, in one process: "seated-cost [FRAMES]".
if (args.Length is 1 or 2 && args[0] == "seated-cost") return SeatedBench.Run(args[1..]);
if (args.Length == 1 && args[0] == "window-baseline") return RaylibBaseline.Run();
// Pictures of a story level in a window: "window-story DIR [LEVEL CHAPTER]".
if (args.Length == 2 && args[0] == "window-story") return StoryShots.Run(args[1]);
if (args.Length == 4 && args[0] == "window-story") return StoryShots.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
// The garage's frame in a window against the ride's, pair by pair; the ratio is the last line.
if (args.Length == 1 && args[0] == "window-garage") return GarageWindowBench.Compare();
if (args.Length == 2 && args[0] == "window-garage-frame") return GarageWindowBench.RunWindow(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
// Opening and closing windows in one process, again and again: "window-reopen N".
if (args.Length == 2 && args[0] == "window-reopen") return WindowBench.Reopen(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
// The game's web server started in fresh processes: "webserver [samples]"; a rewarded ad in a window: "window-ad FILE".
if (args.Length > 0 && args[0] == "webserver") return WebServerBench.Run(args[1..]);
if (args.Length is 2 or 3 && args[0] == "window-ad") return WebServerBench.AdShot(args[1], args.Length == 3 && args[2] == "picture");
// Triangles per frame by the city's groups on the same route, without a window: "census LEVEL".
if (args.Length == 2 && args[0] == "census") return Census.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));

// A host and simulated clients over loopback: bytes per client and per car, host frame cost: "network [clients] [traffic]".
if (args.Length > 0 && args[0] == "network") return NetworkBench.Run(args[1..]);
// The game's own network city: a host and simulated clients driving, bytes per client, host frame cost: "network-city [clients]".
if (args.Length > 0 && args[0] == "network-city") return NetworkCityBench.Run(args[1..]);

var bench = new Bench();
StoreBench.Register(bench);
FrameBench.Register(bench);
RenderBench.Register(bench);
UiBench.Register(bench);
AudioBench.Register(bench);
CityBench.Register(bench);
RideBench.Register(bench);
MinimapBench.Register(bench);
GarageBench.Register(bench);
NavigationBench.Register(bench);
AnimationBench.Register(bench);
StoryBench.Register(bench);
IKBench.Register(bench);
OnFootBench.Register(bench);
return bench.Run(args);
