/*
 * Covers who may write the saved file and when: a second store on one folder, a store that can
 * read but not save, grouped writes, and rows too big or too many to report one by one. Most tests
 * compare what the store says from memory with what ReadRaw finds in the file, since the two are
 * meant to differ while a group is open or saving is impossible. Reopening the folder at the end
 * shows which values lasted.
 */
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.TestKit;
using Microsoft.Data.Sqlite;

namespace Khiaban.Engine.Tests.Services;

/// <summary>One store per data folder, writes that belong together, and a store that cannot write.</summary>
public sealed class StateStoreSharingTests : IDisposable
{
    private readonly TestDevice _test = new();
    private string dbPath => Path.Combine(_test.dataDir, StateStoreFile.FileName);

    public void Dispose() => _test.Dispose();

    private object? ReadRaw(string key) => StoreRaw.Read(dbPath, key);

    [Fact]
    public void ASecondStoreOnOneFolderReadsAndWritesNothingUntilTheFirstCloses()
    {
        _test.ExpectError("in use by another copy");
        using (var first = StateStoreFile.Open(_test.dataDir))
        {
            first.SetInt("coins", 1000);
            using (var second = StateStoreFile.Open(_test.dataDir))
            {
                // The second store is usable but cut off: it doesn't even show the saved coins,
                // and its 1174 must not reach the file.
                Assert.True(second.inUseElsewhere);
                Assert.True(second.notSaving);
                Assert.False(second.HasKey("coins"));
                second.SetInt("coins", 1174);
                second.Save();
            }
            Assert.Equal(1000L, ReadRaw("coins"));
            Assert.False(first.notSaving);
            // Closing the second store must not end the first one's hold on the folder, so this
            // write still counts and is what the third store reads.
            first.SetInt("coins", 1180);
        }
        Assert.True(_test.Logged(LogLevel.Error, $"'{_test.dataDir}' is in use by another copy of the game"));

        using var third = StateStoreFile.Open(_test.dataDir);
        Assert.False(third.inUseElsewhere);
        Assert.Equal(1180, third.GetInt("coins"));
    }

