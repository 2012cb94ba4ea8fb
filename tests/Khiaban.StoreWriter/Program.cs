using System.Globalization;
using Khiaban.Engine;

// Writes saved state for the crash test: for i in 0 .. count-1 it sets "k/i" = i and
// "s i" = "مقدار i", prints "committed i" after each pair, then waits to be killed.
if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
{
    Console.Error.WriteLine("usage: Khiaban.StoreWriter <dataDir> <count>");
    return 2;
}

var device = new Device(new DeviceOptions { dataDir = args[0], name = "writer" });
device.log.AddSink(entry => Console.Error.WriteLine(entry.ToString()));
_ = device.store; // open before the first line, so the timing is all writes

var stdout = Console.Out;
for (int i = 0; i < count; i++)
{
    string n = i.ToString(CultureInfo.InvariantCulture);
    SavedStateStore.SetInt("k/" + n, i);
    SavedStateStore.SetString("s " + n, "مقدار " + n);
    stdout.WriteLine("committed " + n);
    stdout.Flush();
}

Thread.Sleep(Timeout.Infinite);
return 0;
