/*
 * Checks the saving notice against a real SQLite store that is made to fail in two ways: one that
 * cannot be written from the start, and one whose writes fail for a while and then work again.
 * Both tests go through Start, which brings the game to the garage and hands back the notice whose
 * strip they watch.
 */
using Khiaban.Content;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.Engine.UI;
using Khiaban.TestKit;
using Microsoft.Data.Sqlite;

namespace Khiaban.Tests;

/// <summary>The notice at the foot of the screen while the game's progress is not being saved.</summary>
public class SavingNoticeTests
{
    /// <summary>
    /// Assert.Single also proves that the change of scene left exactly one notice, neither lost nor
    /// doubled.
    /// </summary>
    private static SavingNotice Start(TestDevice t)
    {
        GameContent.Register(t.device);
        t.device.LoadSceneNow(GameContent.StartScene);
        t.Tick(3); // on to the garage
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        return Assert.Single(EngineObject.FindObjectsOfType<SavingNotice>());
    }

    [Fact]
    public void A_store_that_cannot_be_written_shows_the_notice_over_every_scene_with_the_saved_progress()
    {
        string dir = TempDir.Make("khiaban-notice");
        try
        {
            // The store is filled and closed before the folder below takes the name of its log.
            using (var store = StateStoreFile.Open(dir))
            {
                store.SetInt("coins", 4321);
                store.SetInt("chapter", 2);
            }
            // SQLite keeps its write-ahead log under this name; a folder there stops it from
            // creating that file, while the saved data stays intact.
            Directory.CreateDirectory(Path.Combine(dir, StateStoreFile.FileName + "-wal"));
            using var t = new TestDevice(dir);
            t.ExpectError("will not be saved");
            var notice = Start(t);
            Assert.True(notice.strip!.activeSelf);
            Assert.Equal(SavingNotice.NoticeText, notice.strip.GetComponentInChildren<Text>()!.text);
            Assert.Equal(4321, Game.PlayerData.self!.coins); // the player's progress, not a new profile
        }
        finally { TempDir.Delete(dir); }
    }

    [Fact]
    public void The_notice_shows_while_writes_fail_and_goes_once_they_reach_the_disk()
    {
        using var t = new TestDevice();
        var notice = Start(t);
        Assert.False(notice.strip!.activeSelf);

        // the disk refuses the coins (a trigger in the file aborts their write)
        Sql(t, "CREATE TRIGGER fault BEFORE INSERT ON state WHEN NEW.key = 'coins' BEGIN SELECT RAISE(ABORT, 'the disk died'); END");
        // The error is announced before the write that causes it.
        t.ExpectError("the disk died");
        SavedStateStore.SetInt("coins", 7);
        t.Tick();
        Assert.True(notice.strip.activeSelf);
        // The coins are not set again: Save alone has to clear the failure, and the strip is read
        // after one more tick.
        Sql(t, "DROP TRIGGER fault");
        SavedStateStore.Save();
        t.Tick();
        Assert.False(notice.strip.activeSelf);
    }

    /// <summary>
    /// Changes the store's file through a second connection. A trigger is part of the database, so
    /// it also acts on the game's own writes. With pooling off, disposing the connection really
    /// closes the file.
    /// </summary>
    private static void Sql(TestDevice t, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={t.device.store.path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