    [Fact]
    public void AFolderInPlaceOfTheLogIsNotDamage_TheStorePlaysOnWhatItReadAndSavesNothing()
    {
        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            store.SetInt("coins", 2400);
            store.SetInt("chapter", 3);
        }
        // A clean close leaves no log behind, so the name is free for the folder created below.
        Assert.False(File.Exists(dbPath + "-wal"));
        byte[] before = File.ReadAllBytes(dbPath);
        // SQLite needs this name for its log, so the database can't be opened for writing although
        // its own content is sound.
        Directory.CreateDirectory(dbPath + "-wal");
        _test.ExpectError("will not be saved");

        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            Assert.True(store.notSaving);
            Assert.False(store.inUseElsewhere);
            Assert.Equal(2400, store.GetInt("coins"));
            Assert.Equal(3, store.GetInt("chapter"));
            // Changes memory only. The file stays the same byte for byte, and the next good open
            // gives 2400 again.
            store.SetInt("coins", 2300);
            Assert.Equal(2300, store.GetInt("coins"));
            store.Save();
        }
        Assert.True(_test.Logged(LogLevel.Error, "playing on the 2 saved value(s)"));
        Assert.Empty(Directory.GetFileSystemEntries(_test.dataDir, "*.damaged-*"));
        Assert.Equal(before, File.ReadAllBytes(dbPath));

        Directory.Delete(dbPath + "-wal");
        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            Assert.False(store.notSaving);
            Assert.Equal(2400, store.GetInt("coins"));
        }
    }

    [Fact]
    public void WritesMadeTogetherReachTheFileInOneCommit()
    {
        using var store = StateStoreFile.Open(_test.dataDir, busyTimeoutSeconds: 1);
        store.SetInt("coins", 1500);
        store.CommitTogether(() =>
        {
            store.SetInt("coins", 1430);
            store.Save(); // deferred to the end of the group
            Assert.Equal(1430, store.GetInt("coins")); // reads see it at once
            Assert.Equal(1500L, ReadRaw("coins"));     // the file does not, yet
            // Its end must not commit anything by itself, or the first half of the outer group
            // could reach the file without the rest.
            store.CommitTogether(() => store.SetFloat("Sahand/fuel", 6f));
            Assert.Null(ReadRaw("Sahand/fuel"));       // an inner group commits with the outer one
        });
        Assert.Equal(1430L, ReadRaw("coins"));
        // Floats are stored as the integer of their bits, and SQLite returns that as a long.
        Assert.Equal(BitConverter.SingleToInt32Bits(6f), Convert.ToInt32(ReadRaw("Sahand/fuel")));
        // Has to come before the next writes, because Checkpointed looks for exactly 1430.
        Assert.True(Checkpointed());

        // A group whose commit fails keeps its values in memory; the next save writes them, together.
        _test.ExpectError("unsaved value(s) failed");
        using (var blocker = new SqliteConnection($"Data Source={dbPath};Pooling=False"))
        {
            blocker.Open();
            using var transaction = blocker.BeginTransaction(deferred: false);
            store.CommitTogether(() =>
            {
                store.SetInt("coins", 1360);
                store.SetFloat("Sahand/fuel", 7f);
            });
            // Stays true from the failed commit until a later Save succeeds, while reads already
            // give the new values.
            Assert.True(store.notSaving);
            Assert.Equal(1360, store.GetInt("coins"));
            transaction.Rollback();
        }
        // Nothing of the failed group is in the file, and the released lock alone does not trigger
        // a retry.
        Assert.Equal(1430L, ReadRaw("coins"));
        store.Save();
        Assert.False(store.notSaving);
        Assert.Equal(1360L, ReadRaw("coins"));
        Assert.Equal(BitConverter.SingleToInt32Bits(7f), Convert.ToInt32(ReadRaw("Sahand/fuel")));
    }

    // The group's Save ran: the log was copied into the database (nothing left to replay).
    private bool Checkpointed()
    {
        // With immutable=1 SQLite reads the database file alone and ignores any -wal beside it, so
        // a value still only in the log would not be seen.
        using var connection = new SqliteConnection($"Data Source=file:{dbPath}?immutable=1;Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM state WHERE key = 'coins'";
        return Convert.ToInt64(select.ExecuteScalar()) == 1430L;
    }

    [Fact]
    public void HugeRowsAreNotReadAndManyBadRowsAreSummarised()
    {
        using (var store = StateStoreFile.Open(_test.dataDir)) store.SetInt("coins", 5);
        using (var connection = new SqliteConnection($"Data Source={dbPath};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            // Adds 42 bad rows: one value too long, one key too long, and 40 with an unknown type.
            // The "zz bad" prefix sorts those 40 behind 'huge', which must be among the rows named
            // one by one.
            insert.CommandText =
                "INSERT INTO state (key, type, value) VALUES ('huge', 3, $huge), ($hugeKey, 1, 1);" +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 40) " +
                "INSERT INTO state (key, type, value) SELECT 'zz bad ' || i, 9, i FROM n";
            // One byte over the limit, as 'x' takes a single byte in UTF-8.
            insert.Parameters.AddWithValue("$huge", new string('x', StateStoreFile.MaxValueBytes + 1));
            insert.Parameters.AddWithValue("$hugeKey", new string('k', StateStoreFile.MaxKeyBytes + 1));
            insert.ExecuteNonQuery();
        }

        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            Assert.Equal(5, store.GetInt("coins"));
            Assert.False(store.HasKey("huge"));
            // The oversized row was skipped on loading but is still in the file, so this write has
            // to replace it.
            store.SetString("huge", "small now");
        }
        var warnings = _test.log.Where(e => e.level == LogLevel.Warning).Select(e => e.text).ToList();
        // Five rows get a warning each and a sixth line sums up the rest: 42 - 5 = 37.
        Assert.Equal(6, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'huge'") && w.Contains("too big"));
        Assert.Contains(warnings, w => w.Contains("37 more row(s)"));

        using (var store = StateStoreFile.Open(_test.dataDir)) Assert.Equal("small now", store.GetString("huge"));
    }
}
