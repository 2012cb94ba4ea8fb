using System.Globalization;
using Khiaban.Engine;

// Writes saved state for the cross-process store tests, then (except "open") waits to be killed.
//   pairs (the default): for i in 0 .. count-1 it sets "k/i" = i and "s i" = "مقدار i", one write
//     each, and prints "committed i" after each pair.
//   together: for round i in 0 .. count-1 it writes "g/0" .. "g/49" = i in one group and prints
//     "committed i" after each group.
//   purchase: opens the garage with one car model whose "Engine" list has <count> parts (part i costs
//     i + 1 coins), gives the profile the coins for all of them, buys them in order through the
//     garage's buy button and prints "committed i" as each purchase returns.
//   open: opens the store, prints "opened" with what the store says of itself and how many of the
//     pairs' "k/i" it holds, writes "w/<count>" = 1
//     and exits; with count 0 it then holds the store until killed.
if (args.Length is < 2 or > 3 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
{
    Console.Error.WriteLine("usage: Khiaban.StoreWriter <dataDir> <count> [pairs|together|purchase|open]");
    return 2;
}
string mode = args.Length == 3 ? args[2] : "pairs";

var device = new Device(new DeviceOptions { dataDir = args[0], name = "writer" });
device.log.AddSink(entry => Console.Error.WriteLine(entry.ToString()));
var store = device.store; // open before the first line, so the timing is all writes

var stdout = Console.Out;
switch (mode)
{
    case "pairs":
        for (int i = 0; i < count; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            SavedStateStore.SetInt("k/" + n, i);
            SavedStateStore.SetString("s " + n, "مقدار " + n);
            Report(i);
        }
        break;
    case "together":
        for (int i = 0; i < count; i++)
        {
            int round = i;
            SavedStateStore.CommitTogether(() =>
            {
                for (int k = 0; k < 50; k++) SavedStateStore.SetInt("g/" + k.ToString(CultureInfo.InvariantCulture), round);
            });
            Report(i);
        }
        break;
    case "purchase":
        Purchases.Run(device, count, Report);
        break;
    case "open":
        int pairs = 0;
        while (store.HasKey("k/" + pairs.ToString(CultureInfo.InvariantCulture))) pairs++;
        stdout.WriteLine($"opened inUseElsewhere={store.inUseElsewhere} notSaving={store.notSaving} pairs={pairs}");
        stdout.Flush();
        SavedStateStore.SetInt("w/" + count.ToString(CultureInfo.InvariantCulture), 1);
        if (count != 0)
        {
            device.Dispose();
            return 0;
        }
        break;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}'");
        return 2;
}

Thread.Sleep(Timeout.Infinite);
return 0;

void Report(int i)
{
    stdout.WriteLine("committed " + i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
