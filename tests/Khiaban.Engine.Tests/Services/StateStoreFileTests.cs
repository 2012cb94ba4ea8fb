/*
 * Exercises StateStoreFile as a typed key-value store backed by savedstate.db: exact keys,
 * lossless values, type changes, deletion, and what happens when the file can't be written or
 * opened. The constructor opens a store in the TestDevice's data folder, and Reopen closes and
 * loads it again so that later reads come from the file and not from memory. Where the file itself
 * matters, ReadRaw or a separate SQLite connection looks at it from outside or locks it. Only one
 * store may use the folder at a time, so tests dispose _store before anything else opens it for
 * writing through a store.
 */
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.TestKit;
using Microsoft.Data.Sqlite;

namespace Khiaban.Engine.Tests.Services;

public sealed class StateStoreFileTests : IDisposable
{
    private readonly TestDevice _test = new();
    /// <summary>
    /// Replaced by Reopen and by tests that close and open the store themselves.
    /// </summary>
    private StateStoreFile _store;

    public StateStoreFileTests() => _store = StateStoreFile.Open(_test.dataDir);

    /// <summary>
    /// The store goes first because its file lies in the folder _test provides. Some tests have
    /// already closed _store, so a second Dispose must do no harm.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _test.Dispose();
    }

    /// <summary>
    /// Closing comes first: a second store opened on a folder still in use neither reads nor writes
    /// its file.
    /// </summary>
    private void Reopen()
    {
        _store.Dispose();
        _store = StateStoreFile.Open(_test.dataDir);
    }

    /// <summary>
    /// Bypasses the store's memory. Gives null when the key has no row, and integers come back as
    /// long, hence the 250L style of the expected values.
    /// </summary>
    private object? ReadRaw(string key) => StoreRaw.Read(_store.path, key);

    [Fact]
    public void AbsentKeysReadAsDefaults()
    {
        Assert.False(_store.HasKey("coins"));
        Assert.Equal(0, _store.GetInt("coins"));
        // A default given by the caller wins over the built-in 0.
        Assert.Equal(-3, _store.GetInt("coins", -3));
        Assert.Equal(0f, _store.GetFloat("coins"));
        Assert.Equal("", _store.GetString("coins"));
        Assert.Equal(Path.Combine(_test.dataDir, "savedstate.db"), _store.path);
        Assert.False(_store.isMemoryOnly);
    }

    /// <summary>
    /// Each row holds keys that a store ignoring case, trimming spaces or normalising letters or
    /// slashes would merge. The empty string is a key like any other.
    /// </summary>
    public static TheoryData<string[]> DistinctKeys => new()
    {
        new[] { "coins", "Coins", "COINS", " coins", "coins ", "coins\t" },
        new[] { "AlphaCar/Equiped/Fuel Injection", "AlphaCar/Equiped/Fuel  Injection", "AlphaCar/Equiped/fuel injection", "AlphaCar/Equiped" },
        new[] { "سکه", "سکه ", "ماشین/رنگ", "ي", "ی" }, // Arabic yeh and Persian yeh are different keys
        new[] { "", " ", "/", "//", "a/b", "a\\b" },
    };

    [Theory]
    [MemberData(nameof(DistinctKeys))]
    public void KeysAreComparedExactly(string[] keys)
    {
        // Values start at 1, so a lost key, which reads as 0, can't pass for a stored one. If two
        // keys were merged, the later value would show under the earlier key.
        for (int i = 0; i < keys.Length; i++) _store.SetInt(keys[i], i + 1);
        // The first pass reads the open store, the second what was loaded again from the file.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < keys.Length; i++)
            {
                Assert.True(_store.HasKey(keys[i]));
                Assert.Equal(i + 1, _store.GetInt(keys[i]));
            }
            Assert.False(_store.HasKey(keys[0] + "x"));
            Reopen();
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello")]
    [InlineData("مقدار ۱۲۳ — رنگ قرمز")]
    [InlineData("🚗💨 Khiaban")]
    [InlineData("line one\nline two\r\n\ttabbed")]
    [InlineData("a\0b")]
    [InlineData("'; DROP TABLE state; --")]
    public void StringsRoundTripThroughTheFile(string value)
    {
        // The inputs include a NUL in the middle, which must not cut the text short, and a quote
        // followed by SQL, which must stay plain text.
        _store.SetString("text", value);
        Assert.Equal(value, _store.GetString("text"));
        Reopen();
        Assert.Equal(value, _store.GetString("text"));
        Assert.True(_store.HasKey("text"));
    }

    [Fact]
    public void LongStringRoundTrips()
    {
        // Cycles through 30 consecutive characters from 'آ' on, two bytes each in UTF-8, so about
        // 40,000 bytes that cannot fit in one default-sized page.
        string value = string.Concat(Enumerable.Range(0, 20_000).Select(i => (char)('آ' + i % 30)));
        _store.SetString("long", value);
        Reopen();
        Assert.Equal(value, _store.GetString("long"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void IntsRoundTripThroughTheFile(int value)
    {
        _store.SetInt("n", value);
        Reopen();
        Assert.Equal(value, _store.GetInt("n"));
        // For the value 0 the line above would also pass if the key were missing; the unusual
        // default here would expose that.
        Assert.Equal(value, _store.GetInt("n", 12345));
    }

    [Theory]
    [InlineData(0x7FC00000)] // NaN
    [InlineData(unchecked((int)0xFFC00000))] // negative NaN
    [InlineData(0x7FC00123)] // NaN with a payload
    [InlineData(0x7F800000)] // +infinity
    [InlineData(unchecked((int)0xFF800000))] // -infinity
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x7F7FFFFF)] // largest finite
    [InlineData(0x3DCCCCCD)] // 0.1f
    [InlineData(0x3F800000)] // 1
    public void FloatsRoundTripBitForBit(int bits)
    {
        // Bits are compared because float equality takes -0 for 0 and can't tell one NaN from
        // another.
        float value = BitConverter.Int32BitsToSingle(bits);
        _store.SetFloat("f", value);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(_store.GetFloat("f")));
        Reopen();
        Assert.True(_store.HasKey("f"));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(_store.GetFloat("f")));
    }

    [Fact]
    public void WritingReplacesTheValueAlsoWithAnotherType()
    {
        // A key has one value of one type. Reading it as another type acts as if it were absent
        // and gives the default, with no conversion and no exception; the key goes from int to
        // text to float and back to int.
        _store.SetInt("x", 5);
        _store.SetInt("x", 6);
        Assert.Equal(6, _store.GetInt("x"));

        _store.SetString("x", "five");
        // Checked in memory first and then after a reload, so the old type must be gone from the
        // file too.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(_store.HasKey("x"));
            Assert.Equal("five", _store.GetString("x"));
            Assert.Equal(0, _store.GetInt("x"));
            Assert.Equal(7, _store.GetInt("x", 7));
            Assert.Equal(0f, _store.GetFloat("x"));
            Reopen();
        }

        _store.SetFloat("x", 2.5f);
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(2.5f, _store.GetFloat("x"));
            Assert.Equal("", _store.GetString("x"));
            Assert.Equal(0, _store.GetInt("x"));
            Reopen();
        }

        _store.SetInt("x", 9);
        Reopen();
        Assert.Equal(9, _store.GetInt("x"));
        Assert.Equal(0f, _store.GetFloat("x"));
    }

    [Fact]
    public void DeleteAllRemovesEveryKeyAndTheStoreKeepsWorking()
    {
        _store.SetInt("coins", 10);
        _store.SetFloat("volume", 0.5f);
        _store.SetString("name", "رضا");
        _store.DeleteAll();
        Assert.False(_store.HasKey("coins"));
        Assert.False(_store.HasKey("volume"));
        Assert.False(_store.HasKey("name"));

        // Written after the deletion and expected after Reopen, which shows that DeleteAll clears
        // the rows without harming the table or later writes.
        _store.SetInt("after", 1);
        Reopen();
        Assert.False(_store.HasKey("coins"));
        Assert.False(_store.HasKey("name"));
        Assert.Equal(1, _store.GetInt("after"));
    }

    [Fact]
    public void EveryWriteIsInTheFileWithoutSave()
    {
        _store.SetInt("coins", 250);
        _store.SetString("car", "AlphaCar");

        // Another reader sees the committed rows while the store is still open.
        Assert.Equal(250L, ReadRaw("coins"));
        Assert.Equal("AlphaCar", ReadRaw("car"));

        Reopen();
        Assert.Equal(250, _store.GetInt("coins"));
        Assert.Equal("AlphaCar", _store.GetString("car"));
    }

    [Fact]
    public void SaveCheckpointsTheLogIntoTheDatabase()
    {
        for (int i = 0; i < 50; i++) _store.SetInt("k" + i, i);
        _store.Save();
        // After the checkpoint the database alone holds every value: a copy of it without its
        // -wal file reads them all.
        string copy = Path.Combine(_test.dataDir, "copy.db");
        // Rows still only in the log would be missing from this copy, and the count would come out
        // below 50.
        File.Copy(_store.path, copy);
        using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM state";
        Assert.Equal(50L, count.ExecuteScalar());
    }

    [Fact]
    public void DisposedStoreIgnoresWritesWithAnError()
    {
        _store.SetInt("coins", 1);
        _store.Dispose();
        _test.ExpectError("after the store was closed");
        // The write is refused in memory as well: the read below, still answered after closing,
        // gives 1 and not 2.
        _store.SetInt("coins", 2);
        _store.Dispose();
        Assert.Equal(1, _store.GetInt("coins"));
        _store = StateStoreFile.Open(_test.dataDir);
        Assert.Equal(1, _store.GetInt("coins"));
    }

    [Fact]
    public void NullKeysAndValuesDoNotThrow()
    {
        _test.ExpectError("null key");
        string nullText = null!;
        Assert.False(_store.HasKey(nullText));
        // A null key reads as absent, so the caller's default comes back.
        Assert.Equal(4, _store.GetInt(nullText, 4));
        Assert.Equal("", _store.GetString(nullText));
        // Dropped with an error in the log.
        _store.SetInt(nullText, 1);
        // A null value is kept as an empty string, so the key exists afterwards.
        _store.SetString("name", nullText);
        Assert.True(_store.HasKey("name"));
        Assert.Equal("", _store.GetString("name"));
        Assert.True(_test.Logged(LogLevel.Error, "null key"));
    }

    [Fact]
    public void MissingDataFolderIsCreated()
    {
        // Several missing levels, with a space and a non-Latin letter in the names.
        string dir = Path.Combine(_test.dataDir, "a", "b c", "د");
        using (var store = StateStoreFile.Open(dir))
            store.SetString("where", dir);
        Assert.True(File.Exists(Path.Combine(dir, "savedstate.db")));
        using (var store = StateStoreFile.Open(dir))
            Assert.Equal(dir, store.GetString("where"));
    }

    [Fact]
    public void UnusableDataFolderGivesAMemoryOnlyStore()
    {
        // A plain file takes the place of a parent folder, so the data folder can't be created.
        // The store must then work from memory, and the blocking file must keep its text.
        string blocker = Path.Combine(_test.dataDir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        _test.ExpectError("will not be saved");

        using var store = StateStoreFile.Open(Path.Combine(blocker, "data"));
        Assert.True(store.isMemoryOnly);
        store.SetInt("coins", 3);
        store.SetFloat("speed", float.NaN);
        store.Save();
        Assert.Equal(3, store.GetInt("coins"));
        Assert.True(float.IsNaN(store.GetFloat("speed")));
        store.DeleteAll();
        Assert.False(store.HasKey("coins"));
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void AFileAnotherProcessHoldsIsLeftAloneAndTheStoreKeepsMemoryOnly()
    {
        _store.SetInt("coins", 9);
        _store.Dispose();
        using var holder = new SqliteConnection($"Data Source={_store.path};Pooling=False");
        holder.Open();
        using (var lockIt = holder.CreateCommand())
        {
            // Exclusive locking mode keeps the lock after the UPDATE has committed; in the normal
            // mode it would be released and the store could open the file.
            lockIt.CommandText = "PRAGMA locking_mode = EXCLUSIVE; UPDATE state SET value = 10 WHERE key = 'coins'";
            lockIt.ExecuteNonQuery();
        }
        _test.ExpectError("will not be saved");

        // The short timeout limits how long the test waits on the lock.
        using (var store = StateStoreFile.Open(_test.dataDir, busyTimeoutSeconds: 1))
        {
            Assert.True(store.isMemoryOnly);
            store.SetInt("coins", 11);
            Assert.Equal(11, store.GetInt("coins"));
        }
        Assert.True(_test.Logged(LogLevel.Error, $"'{_store.path}'"));
        holder.Close();

        // A locked file is not a damaged one, so it must not be moved.
        Assert.Empty(Directory.GetFiles(_test.dataDir, "*.damaged-*"));
        _store = StateStoreFile.Open(_test.dataDir);
        // 10 is what the holder wrote. A 9 would mean its update was lost, an 11 that the
        // memory-only store had reached the file.
        Assert.Equal(10, _store.GetInt("coins"));
    }

    [Fact]
    public void FailedWritesStayInMemoryAndTheNextSaveWritesThem()
    {
        _store.Dispose();
        // Opened again only for the shorter timeout, so that each blocked write gives up after
        // about a second.
        _store = StateStoreFile.Open(_test.dataDir, busyTimeoutSeconds: 1);
        _store.SetInt("kept", 1);
        _store.SetInt("replaced", 1);
        _test.ExpectError("failed");

        using (var blocker = new SqliteConnection($"Data Source={_store.path};Pooling=False"))
        {
            blocker.Open();
            using var transaction = blocker.BeginTransaction(deferred: false); // holds the write lock
            // Memory takes the new value even though the file refuses it, and the store has to
            // remember that the key is still unsaved.
            _store.SetInt("replaced", 2);
            _store.SetString("new", "تازه");
            Assert.Equal(2, _store.GetInt("replaced"));
            Assert.Equal("تازه", _store.GetString("new"));
            Assert.True(_test.Logged(LogLevel.Error, "writing 'new' failed"));

            _store.Save(); // still locked: fails again, keeps them
            transaction.Rollback();
        }

        // Writing the value it already holds in memory still writes it to the file.
        _store.SetInt("replaced", 2);
        Assert.Equal(2L, ReadRaw("replaced"));
        // A successful write of one key does not bring the other unsaved ones along; "new" waits
        // for Save.
        Assert.Null(ReadRaw("new"));

        _store.Save();
        Assert.Equal("تازه", ReadRaw("new"));
        Reopen();
        Assert.Equal(1, _store.GetInt("kept"));
        Assert.Equal(2, _store.GetInt("replaced"));
        Assert.Equal("تازه", _store.GetString("new"));
    }

    [Fact]
    public void FailedDeleteAllIsDoneByTheNextSave()
    {
        _store.Dispose();
        _store = StateStoreFile.Open(_test.dataDir, busyTimeoutSeconds: 1);
        _store.SetInt("old", 1);
        _test.ExpectError("failed");

        using (var blocker = new SqliteConnection($"Data Source={_store.path};Pooling=False"))
        {
            blocker.Open();
            using var transaction = blocker.BeginTransaction(deferred: false);
            // Both this and the next write fail, so two things are pending. The deletion has to
            // reach the file before "new" does, or it would wipe that value out.
            _store.DeleteAll();
            _store.SetInt("new", 2);
            transaction.Rollback();
        }
        Assert.False(_store.HasKey("old"));

        Reopen(); // Dispose saves what is still unsaved
        Assert.False(_store.HasKey("old"));
        Assert.Equal(2, _store.GetInt("new"));
    }

    [Fact]
    public void RowsThatDoNotReadAreAbsentAndTheRestLoads()
    {
        _store.SetInt("good", 7);
        _store.Dispose();
        using (var connection = new SqliteConnection($"Data Source={_store.path};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // Four ways for a row to be unreadable: text where an int belongs, a type number the
            // store doesn't know, 2 to the power of 40, which overflows an int, and a real number
            // where a float's bit pattern is stored as an integer.
            insert.CommandText =
                "INSERT INTO state (key, type, value) VALUES ('text as int', 1, 'seven'), " +
                "('unknown type', 9, 1), ('too big', 1, 1099511627776), ('real float', 2, 1.5)";
            insert.ExecuteNonQuery();
        }

        _store = StateStoreFile.Open(_test.dataDir);
        Assert.Equal(7, _store.GetInt("good"));
        foreach (var key in new[] { "text as int", "unknown type", "too big", "real float" })
        {
            Assert.False(_store.HasKey(key));
            Assert.True(_test.Logged(LogLevel.Warning, $"'{key}'"), key);
        }
        // The bad row is still in the table under this key, so the write must replace it, not
        // clash with it.
        _store.SetInt("text as int", 8);
        Reopen();
        Assert.Equal(8, _store.GetInt("text as int"));
    }

    [Fact]
    public void FacadeUsesTheCurrentDevicesStore()
    {
        // The device's own store uses the same folder, so this one has to let go of it first.
        _store.Dispose();
        _test.device.MakeCurrent();
        SavedStateStore.SetInt("coins", 40);
        SavedStateStore.SetFloat("volume", 0.75f);
        SavedStateStore.SetString("AlphaCar/Equiped/Fuel Injection", "yes");
        SavedStateStore.Save();
        Assert.True(SavedStateStore.HasKey("coins"));
        Assert.Equal(40, SavedStateStore.GetInt("coins"));
        Assert.Equal(-1, SavedStateStore.GetInt("gems", -1));
        Assert.Equal(0.75f, SavedStateStore.GetFloat("volume"));
        // Read through the device's store object, to show that the static class works on that
        // store and not on one of its own.
        Assert.Equal("yes", _test.device.store.GetString("AlphaCar/Equiped/Fuel Injection"));

        _test.device.Dispose(); // closes the store
        _store = StateStoreFile.Open(_test.dataDir);
        Assert.Equal(40, _store.GetInt("coins"));
        Assert.Equal("yes", _store.GetString("AlphaCar/Equiped/Fuel Injection"));
    }
}
