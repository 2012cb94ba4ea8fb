/*
 * Runs a separate writer process against a data folder, kills it or starts it twice, then opens
 * the same folder to see what the store kept. Two private helpers drive the writer: one follows
 * its "committed N" lines and kills it, the other lets its "open" mode run to the end and returns
 * its output. The indexes read from its output are the yardstick, since a write reported there
 * must be readable afterwards. The tests use a fresh temporary folder, and the writer has to be
 * dead or finished before the folder is judged. Processes and stores are closed before the folder
 * is deleted.
 */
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
    /// <summary>
    /// Bounds two waits separately: the whole loop that reads the writer's progress, not each line
    /// of it, and afterwards the wait for a process to exit.
    /// </summary>
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void EveryCommittedWriteSurvivesAKill()
    {
        string dataDir = TempDir.Make("khiaban-crash");
        try
        {
            // The count is far above killAfter, so the writer still has work left when index 40 is
            // seen and the kill lands among its writes.
            var committed = RunWriterAndKill(dataDir, killAfter: 40, count: 1_000_000);
            Assert.Contains(40, committed);
            // The reports must run 0, 1, 2 and so on without a gap or a repeat. With 43 lines
            // read, the list has to be exactly 0 to 42.
            Assert.Equal(Enumerable.Range(0, committed.Count), committed);

            using (var test = new TestDevice(dataDir))
            {
                var store = test.device.store;
                foreach (int i in committed)
                {
                    string n = i.ToString(CultureInfo.InvariantCulture);
                    // Each index stands for two keys, a number and a text, so a pair that was only
                    // half kept fails on one of these two lines.
                    Assert.Equal(i, store.GetInt("k/" + n));
                    Assert.Equal("مقدار " + n, store.GetString("s " + n));
                }
                // The store opened the file as it was: nothing was set aside, nothing logged.
                Assert.DoesNotContain(test.log, e => e.level != LogLevel.Info);
            }
            Assert.Empty(Directory.GetFiles(dataDir, "*.damaged-*"));

            // Pooling is off so that disposing the connection really closes the file. That happens
            // at the end of the try block, before the finally deletes the folder.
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
    private static List<int> RunWriterAndKill(string dataDir, int killAfter, int count, string mode = "pairs")
    {
        using var process = StartWriter(dataDir, count, mode);
        // Error output is drained from the start. Left unread, a full pipe would block the writer
        // and look like a stall.
        var errors = process.StandardError.ReadToEndAsync();
        var committed = new List<int>();
        bool stalled = false;
        try
        {
            using var timeout = new CancellationTokenSource(TimeLimit);
            while (!committed.Contains(killAfter))
            {
                string? line;
                // A null line means either that the writer closed its output or that the time
                // limit ran out; both end the loop as stalled.
                try { line = process.StandardOutput.ReadLineAsync(timeout.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { line = null; }
                if (line is null) { stalled = true; break; }
                committed.Add(Parse(line));
            }
        }
        finally
        {
            // Being in a finally, the kill also happens when Parse fails on an unexpected line, so
            // no writer outlives the test.
            if (!process.HasExited) process.Kill(); // SIGKILL: no clean-up runs in the writer
            process.WaitForExit((int)TimeLimit.TotalMilliseconds);
        }
        // Fails only now, after the kill, because the error stream has ended by then and its text
        // can go into the message.
        if (stalled)
            Assert.Fail($"the writer stopped or stalled before 'committed {killAfter}'; its errors:\n{Finish(errors)}");

        // Whole lines already in the pipe were committed before the kill too.
        string rest = process.StandardOutput.ReadToEnd();
        // The piece after the last newline is empty or a line cut short, so the loop leaves it
        // out. From "committed 41\ncommitted 4" only 41 is taken; the cut piece would otherwise be
        // read as index 4.
        var lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++) committed.Add(Parse(lines[i]));
        return committed;
    }

    /// <summary>
    /// Starts the writer with the arguments dll, folder, count and mode, in that order. The caller
    /// owns the process and has to drain its redirected output and wait for it or kill it.
    /// </summary>
    private static Process StartWriter(string dataDir, int count, string mode, bool asOtherUser = false)
    {
        string writer = Path.Combine(asOtherUser ? OtherUser.folder : AppContext.BaseDirectory, "Khiaban.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        var start = new ProcessStartInfo(asOtherUser ? "setpriv" : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // setpriv takes its own options first and then the command to run, so the launcher
        // arguments and the dotnet host must come before the dll.
        if (asOtherUser)
            foreach (var a in OtherUser.Launcher(Path.GetTempPath()).Append(DotnetHost())) start.ArgumentList.Add(a);
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(mode);
        return Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
    }

    /// <summary>Runs the writer's "open" mode to its end: its "opened" line and its errors.</summary>
    private static (string opened, string errors) OpenAndExit(string dataDir, int n, bool asOtherUser = false)
    {
        using var process = StartWriter(dataDir, n, "open", asOtherUser);
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit((int)TimeLimit.TotalMilliseconds), "the writer did not exit");
        return (output.Trim(), Finish(errors));
    }

    /// <summary>
    /// In "together" mode a group sets 50 keys, g/0 to g/49, to one round number. Finding a single
    /// distinct value means no group was split; a kill that kept 20 keys of round 43 over round 42
    /// would leave two values and fail.
    /// </summary>
    [Fact]
    public void A_kill_inside_a_group_of_writes_leaves_all_of_it_or_none()
    {
        string dataDir = TempDir.Make("khiaban-crash");
        try
        {
            var committed = RunWriterAndKill(dataDir, killAfter: 40, count: 1_000_000, mode: "together");
            int last = committed.Max();
            using var test = new TestDevice(dataDir);
            var store = test.device.store;
            var rounds = Enumerable.Range(0, 50).Select(k => store.GetInt("g/" + k.ToString(CultureInfo.InvariantCulture))).Distinct().ToList();
            int round = Assert.Single(rounds);
            // the group after the last reported one may have committed before the kill
            Assert.InRange(round, last, last + 1);
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_folder_after_a_kill_is_played_on_with_every_committed_write_and_left_as_it_is()
    {
        // The data folder sits one level below the temporary root, so it can be made read-only
        // while the root stays passable.
        string root = TempDir.Make("khiaban-readonly");
        string dataDir = Path.Combine(root, "data");
        try
        {
            var committed = RunWriterAndKill(dataDir, killAfter: 40, count: 1_000_000);
            string db = Path.Combine(dataDir, StateStoreFile.FileName);
            Assert.True(new FileInfo(db + "-wal").Length > 0, "the kill left no log to read");
            // Taken after the writer is dead and before the reader starts, these bytes show at the
            // end whether opening the store changed either file.
            var before = new[] { db, db + "-wal" }.Select(File.ReadAllBytes).ToList();
            // Hex 1ED is octal 755: others may pass through the root to reach the data folder, but
            // not write in it. Hex 16D below is octal 555.
            File.SetUnixFileMode(root, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(dataDir, (UnixFileMode)0x16D); // r-x for all
            // As root every folder is writable: the reader runs as a user for whom this one is not. Where
            // no other user can run it, a folder in place of the log keeps the file from being written
            // instead (and then only the database file's own writes can be read).
            bool asRoot = Environment.UserName == "root", other = asRoot && OtherUser.available;
            if (asRoot && !other)
            {
                File.SetUnixFileMode(dataDir, (UnixFileMode)0x1ED);
                // The log is moved, not deleted, so its bytes can still be compared at the end.
                // The directory created in its place is what keeps SQLite from opening a log
                // there.
                File.Move(db + "-wal", db + "-wal.kept");
                File.Delete(db + "-shm");
                Directory.CreateDirectory(db + "-wal");
                // Writes that lived only in the moved log cannot be read now, so the expected
                // minimum drops to zero pairs.
                committed.Clear();
                before = new List<byte[]> { File.ReadAllBytes(db), File.ReadAllBytes(db + "-wal.kept") };
            }

            var (opened, errors) = OpenAndExit(dataDir, 7, other);
            var fields = opened.Split(' ');
            // The line splits into "opened", inUseElsewhere, notSaving and pairs, so index 2 is
            // the saving state and index 3 the count.
            Assert.True(fields.Length == 4 && fields[2] == "notSaving=True", opened + "\n" + errors);
            int pairs = int.Parse(fields[3]["pairs=".Length..], CultureInfo.InvariantCulture);
            // More pairs than reports are allowed, because a pair can be committed just before the
            // kill without its line being written.
            Assert.True(pairs >= committed.Count, $"{pairs} pairs read, {committed.Count} were committed");
            Assert.Contains("will not be saved", errors);
            Assert.Equal(before, new[] { db, asRoot && !other ? db + "-wal.kept" : db + "-wal" }.Select(File.ReadAllBytes).ToList());
        }
        finally
        {
            // Entries can only be removed from a folder with write permission, so it is given back
            // before the delete.
            if (Directory.Exists(dataDir)) File.SetUnixFileMode(dataDir, (UnixFileMode)0x1ED);
            TempDir.Delete(root);
        }
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_touches_nothing_and_a_killed_copy_frees_the_folder()
    {
        string dataDir = TempDir.Make("khiaban-twice");
        try
        {
            using (var first = StartWriter(dataDir, 0, "open"))
            {
                var firstErrors = first.StandardError.ReadToEndAsync();
                try
                {
                    // Reads one line instead of the whole output, since reading to the end would
                    // wait for the first copy to exit while it still has to hold the folder.
                    Assert.StartsWith("opened inUseElsewhere=False notSaving=False", first.StandardOutput.ReadLine());
                    var (opened, errors) = OpenAndExit(dataDir, 5);
                    Assert.Equal("opened inUseElsewhere=True notSaving=True pairs=0", opened);
                    Assert.Contains("in use by another copy of the game", errors);
                }
                finally
                {
                    first.Kill(); // SIGKILL: the system frees its lock
                    first.WaitForExit((int)TimeLimit.TotalMilliseconds);
                }
                Assert.DoesNotContain("error", Finish(firstErrors));
            }

            var (after, afterErrors) = OpenAndExit(dataDir, 6);
            Assert.True(after == "opened inUseElsewhere=False notSaving=False pairs=0", after + "\n" + afterErrors);
            using var store = StateStoreFile.Open(dataDir);
            // The number given to a copy names the key it sets to 1. Key w/0 outlived the kill,
            // w/5 from the refused copy never reached the store, and w/6 was saved once the folder
            // was free.
            Assert.Equal(1, store.GetInt("w/0"));
            Assert.False(store.HasKey("w/5"));
            Assert.Equal(1, store.GetInt("w/6"));
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    [Fact]
    public void Two_copies_creating_one_new_store_at_once_never_set_a_healthy_store_aside()
    {
        // Without the folder's lock (a folder stands where the lock file goes) both copies reach the
        // new file: its creation itself must be safe against the race.
        for (int round = 0; round < 8; round++)
        {
            string dataDir = TempDir.Make("khiaban-race");
            try
            {
                Directory.CreateDirectory(Path.Combine(dataDir, DataFolderLock.FileName));
                using var a = StartWriter(dataDir, 1, "open");
                using var b = StartWriter(dataDir, 2, "open");
                // All four streams are read at the same time, so neither copy can block on a full
                // pipe while the other is being waited for.
                var errors = new[] { a.StandardError.ReadToEndAsync(), b.StandardError.ReadToEndAsync() };
                var outputs = new[] { a.StandardOutput.ReadToEndAsync(), b.StandardOutput.ReadToEndAsync() };
                Assert.True(a.WaitForExit((int)TimeLimit.TotalMilliseconds) && b.WaitForExit((int)TimeLimit.TotalMilliseconds));
                string told = string.Join("\n", errors.Select(Finish));
                Assert.True(Directory.GetFileSystemEntries(dataDir, "*.damaged-*").Length == 0, "a store was set aside:\n" + told);
                Assert.DoesNotContain("moved it to", told);
                using var store = StateStoreFile.Open(dataDir);
                // Only a copy that said it was saving is held to its key. If copy 1 reports
                // notSaving=True and copy 2 reports False, just w/2 is checked.
                foreach (var (n, output) in new[] { (1, Finish(outputs[0])), (2, Finish(outputs[1])) })
                    if (output.Contains("notSaving=False")) Assert.Equal(1, store.GetInt("w/" + n.ToString(CultureInfo.InvariantCulture)));
            }
            finally
            {
                TempDir.Delete(dataDir);
            }
        }
    }

    /// <summary>
    /// Turns "committed 40" into 40. Any other line fails the test at once instead of being
    /// skipped.
    /// </summary>
    private static int Parse(string line)
    {
        Assert.StartsWith("committed ", line);
        return int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Waits up to five seconds for a stream to end and gives a fixed text if it has not, so that
    /// reporting a failure cannot hang.
    /// </summary>
    private static string Finish(Task<string> errors) =>
        errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "(no error output)";

    /// <summary>
    /// Prefers the host named in the environment if that file exists, then the running process if
    /// it is dotnet itself, and last the bare name, which is looked up on the PATH.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
