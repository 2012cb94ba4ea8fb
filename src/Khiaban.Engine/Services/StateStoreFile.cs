using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Khiaban.Engine.Services;

/// <summary>
/// The game's saved state: keys holding one 32-bit int, 32-bit float or string each, kept in one
/// SQLite file (<c>savedstate.db</c> in the device's data folder).
/// <para>
/// Every value is loaded into memory at open, so reads never touch the disk. Each Set writes memory
/// and then the file in its own committed transaction (WAL, synchronous NORMAL): it survives the
/// process being killed right after the call. <see cref="Save"/> checkpoints the WAL, which syncs
/// it, so every write so far also survives a power loss.
/// </para>
/// <para>
/// Keys are compared exactly (ordinal, case-sensitive, no trimming). Reading a key that holds a
/// value of another type gives the same default as an absent key (0, 0f or ""); writing replaces the
/// value whatever its type.
/// </para>
/// <para>
/// Writes that belong together (a payment and what it pays for) go through
/// <see cref="CommitTogether"/>: they reach the file in one transaction, all or none.
/// </para>
/// <para>
/// One store per data folder: the store holds the folder's <see cref="DataFolderLock"/> while it is
/// open. A store whose folder another copy of the game holds reads and writes nothing there
/// (<see cref="inUseElsewhere"/>).
/// </para>
/// <para>
/// Nothing here throws at the game. A file that is not a database, fails its quick check or has
/// another schema is moved aside to <c>savedstate.db.damaged-yyyyMMdd-HHmmss</c> (a unique name,
/// never overwriting a file) and a fresh store starts. Anything else that stops the file from being
/// opened for writing (a read-only folder, a file another program holds, a folder in place of the
/// -wal) is not damage: the store reads what the file holds, plays on it in memory and says so
/// (<see cref="notSaving"/>). A write that fails (disk full, read-only) logs an error, keeps its value
/// in memory and is tried again by the next <see cref="Save"/> or <see cref="Dispose"/>. Rows too big
/// to be this game's values are not read.
/// </para>
/// Main thread only.
/// </summary>
public sealed class StateStoreFile : IDisposable
{
    public const string FileName = "savedstate.db";

    /// <summary>The schema this code reads and writes, kept in <c>PRAGMA user_version</c>.</summary>
    internal const int SchemaVersion = 1;

    // How long opening waits for a file another process holds locked.
    private const int BusyTimeoutSeconds = 5;

    /// <summary>The biggest key and value (in bytes of UTF-8) a row may have to be read; nothing the
    /// game writes comes near them.</summary>
    internal const int MaxKeyBytes = 4 * 1024;
    internal const int MaxValueBytes = 1024 * 1024;

    // Rows that do not read are named one by one up to this many, then counted in one line.
    private const int NamedBadRows = 5;

    private const int TypeInt = 1;
    private const int TypeFloat = 2;
    private const int TypeString = 3;

    private readonly Dictionary<string, Entry> _values;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _deleteAllUnsaved;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParam, _typeParam, _valueParam;
    private bool _disposed;
    private DataFolderLock? _folderLock;
    private int _togetherDepth;
    private bool _saveAfterTogether;

    /// <summary>The store's file (also when the store could not use it and keeps memory only).</summary>
    public string path { get; }

    /// <summary>True when no file is behind the store: nothing is saved.</summary>
    internal bool isMemoryOnly => _connection is null;

    /// <summary>True while the game's progress is not reaching the file: the store could not open it
    /// for writing (it plays on what it read), or writes failed and wait for the next save.</summary>
    public bool notSaving => _connection is null || _togetherDepth == 0 && (_deleteAllUnsaved || _unsaved.Count > 0);

    /// <summary>True when another copy of the game holds the data folder: this store read nothing and
    /// writes nothing there.</summary>
    public bool inUseElsewhere { get; private init; }

