/*
 * Checks how StateStoreFile.Open recovers when something other than a readable store of its own
 * version sits at savedstate.db. Each test plants a file or folder at dbPath, opens the store
 * there, and then checks two sides: the new store really saves, and the old content is still whole
 * under a ".damaged-" name. MakeDamaged builds the bad files, partly by spoiling a real store and
 * partly by writing foreign databases, and AsideFiles finds what was moved. The last test marks
 * the limit, where an empty file counts as new and nothing is moved.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.TestKit;
using Microsoft.Data.Sqlite;

namespace Khiaban.Engine.Tests.Services;

public sealed class StateStoreDamageTests : IDisposable
{
    /// <summary>
    /// Date, time and an optional number for name clashes. The closing anchor keeps "-wal" and
    /// "-shm" companions out, so one moved database counts once in AsideFiles.
    /// </summary>
    private static readonly Regex AsideName = new(@"^savedstate\.db\.damaged-\d{8}-\d{6}(-\d+)?$");

    private readonly TestDevice _test = new();
    private string dbPath => Path.Combine(_test.dataDir, "savedstate.db");

    public StateStoreDamageTests() => _test.ExpectError("and started a fresh store");

    public void Dispose() => _test.Dispose();

    public static TheoryData<string> DamagedFiles => new()
    {
        "random bytes",
        "text file",
        "truncated store",
        "first page only",
        "overwritten page",
        "other game's tables",
        "our version number on other tables",
        "newer schema version",
        "state table with other columns",
    };

    /// <summary>
    /// Every case must leave its file closed at dbPath, because the caller reads the bytes straight
    /// afterwards. The names have to match DamagedFiles; an unknown one throws instead of testing
    /// nothing.
    /// </summary>
    private void MakeDamaged(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[5000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(dbPath, bytes);
                break;
            case "text file":
                File.WriteAllText(dbPath, "coins=10\nname=رضا\n");
                break;
            case "truncated store":
                MakeBigStore();
                // The first page survives the cut, so the file still starts like a proper SQLite
                // database but lacks pages its header counts.
                using (var file = File.OpenWrite(dbPath)) file.SetLength(file.Length / 3);
                break;
            case "first page only":
                MakeBigStore();
                using (var file = File.OpenWrite(dbPath)) file.SetLength(4096);
                break;
            case "overwritten page":
                MakeBigStore();
                using (var file = File.OpenWrite(dbPath))
                {
                    // With SQLite's default 4096-byte pages this lands 8 bytes into the second
                    // page, and 3000 bytes end before the third. The header and schema on the
                    // first page stay readable, so the damage shows only when the data is read.
                    file.Position = 4096 + 8;
                    var junk = new byte[3000];
                    new Random(3).NextBytes(junk);
                    file.Write(junk);
                }
                break;
            case "other game's tables":
                // Version 0 is also what a brand-new database reports, so only the foreign table
                // tells this file from an empty one.
                MakeDatabase(0, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "our version number on other tables":
                MakeDatabase(1, "CREATE TABLE scores (name TEXT, points INTEGER)");
                break;
            case "newer schema version":
                // The columns are the ones the store uses, so the version number alone must get
                // this file moved.
                MakeDatabase(StateStoreFile.SchemaVersion + 1,
                    "CREATE TABLE state (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID");
                break;
            case "state table with other columns":
                // Here the version is right and a state table exists, but it has no type column.
                MakeDatabase(StateStoreFile.SchemaVersion, "CREATE TABLE state (key TEXT PRIMARY KEY, value)");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private void MakeBigStore()
    {
        using var store = StateStoreFile.Open(_test.dataDir);
        // Each value takes over 400 bytes in UTF-8, so 400 rows make more than 160,000 bytes, and
        // cutting to a third or to 4096 bytes surely loses rows.
        for (int i = 0; i < 400; i++) store.SetString("key " + i, new string('م', 200) + i);
    }

    private void MakeDatabase(int userVersion, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the store can move
        // it afterwards.
        using (var connection = new SqliteConnection($"Data Source={dbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql + $"; PRAGMA user_version = {userVersion.ToString(CultureInfo.InvariantCulture)};";
            command.ExecuteNonQuery();
        }
        // With no log beside it, the database file holds everything, and its bytes are the whole
        // original to compare later.
        Assert.False(File.Exists(dbPath + "-wal"));
    }

    /// <summary>
    /// Asks for file system entries, not only files, because a folder at dbPath is moved aside too.
    /// </summary>
    private string[] AsideFiles() =>
        Directory.GetFileSystemEntries(_test.dataDir).Select(Path.GetFileName).Where(n => AsideName.IsMatch(n!)).Order().ToArray()!;

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        MakeDamaged(kind);
        byte[] original = File.ReadAllBytes(dbPath);

        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            Assert.False(store.isMemoryOnly);
            // MakeBigStore wrote "key 1", so this shows that nothing is carried over from the
            // damaged file.
            Assert.False(store.HasKey("key 1"));
            store.SetString("after", "تازه");
        }

        var aside = Assert.Single(AsideFiles());
        string asidePath = Path.Combine(_test.dataDir, aside);
        Assert.Equal(original, File.ReadAllBytes(asidePath));
        Assert.Single(_test.log, e => e.level == LogLevel.Error
            && e.text.Contains($"'{dbPath}'", StringComparison.Ordinal)
            && e.text.Contains($"'{asidePath}'", StringComparison.Ordinal));

        // The replacement must open as a normal store: a second aside file or a second error would
        // mean it was judged damaged as well.
        using (var store = StateStoreFile.Open(_test.dataDir))
            Assert.Equal("تازه", store.GetString("after"));
        Assert.Single(AsideFiles());
        Assert.Equal(1, _test.device.log.Count(LogLevel.Error));
    }

    [Fact]
    public void SideFilesOfADamagedFileMoveWithIt()
    {
        MakeDamaged("overwritten page");
        // If these stayed behind, they would lie beside the fresh database under the very names
        // SQLite uses for its own log and index.
        File.WriteAllText(dbPath + "-wal", "old log");
        File.WriteAllText(dbPath + "-shm", "old index");

        using (var store = StateStoreFile.Open(_test.dataDir)) store.SetInt("coins", 5);

        string asidePath = Path.Combine(_test.dataDir, Assert.Single(AsideFiles()));
        Assert.Equal("old log", File.ReadAllText(asidePath + "-wal"));
        Assert.True(File.Exists(asidePath + "-shm")); // an index SQLite rebuilds: only its place matters
        using (var store = StateStoreFile.Open(_test.dataDir)) Assert.Equal(5, store.GetInt("coins"));
    }

    [Fact]
    public void ALaterDamagedFileNeverOverwritesAnEarlierOne()
    {
        // Take the names the next few seconds would give, so the store must pick others.
        var now = DateTime.Now;
        // Range(-1, 4) yields -1, 0, 1 and 2, so the names from one second before now to two
        // seconds after are occupied.
        var taken = Enumerable.Range(-1, 4)
            .Select(s => dbPath + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture))
            .ToArray();
        foreach (var name in taken) File.WriteAllText(name, "taken " + name);

        var contents = new List<byte[]>();
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(dbPath, $"damaged file number {round}");
            contents.Add(File.ReadAllBytes(dbPath));
            // Disposed at the end of each round, so the next round can write over dbPath.
            using var store = StateStoreFile.Open(_test.dataDir);
            Assert.False(store.isMemoryOnly);
        }

        foreach (var name in taken) Assert.Equal("taken " + name, File.ReadAllText(name));
        // The planted names match AsideName too, so seven entries are found and three remain
        // without the four taken ones.
        var moved = AsideFiles().Select(n => Path.Combine(_test.dataDir, n)).Except(taken).ToArray();
        Assert.Equal(3, moved.Length);
        var movedContents = moved.Select(File.ReadAllBytes).ToList();
        // Compared in any order, since the sorted names need not follow the rounds.
        foreach (var expected in contents) Assert.Contains(movedContents, m => m.SequenceEqual(expected));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsMovedAside()
    {
        Directory.CreateDirectory(dbPath);
        File.WriteAllText(Path.Combine(dbPath, "inside.txt"), "kept");

        using (var store = StateStoreFile.Open(_test.dataDir))
        {
            Assert.False(store.isMemoryOnly);
            store.SetInt("coins", 1);
        }

        string asidePath = Path.Combine(_test.dataDir, Assert.Single(AsideFiles()));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(asidePath, "inside.txt")));
        Assert.True(File.Exists(dbPath));
    }

    [Fact]
    public void AnEmptyFileIsTakenAsANewStore()
    {
        // SQLite treats a zero-length file as a valid empty database, so there is nothing to keep.
        File.WriteAllBytes(dbPath, Array.Empty<byte>());
        using (var store = StateStoreFile.Open(_test.dataDir)) store.SetInt("coins", 2);
        using (var store = StateStoreFile.Open(_test.dataDir)) Assert.Equal(2, store.GetInt("coins"));
        Assert.Empty(AsideFiles());
        Assert.Equal(0, _test.device.log.Count(LogLevel.Error));
    }
}
