namespace Khiaban.Engine;

/// <summary>
/// The saved state of the current device, as game code uses it: <c>SavedStateStore.GetInt("coins")</c>.
/// Keys are exact (case-sensitive, no trimming). A key holds one int, float or string; reading it as
/// another type gives the absent default (0, 0f, ""). Every Set is on disk when it returns (it
/// survives the game being killed), except inside <see cref="CommitTogether"/>, whose writes reach the
/// disk together when it ends; <see cref="Save"/> also makes them survive a power loss. See
/// <see cref="Services.StateStoreFile"/>.
/// </summary>
public static class SavedStateStore
{
    private static Services.StateStoreFile store => Device.Current.store;

    public static bool HasKey(string key) => store.HasKey(key);

    public static int GetInt(string key) => store.GetInt(key);

    public static int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);

    public static float GetFloat(string key) => store.GetFloat(key);

    public static string GetString(string key) => store.GetString(key);

    /// <summary>The key's float; false when it is absent or holds an int or a string, so a reader can
    /// treat a value of the wrong type as it treats an absent one.</summary>
    public static bool TryGetFloat(string key, out float value) => store.TryGetFloat(key, out value);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static void SetString(string key, string value) => store.SetString(key, value);

    /// <summary>Runs <paramref name="writes"/> and saves what it wrote in one transaction: after a crash
    /// either every one of those values is there or none is. For steps that belong together, such as a
    /// payment and what it buys.</summary>
    public static void CommitTogether(Action writes) => store.CommitTogether(writes);

    /// <summary>True while progress is not reaching the disk (the store could not be opened for writing,
    /// or writes are failing); the game tells the player.</summary>
    public static bool notSaving => store.notSaving;

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => store.DeleteAll();

    /// <summary>Makes every write so far durable, also against a power loss.</summary>
    public static void Save() => store.Save();
}
