namespace Khiaban.Engine.Services;

/// <summary>
/// One copy of the game per data folder: an operating-system lock on <c>savedstate.lock</c> in the
/// folder (a file opened with no sharing), held as long as the store that took it is open. The system
/// frees it when the process ends, also when it is killed, so a crashed copy never blocks the next.
/// Two stores in one process on one folder conflict as two processes do.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "savedstate.lock";

    private FileStream? _file;

    /// <summary>The lock file.</summary>
    public string path { get; }

    private DataFolderLock(string path, FileStream file)
    {
        this.path = path;
        _file = file;
    }

    /// <summary>What taking the lock gave.</summary>
    public enum Outcome
    {
        /// <summary>This store holds the folder.</summary>
        Taken,

        /// <summary>Another copy of the game (or another store of this one) holds the folder.</summary>
        HeldElsewhere,

        /// <summary>The lock file cannot be made or opened (a read-only folder, no access): no one can
        /// write the folder's store either, so nothing is at stake.</summary>
        Unavailable,
    }

    /// <summary>Takes the folder's lock; on anything but <see cref="Outcome.Taken"/>, <paramref name="held"/>
    /// is null and <paramref name="reason"/> says why.</summary>
    public static Outcome TryTake(string dataDir, out DataFolderLock? held, out string reason)
    {
        held = null;
        reason = "";
        string path = Path.Combine(dataDir, FileName);
        if (Directory.Exists(path))
        {
            reason = $"'{path}' is a folder";
            return Outcome.Unavailable;
        }
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(path, file);
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (File.Exists(path) && IsHeld(path))
        {
            reason = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (IOException e)
        {
            reason = e.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>True when even a shared open is refused: another holds the file with no sharing. (When
    /// a shared open works, the exclusive one failed for another reason, a read-only file system say.)</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Frees the folder for the next copy of the game.</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
