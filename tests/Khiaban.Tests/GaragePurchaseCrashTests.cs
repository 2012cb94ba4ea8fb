using System.Diagnostics;
using System.Globalization;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Tests;

/// <summary>A purchase in the garage and the coins it costs are one saved step: the game killed (SIGKILL) right
/// after a purchase returns keeps both, and one killed in the middle of the next keeps both or neither.</summary>
public sealed class GaragePurchaseCrashTests
{
    private const string CarName = "Crash";
    private const int Parts = 400, KillAfter = 40;

    [Fact]
    public void A_kill_right_after_a_purchase_keeps_every_purchase_with_its_coins()
    {
        string dataDir = TempDir.Make("khiaban-purchase-crash");
        try
        {
            int last = RunAndKill(dataDir);
            using var test = new TestDevice(dataDir);
            var store = test.device.store;
            var bought = Enumerable.Range(0, Parts)
                .Where(i => store.GetInt(CarName + "Car/Purchase/part " + i.ToString(CultureInfo.InvariantCulture)) != 0).ToList();
            int k = bought.Count;
            // every purchase that returned is there, in order; the one under way at the kill may be too
            Assert.Equal(Enumerable.Range(0, k), bought);
            Assert.InRange(k, last + 1, last + 2);
            // and the coins are exactly what those purchases left: part i cost i + 1
            long start = (long)Parts * (Parts + 1) / 2;
            long spent = (long)k * (k + 1) / 2;
            Assert.Equal(start - spent, store.GetInt("coins"));
            Assert.DoesNotContain(test.log, e => e.level != LogLevel.Info);
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    /// <summary>Runs the writer's purchase mode until it reports <see cref="KillAfter"/>, kills it at once and returns
    /// the last purchase it reported as returned.</summary>
    private static int RunAndKill(string dataDir)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Khiaban.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { writer, dataDir, Parts.ToString(CultureInfo.InvariantCulture), "purchase" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        int last = -1;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            while (last < KillAfter)
            {
                string? line;
                try { line = process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { line = null; }
                if (line is null) break;
                Assert.StartsWith("committed ", line);
                last = int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: nothing of the game's clean-up runs
            process.WaitForExit(60_000);
        }
        Assert.True(last >= KillAfter, "the writer stopped before its purchases; its errors:\n" + (errors.Wait(5000) ? errors.Result : ""));
        string rest = process.StandardOutput.ReadToEnd();
        foreach (var line in rest.Split('\n').SkipLast(1))
            last = Math.Max(last, int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture));
        return last;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
