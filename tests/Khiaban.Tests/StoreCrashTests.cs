using System.Diagnostics;
using System.Globalization;
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.TestKit;
using Microsoft.Data.Sqlite;

namespace Khiaban.Tests;

/// <summary>Saved state survives the game being killed (SIGKILL) in the middle of writing.</summary>
public sealed class StoreCrashTests
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void EveryCommittedWriteSurvivesAKill()
    {
        string dataDir = TempDir.Make("khiaban-crash");
        try
        {
            var committed = RunWriterAndKill(dataDir, killAfter: 40, count: 1_000_000);
            Assert.Contains(40, committed);
            Assert.Equal(Enumerable.Range(0, committed.Count), committed);

            using (var test = new TestDevice(dataDir))
            {
                var store = test.device.store;
                foreach (int i in committed)
                {
                    string n = i.ToString(CultureInfo.InvariantCulture);
                    Assert.Equal(i, store.GetInt("k/" + n));
                    Assert.Equal("مقدار " + n, store.GetString("s " + n));
                }
                // The store opened the file as it was: nothing was set aside, nothing logged.
                Assert.DoesNotContain(test.log, e => e.level != LogLevel.Info);
            }
            Assert.Empty(Directory.GetFiles(dataDir, "*.damaged-*"));

            using var connection = new SqliteConnection(
                $"Data Source={Path.Combine(dataDir, StateStoreFile.FileName)};Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    /// <summary>Runs the writer until it reports <paramref name="killAfter"/>, kills it, and returns
    /// every index it reported as committed.</summary>
    private static List<int> RunWriterAndKill(string dataDir, int killAfter, int count)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Khiaban.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var committed = new List<int>();
        bool stalled = false;
        try
        {
            using var timeout = new CancellationTokenSource(TimeLimit);
            while (!committed.Contains(killAfter))
            {
                string? line;
                try { line = process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { line = null; }
                if (line is null) { stalled = true; break; }
                committed.Add(Parse(line));
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no clean-up runs in the writer
            process.WaitForExit((int)TimeLimit.TotalMilliseconds);
        }
        if (stalled)
            Assert.Fail($"the writer stopped or stalled before 'committed {killAfter}'; its errors:\n{Finish(errors)}");

        // Whole lines already in the pipe were committed before the kill too.
        string rest = process.StandardOutput.ReadToEnd();
        var lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) committed.Add(Parse(lines[i]));
        return committed;
    }

    private static int Parse(string line)
    {
        Assert.StartsWith("committed ", line);
        return int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
    }

    private static string Finish(Task<string> errors) =>
        errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "(no error output)";

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
