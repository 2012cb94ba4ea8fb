/*
 * Makes uniquely named folders under the system's temporary path and removes them again.
 */
namespace Khiaban.TestKit;

/// <summary>Temporary folders for tests.</summary>
public static class TempDir
{
    public static string Make(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"{prefix}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        // Swallows these failures so that cleanup in a finally block cannot hide the test's own
        // exception.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
