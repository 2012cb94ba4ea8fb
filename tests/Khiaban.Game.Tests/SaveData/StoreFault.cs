using Khiaban.Engine.Services;
using Microsoft.Data.Sqlite;

namespace Khiaban.Game.Tests.SaveData;

/// <summary>
/// A disk that dies in the middle of a step, made honestly in the saved-state file: a trigger that
/// aborts every write of one key, as a crash right before that write would stop it. What the other
/// writes of the step left in the file is what a crash there would leave.
/// </summary>
internal static class StoreFault
{
    public static void FailWritesOf(string dataDir, string key) =>
        Run(dataDir, "CREATE TRIGGER fault BEFORE INSERT ON state WHEN NEW.key = $key BEGIN SELECT RAISE(ABORT, 'the disk died'); END", key);

    public static void Clear(string dataDir) => Run(dataDir, "DROP TRIGGER IF EXISTS fault", null);

    /// <summary>The value the file holds for the key (null when none), read past the store.</summary>
    public static object? ReadRaw(string dataDir, string key)
    {
        using var connection = Open(dataDir);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM state WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        return select.ExecuteScalar();
    }

    private static void Run(string dataDir, string sql, string? key)
    {
        using var connection = Open(dataDir);
        using var command = connection.CreateCommand();
        command.CommandText = key is null ? sql : sql.Replace("$key", "'" + key.Replace("'", "''") + "'");
        command.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string dataDir)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, StateStoreFile.FileName)};Pooling=False");
        connection.Open();
        return connection;
    }
}
