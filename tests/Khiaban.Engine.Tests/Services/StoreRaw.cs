using Microsoft.Data.Sqlite;

namespace Khiaban.Engine.Tests.Services;

/// <summary>The saved file as another program sees it: a key's value column, read over a connection of its own.</summary>
internal static class StoreRaw
{
    public static object? Read(string dbPath, string key)
    {
        using var connection = new SqliteConnection($"Data Source={dbPath};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM state WHERE key = $key";
        select.Parameters.AddWithValue("$key", key);
        return select.ExecuteScalar();
    }
}
