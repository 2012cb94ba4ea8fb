using Khiaban.Engine.Services;

namespace Khiaban;

/// <summary>The files the game writes at the user's word (--log, --report, --screenshot), checked before
/// anything starts: none may be one of the saved state's own files, and the report must be writable,
/// so a long run does not find out only at its end.</summary>
public static class OutputCheck
{
    /// <summary>The saved state's files in <paramref name="dataDir"/>: writing any of them would destroy it.</summary>
    public static IEnumerable<string> StoreFiles(string dataDir)
    {
        string db = Path.Combine(dataDir, StateStoreFile.FileName);
        yield return db;
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" }) yield return db + suffix;
        yield return Path.Combine(dataDir, DataFolderLock.FileName);
    }

    public static bool TryCheck(AppOptions options, string dataDir, out string problem)
    {
        problem = "";
        var store = StoreFiles(dataDir).Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        foreach (var (option, file) in new[] { ("--log", options.logFile), ("--report", options.reportFile), ("--screenshot", options.screenshot) })
        {
            if (file is null) continue;
            string full = Path.GetFullPath(file);
            if (store.Contains(full) || SameFile(full, store))
            {
                problem = $"{option} {file} is the saved state's own file; writing it would destroy the saved games (choose another file)";
                return false;
            }
            if (Directory.Exists(full))
            {
                problem = $"{option} {file} is a folder, not a file";
                return false;
            }
        }
        if (options.reportFile is not null && !CanWrite(options.reportFile, out string why))
        {
            problem = $"cannot write the report {options.reportFile}: {why}";
            return false;
        }
        return true;
    }

    /// <summary>True when <paramref name="full"/> is, through a link, one of the store's files.</summary>
    private static bool SameFile(string full, HashSet<string> store)
    {
        try
        {
            if (!File.Exists(full)) return false;
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target is not null && store.Contains(Path.GetFullPath(target.FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens the file for writing without changing it (a new one is removed again).</summary>
    private static bool CanWrite(string path, out string why)
    {
        why = "";
        try
        {
            string full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }
}
