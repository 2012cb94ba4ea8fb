using Khiaban.Bench;

// dotnet run -c Release --project bench/Khiaban.Bench -- [filter...] [--md results.md] | physics | startup
// The physics comparison prints its ratio as the last line, so it runs on its own.
if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
// The start-up benchmark starts fresh processes of this program, one per sample.
if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args[1..]);

var bench = new Bench();
StoreBench.Register(bench);
FrameBench.Register(bench);
RenderBench.Register(bench);
UiBench.Register(bench);
AudioBench.Register(bench);
CityBench.Register(bench);
RideBench.Register(bench);
MinimapBench.Register(bench);
return bench.Run(args);