    private StateStoreFile(string path, SqliteConnection? connection, Dictionary<string, Entry> values, DataFolderLock? folderLock = null)
    {
        this.path = path;
        _values = values;
        _connection = connection;
        _folderLock = folderLock;
        if (connection is null) return;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO state (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        _keyParam = _upsert.Parameters.AddWithValue("$key", "");
        _typeParam = _upsert.Parameters.AddWithValue("$type", 0);
        _valueParam = _upsert.Parameters.AddWithValue("$value", 0);
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/>, creating the folder if needed.
    /// Never throws: a damaged file is moved aside and a fresh store starts; a file that cannot be
    /// used at all gives a memory-only store.
    /// </summary>
    public static StateStoreFile Open(string dataDir) => Open(dataDir, BusyTimeoutSeconds);

    internal static StateStoreFile Open(string dataDir, int busyTimeoutSeconds)
    {
        string path = Path.Combine(string.IsNullOrEmpty(dataDir) ? "." : dataDir, FileName);
        string folder;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return NotSaving(path, null, $"cannot create the data folder '{dataDir}': {e.Message}");
        }

        switch (DataFolderLock.TryTake(folder, out var folderLock, out string lockReason))
        {
            case DataFolderLock.Outcome.HeldElsewhere:
                Log.Error($"saved state: the data folder '{folder}' is in use by another copy of the game; this one reads and saves nothing there");
                return new StateStoreFile(path, null, new Dictionary<string, Entry>(StringComparer.Ordinal)) { inUseElsewhere = true };
            case DataFolderLock.Outcome.Unavailable:
                Log.Warning($"saved state: cannot lock the data folder '{folder}' ({lockReason}); going on without the lock");
                break;
        }

        var first = TryOpen(path, busyTimeoutSeconds, folderLock);
        if (first.store is not null) return first.store;
        if (!first.damaged) return NotSaving(path, folderLock, $"cannot open '{path}' for writing ({first.reason}), left it as it is");

        string? asideAt = MoveAside(path, out string? moveError);
        if (asideAt is null)
            return NotSaving(path, folderLock, $"'{path}' cannot be read ({first.reason}) and could not be moved aside ({moveError})", readFile: false);
        Log.Error($"saved state '{path}' cannot be read ({first.reason}); moved it to '{asideAt}' and started a fresh store");

        var fresh = TryOpen(path, busyTimeoutSeconds, folderLock);
        if (fresh.store is not null) return fresh.store;
        return NotSaving(path, folderLock, $"cannot create a fresh '{path}' ({fresh.reason})", readFile: false);
    }

    /// <summary>A store that saves nothing: it plays on what the file holds (read without writing a
    /// byte, when <paramref name="readFile"/>), or on nothing.</summary>
    private static StateStoreFile NotSaving(string path, DataFolderLock? folderLock, string reason, bool readFile = true)
    {
        var values = readFile ? ReadWithoutWriting(path) : null;
        string read = values is { Count: > 0 } ? $"playing on the {values.Count} saved value(s) it holds" : "starting from nothing";
        Log.Error($"saved state: {reason}; {read}, and this session's progress will not be saved");
        return new StateStoreFile(path, null, values ?? new Dictionary<string, Entry>(StringComparer.Ordinal), folderLock);
    }

    /// <summary>The values of a file this store cannot open for writing, read without writing them:
    /// through a read-only connection (which also reads what the -wal holds), else as the file is on
    /// disk (ignoring locks and the -wal, which may be what is in the way); null when neither reads it.</summary>
    private static Dictionary<string, Entry>? ReadWithoutWriting(string path)
    {
        if (!File.Exists(path)) return null;
        string? problem = null;
        foreach (bool immutable in new[] { false, true })
        {
            try
            {
                string source = immutable ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path;
                using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = 1,
                }.ToString());
                connection.Open();
                var (schemaProblem, empty) = CheckSchema(connection);
                if (schemaProblem is not null) return null;
                return empty ? new Dictionary<string, Entry>(StringComparer.Ordinal) : Load(connection, path);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException)
            {
                problem = e.Message;
            }
        }
        Log.Warning($"saved state '{path}' cannot be read either: {problem}");
        return null;
    }

    private readonly record struct OpenResult(StateStoreFile? store, bool damaged, string reason);

    private static OpenResult TryOpen(string path, int busyTimeoutSeconds, DataFolderLock? folderLock)
    {
        if (Directory.Exists(path)) return new OpenResult(null, true, "a folder stands in place of the file");
        // A file that is there is checked through a read-only connection first: a read-write one
        // checkpoints and deletes the -wal when it closes, and a damaged file is set aside untouched.
        bool checkedOk = false;
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            var (damage, ok) = Inspect(path, busyTimeoutSeconds);
            if (damage is not null) return new OpenResult(null, true, damage);
            checkedOk = ok;
        }

        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(ConnectionText(path, SqliteOpenMode.ReadWriteCreate, busyTimeoutSeconds));
            connection.Open();
            // Not kept in the file: every connection sets it again.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (!checkedOk)
            {
                string check = QuickCheck(connection);
                if (check != "ok") return Fail(connection, damaged: true, check);
            }
            var (schemaProblem, empty) = CheckSchema(connection);
            if (schemaProblem is not null) return Fail(connection, damaged: true, schemaProblem);
            // SQLite opens a file it may not write read-only without a word; every write would fail.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                return Fail(connection, damaged: false, "the file or its folder is read-only");
            UseWal(connection, path);
            if (empty && CreateSchema(connection) is { } raceProblem) return Fail(connection, damaged: true, raceProblem);

            var values = Load(connection, path);
            return new OpenResult(new StateStoreFile(path, connection, values, folderLock), false, "");
        }
        catch (SqliteException e)
        {
            return Fail(connection, IsDamage(e), Describe(e));
        }
        catch (Exception e)
        {
            // Not the file's fault (no native SQLite, no access): leave the file as it is.
            return Fail(connection, damaged: false, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>What is wrong with the file, or null when nothing is (ok true) or when a read-only
    /// look cannot tell (ok false: the read-write open decides).</summary>
    private static (string? damage, bool ok) Inspect(string path, int busyTimeoutSeconds)
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionText(path, SqliteOpenMode.ReadOnly, busyTimeoutSeconds));
            connection.Open();
            string check = QuickCheck(connection);
            if (check != "ok") return (check, false);
            var (schemaProblem, _) = CheckSchema(connection);
            return (schemaProblem, schemaProblem is null);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return (Describe(e), false);
        }
        catch (Exception)
        {
            return (null, false);
        }
    }

    private static string ConnectionText(string path, SqliteOpenMode mode, int busyTimeoutSeconds) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // One connection lives as long as the store; a pooled one would keep the file open
            // after Dispose (and stop a damaged file from being moved aside).
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();

    private static string QuickCheck(SqliteConnection connection)
    {
        string check = Scalar(connection, "PRAGMA quick_check")?.ToString() ?? "";
        return check == "ok" ? check : $"quick check: {FirstLine(check)}";
    }

    private static string Describe(SqliteException e) => e.Message.TrimEnd('.');

    private static OpenResult Fail(SqliteConnection? connection, bool damaged, string reason)
    {
        try { connection?.Dispose(); }
        catch (SqliteException) { }
        return new OpenResult(null, damaged, reason);
    }

    /// <summary>Errors that say the file's contents are not a store (as opposed to the machine: locks,
    /// permissions, the disk, a folder where the -wal should be, or a plain SQL error).</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        11 or 26 => true, // corrupt, not a database
        _ => false,
    };

    /// <summary>What is wrong with the file's schema (null when it is this game's), and whether the
    /// file is still empty.</summary>
    private static (string? problem, bool empty) CheckSchema(SqliteConnection connection)
    {
        // One statement reads both from one snapshot: another copy creating the store between two reads
        // would otherwise show its table without its version, which looks like another game's file.
        long version, objects;
        using (var both = connection.CreateCommand())
        {
            both.CommandText = "SELECT (SELECT user_version FROM pragma_user_version), (SELECT count(*) FROM sqlite_schema)";
            using var reader = both.ExecuteReader();
            reader.Read();
            version = reader.GetInt64(0);
            objects = reader.GetInt64(1);
        }
        if (version == 0 && objects == 0) return (null, true);
        if (version != SchemaVersion) return ($"schema version {version}, expected {SchemaVersion}", false);

        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT name FROM pragma_table_info('state') ORDER BY cid";
        var names = new List<string>();
        using (var reader = columns.ExecuteReader())
            while (reader.Read()) names.Add(reader.GetString(0));
        string found = string.Join(",", names);
        if (found == "key,type,value") return (null, false);
        return (names.Count == 0 ? "no table 'state'" : $"table 'state' has columns ({found}), expected (key,type,value)", false);
    }

    /// <summary>Makes the table of a new store. Another store opening the same new file at once may
    /// have made it first: the check is done again under the write lock, so only one creates it.
    /// Returns what is wrong when the file then holds something else.</summary>
    private static string? CreateSchema(SqliteConnection connection)
    {
        using (var create = connection.BeginTransaction(deferred: false))
        {
            long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema", create), CultureInfo.InvariantCulture);
            if (objects == 0)
            {
                Execute(connection, "CREATE TABLE IF NOT EXISTS state (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID", create);
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}", create);
            }
            create.Commit();
        }
        return CheckSchema(connection).problem;
    }

    private static void UseWal(SqliteConnection connection, string path)
    {
        // Kept in the file once set; asking again is cheap.
        string journal = Scalar(connection, "PRAGMA journal_mode = WAL")?.ToString() ?? "";
        if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"saved state '{path}' runs in journal mode '{journal}' instead of WAL");
    }

    private static Dictionary<string, Entry> Load(SqliteConnection connection, string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var select = connection.CreateCommand();
        // Sizes are asked of SQLite first, so a huge row is never brought into memory.
        select.CommandText =
            "SELECT CASE WHEN octet_length(key) <= $maxKey THEN key END, type, " +
            "CASE WHEN octet_length(value) <= $maxValue THEN value END, octet_length(key), octet_length(value) FROM state";
        select.Parameters.AddWithValue("$maxKey", MaxKeyBytes);
        select.Parameters.AddWithValue("$maxValue", MaxValueBytes);
        using var reader = select.ExecuteReader();
        int bad = 0;
        while (reader.Read())
        {
            object keyValue = reader.GetValue(0), typeValue = reader.GetValue(1), value = reader.GetValue(2);
            long keyBytes = reader.IsDBNull(3) ? 0 : reader.GetInt64(3), valueBytes = reader.IsDBNull(4) ? 0 : reader.GetInt64(4);
            Entry? entry = (typeValue, value) switch
            {
                (long type, string text) when type == TypeString => Entry.Of(text),
                (long type, long raw) when type == TypeInt && raw is >= int.MinValue and <= int.MaxValue => Entry.Of((int)raw),
                (long type, long raw) when type == TypeFloat && raw is >= int.MinValue and <= int.MaxValue =>
                    Entry.Of(BitConverter.Int32BitsToSingle((int)raw)),
                _ => null,
            };
            if (keyValue is not string key) { key = keyBytes > MaxKeyBytes ? $"({keyBytes} bytes)" : Convert.ToString(keyValue, CultureInfo.InvariantCulture) ?? ""; entry = null; }
            if (entry is { } e)
            {
                values[key] = e;
                continue;
            }
            if (++bad > NamedBadRows) continue;
            string why = valueBytes > MaxValueBytes || keyBytes > MaxKeyBytes
                ? $"a row of {keyBytes + valueBytes} bytes, too big to be a saved value"
                : $"an unreadable value (type {typeValue})";
            Log.Warning($"saved state '{path}': key '{Shorten(key)}' holds {why}; it reads as absent until written");
        }
        if (bad > NamedBadRows)
            Log.Warning($"saved state '{path}': {bad - NamedBadRows} more row(s) do not read either; they read as absent until written");
        return values;
    }

    private static string Shorten(string key) => key.Length <= 80 ? key : key[..80] + "…";

    public bool HasKey(string key) => key is not null && _values.ContainsKey(key);

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        key is not null && _values.TryGetValue(key, out var e) && e.type == TypeInt ? e.number : defaultValue;

    public float GetFloat(string key) =>
        key is not null && _values.TryGetValue(key, out var e) && e.type == TypeFloat
            ? BitConverter.Int32BitsToSingle(e.number)
            : 0f;

    /// <summary>The key's float; false when the key is absent or holds another type.</summary>
    public bool TryGetFloat(string key, out float value)
    {
        bool found = key is not null && _values.TryGetValue(key, out var e) && e.type == TypeFloat;
        value = found ? GetFloat(key!) : 0f;
        return found;
    }

    public string GetString(string key) =>
        key is not null && _values.TryGetValue(key, out var e) && e.type == TypeString ? e.text! : "";

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetFloat(string key, float value) => Set(key, Entry.Of(value));

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Log.Warning($"saved state: SetString('{key}', null) stores an empty string");
            value = "";
        }
        Set(key, Entry.Of(value));
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (!Usable("DeleteAll")) return;
        _values.Clear();
        _unsaved.Clear();
        _deleteAllUnsaved = false;
        if (_connection is null) return;
        if (_togetherDepth > 0)
        {
            _deleteAllUnsaved = true; // done with the rest at the end of the group
            return;
        }
        try
        {
            Execute(_connection, "DELETE FROM state");
        }
        catch (SqliteException e)
        {
            _deleteAllUnsaved = true;
            Log.Error($"saved state '{path}': removing every key failed, it is tried again at the next save: {e.Message}");
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> and puts every value it wrote into the file in one transaction:
    /// after a kill the file holds all of them or none. Reads inside see the new values at once. A
    /// <see cref="Save"/> inside is done once, after the commit. Groups may nest; the outermost commits.
    /// If the commit fails, the values stay in memory and the next save writes them, still together.
    /// </summary>
    public void CommitTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (!Usable("CommitTogether")) return;
        _togetherDepth++;
        try
        {
            writes();
        }
        finally
        {
            if (--_togetherDepth == 0 && _connection is not null && !_disposed)
            {
                bool save = _saveAfterTogether;
                _saveAfterTogether = false;
                if (save) Save();
                else WriteUnsaved();
            }
        }
    }

    /// <summary>Makes every write so far durable, also against a power loss.</summary>
    public void Save()
    {
        if (!Usable("Save") || _connection is null) return;
        if (_togetherDepth > 0)
        {
            _saveAfterTogether = true;
            return;
        }
        if (!WriteUnsaved()) return;
        try
        {
            // In WAL mode a checkpoint syncs the WAL, copies it into the database and syncs that.
            using var checkpoint = _connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(FULL)";
            using var reader = checkpoint.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) != 0)
                Log.Warning($"saved state '{path}': the checkpoint could not finish, another connection holds the file");
        }
        catch (SqliteException e)
        {
            Log.Error($"saved state '{path}': save failed: {e.Message}");
        }
    }

    /// <summary>Closes the file; every write so far is durable after this.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Save();
        if (_deleteAllUnsaved || _unsaved.Count > 0)
            Log.Error($"saved state '{path}': {_unsaved.Count} value(s){(_deleteAllUnsaved ? " and a delete-all" : "")} could not be written before closing");
        _disposed = true;
        try
        {
            _upsert?.Dispose();
            // Closing the last connection checkpoints the WAL into the database and syncs it.
            _connection?.Dispose();
        }
        catch (SqliteException e)
        {
            Log.Error($"saved state '{path}': closing failed: {e.Message}");
        }
        _upsert = null;
        _connection = null;
        _folderLock?.Dispose();
        _folderLock = null;
    }

    private void Set(string key, Entry entry)
    {
        if (key is null)
        {
            Log.Error("saved state: a value was written with a null key; it is ignored");
            return;
        }
        if (!Usable("Set")) return;
        // The same value again (a setting written every frame) needs no disk work.
        if (_values.TryGetValue(key, out var held) && held == entry && !_deleteAllUnsaved && !_unsaved.Contains(key))
            return;
        _values[key] = entry;
        if (_connection is null) return;
        if (_togetherDepth > 0) _unsaved.Add(key); // written with the rest at the end of the group
        else if (TryWrite(key, entry)) _unsaved.Remove(key);
        else _unsaved.Add(key);
    }

    private bool TryWrite(string key, Entry entry)
    {
        try
        {
            Bind(key, entry);
            _upsert!.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"saved state '{path}': writing '{key}' failed, it stays in memory and is tried again at the next save: {e.Message}");
            return false;
        }
    }

    private void Bind(string key, Entry entry)
    {
        _keyParam!.Value = key;
        _typeParam!.Value = entry.type;
        // Floats are kept as their 32-bit pattern: SQLite would turn NaN into NULL.
        _valueParam!.Value = entry.type == TypeString ? entry.text! : entry.number;
    }

    /// <summary>Writes what earlier failed; false when it failed again.</summary>
    private bool WriteUnsaved()
    {
        if (!_deleteAllUnsaved && _unsaved.Count == 0) return true;
        var connection = _connection!;
        try
        {
            using var transaction = connection.BeginTransaction();
            _upsert!.Transaction = transaction;
            IEnumerable<string> keys = _unsaved;
            if (_deleteAllUnsaved)
            {
                Execute(connection, "DELETE FROM state", transaction);
                keys = _values.Keys;
            }
            foreach (var key in keys)
            {
                Bind(key, _values[key]);
                _upsert.ExecuteNonQuery();
            }
            transaction.Commit();
            _unsaved.Clear();
            _deleteAllUnsaved = false;
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error($"saved state '{path}': writing {_unsaved.Count} unsaved value(s) failed; they stay in memory and are tried again at the next save: {e.Message}");
            return false;
        }
        finally
        {
            _upsert!.Transaction = null;
        }
    }

    private bool Usable(string operation)
    {
        if (!_disposed) return true;
        Log.Error($"saved state '{path}': {operation} after the store was closed is ignored");
        return false;
    }

    /// <summary>
    /// Moves the file and its -wal/-shm to <c>&lt;path&gt;.damaged-yyyyMMdd-HHmmss</c> (with -2, -3…
    /// when taken); returns the new path, or null with the reason when it could not be moved.
    /// </summary>
    private static string? MoveAside(string path, out string? error)
    {
        error = null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 1000; n++)
        {
            string target = $"{path}.damaged-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}";
            if (Exists(target) || Exists(target + "-wal") || Exists(target + "-shm")) continue;
            try
            {
                Move(path, target);
            }
            catch (IOException) when (Exists(target))
            {
                continue; // taken between the check and the move
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            {
                if (!Exists(path + suffix)) continue;
                try { Move(path + suffix, target + suffix); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The fresh store must not pick up the damaged file's log: delete what cannot be moved.
                    try { File.Delete(path + suffix); }
                    catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                    {
                        error = $"'{path + suffix}' could not be moved ({e.Message}) nor deleted ({e2.Message})";
                        return null;
                    }
                    Log.Warning($"saved state: could not move '{path + suffix}' aside ({e.Message}); deleted it");
                }
            }
            return target;
        }
        error = "no free name to move it to";
        return null;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    private static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>The first problem a quick check reports (it heads them with "*** in database main ***").</summary>
    private static string FirstLine(string text) =>
        text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith("***", StringComparison.Ordinal))
        ?? text.Trim();

    /// <summary>One stored value: an int, a float (as its bits) or a string.</summary>
    private readonly record struct Entry(int type, int number, string? text)
    {
        public static Entry Of(int value) => new(TypeInt, value, null);
        public static Entry Of(float value) => new(TypeFloat, BitConverter.SingleToInt32Bits(value), null);
        public static Entry Of(string value) => new(TypeString, 0, value);
    }
}
