using Khiaban.Bench;

// dotnet run -c Release --project bench/Khiaban.Bench -- [filter...] [--md results.md]
var bench = new Bench();
StoreBench.Register(bench);
FrameBench.Register(bench);
UiBench.Register(bench);
return bench.Run(args);
