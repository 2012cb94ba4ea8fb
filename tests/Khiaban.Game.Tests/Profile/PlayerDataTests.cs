/*
 * Drives PlayerData through a TestDevice and compares the component's fields with what
 * SavedStateStore holds. The usual path is to save some values, create the component in a scene or
 * directly on the device, run a frame, then act on the profile. Values have to be saved before the
 * component is created, because loading and the welcome grant happen by the end of that first
 * frame. PlayerDataTests covers loading, the single surviving instance, graphics settings and
 * fuel, while PlayerDataSavingTests covers the limits of the balance and a grant interrupted by a
 * failing disk.
 */
using Khiaban.Engine;
using Khiaban.Engine.Physics;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Profile;

public class PlayerDataTests
{
    /// <summary>Loads a scene that carries a profile object (beside another component, so the whole object
    /// is seen to go or stay) and runs its first frame.</summary>
    private static PlayerData Scene(TestDevice t, string name)
    {
        // Filled by the load callback and captured outside it. The reference is handed back even
        // when the component was removed during the frame, which lets a test check that its
        // gameObject has turned false.
        PlayerData? profile = null;
        t.Load(name, _ =>
        {
            var go = new GameObject(ObjectNames.PlayerData);
            go.AddComponent<BoxCollider>();
            profile = go.AddComponent<PlayerData>();
        });
        t.Tick();
        return profile!;
    }

    [Fact]
    public void A_fresh_installation_gets_chapter_one_and_1500_coins_kept_on_disk_and_the_next_start_grants_nothing()
    {
        string dir = TempDir.Make("khiaban-profile");
        try
        {
            // Each device is disposed before the next one opens the same folder, so the second
            // start can only know what the first one left on disk.
            using (var first = new TestDevice(dir))
            {
                var profile = Scene(first, "Start");
                Assert.Equal(1500, profile.coins);
                Assert.Equal(1, profile.levelChapter);
                Assert.Equal(1500, SavedStateStore.GetInt(SaveKeys.Coins));
                Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.Chapter));
                // Tickets are not part of the grant: the key stays absent and the property reads 0
                // for it.
                Assert.False(SavedStateStore.HasKey(SaveKeys.Tickets));
                Assert.Equal(0, profile.Tickets);
                // the constructor's defaults
                Assert.Equal("شما", profile.playerName);
                Assert.Equal(70, profile.fuelPrice);
                Assert.Equal(PlayerProgressStatus.FreeRide, profile.playerStatus);
                Assert.Null(profile.car);
                Assert.Null(profile.carPrefab);
            }
            using (var second = new TestDevice(dir))
            {
                var profile = Scene(second, "Start");
                // A grant added a second time on top of the saved balance would show here as 3000.
                Assert.Equal(1500, profile.coins);
                Assert.Equal(1500, SavedStateStore.GetInt(SaveKeys.Coins));
            }
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Theory]
    [InlineData(250, 3, 7, 250, 3, 7)]
    [InlineData(-40, 1, 0, -40, 1, 0)] // a balance below zero is loaded as it is
    [InlineData(0, 2, null, 0, 2, 0)]  // no tickets saved
    public void A_returning_player_gets_the_saved_numbers_and_no_grant(int coins, int chapter, int? tickets, int wantCoins, int wantChapter, int wantTickets)
    {
        using var t = new TestDevice();
        // Saved ahead of the scene, so the profile finds a chapter and a balance and counts as a
        // returning player.
        SavedStateStore.SetInt(SaveKeys.Coins, coins);
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        // A null row leaves the key out altogether instead of saving 0, which makes the third row
        // a test of the missing key.
        if (tickets is { } n) SavedStateStore.SetInt(SaveKeys.Tickets, n);
        var profile = Scene(t, "Garage");
        Assert.Equal(wantCoins, profile.coins);
        Assert.Equal(wantChapter, profile.levelChapter);
        Assert.Equal(wantTickets, profile.Tickets);
        Assert.Equal(coins, SavedStateStore.GetInt(SaveKeys.Coins));
        // Even the balance of -40 has to load silently, since being in debt is a legal state.
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_saved_chapter_below_one_plays_chapter_one_with_a_warning_and_stays_saved(int chapter)
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt(SaveKeys.Coins, 90);
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        var profile = Scene(t, "Garage");
        // The correction lives in memory only: the field becomes 1 while the store keeps 0 or -3,
        // as checked below.
        Assert.Equal(1, profile.levelChapter);
        // A bad chapter does not turn the player into a new one: the 90 coins are neither replaced
        // by 1500 nor raised to 1590.
        Assert.Equal(90, profile.coins);
        Assert.Equal(chapter, SavedStateStore.GetInt(SaveKeys.Chapter));
        Assert.True(t.Logged(LogLevel.Warning, $"the saved chapter is {chapter}"));
    }

    [Fact]
    public void Paying_more_than_the_balance_stores_the_negative_balance_and_with_no_garage_nothing_else_happens()
    {
        using var t = new TestDevice();
        var profile = Scene(t, "Start");
        // Baseline for the last check: neither payment may log a line. The balance goes 1500 -
        // 2000 = -500, then -500 + 40 = -460, and is stored after each step.
        int lines = t.log.Count;
        profile.AddCoin(-2000);
        Assert.Equal(-500, profile.coins);
        Assert.Equal(-500, profile.Coins);
        Assert.Equal(-500, SavedStateStore.GetInt(SaveKeys.Coins));
        profile.AddCoin(40);
        Assert.Equal(-460, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal(lines, t.log.Count);
    }

    [Fact]
    public void A_later_scene_s_own_profile_removes_its_object_and_the_first_keeps_its_car_and_numbers()
    {
        using var t = new TestDevice();
        var first = Scene(t, "Start");
        var car = new GameObject("the player's car");
        // Moved to the persistent scene so that the car outlives the load of the second scene, as
        // the profile itself does.
        EngineObject.DontDestroyOnLoad(car);
        var template = new Template("Hatch", _ => { });
        first.SetPlayerCar(car);
        first.SetPlayerCarPrefab(template);
        // Makes 1500 - 300 = 1200. The coins, tickets and chapter all move away from their
        // starting values, so a copy that reset or reloaded the wrong numbers would be noticed.
        first.AddCoin(-300);
        first.Tickets = 4;
        first.LevelChapter = 2;

        // the player changes the saved quality; a copy brought by the next scene must not apply it
        SavedStateStore.SetInt(SaveKeys.Quality, 5);
        var copy = Scene(t, "Garage");
        // The copy's whole object is gone after one frame, collider included, while the static
        // self still points to the first profile.
        Assert.False(copy.gameObject);
        Assert.Same(first, PlayerData.self);
        Assert.True(first.gameObject);
        Assert.Same(car, first.car);
        Assert.Same(template, first.carPrefab);
        Assert.Equal(1200, first.coins);
        Assert.Equal(1200, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal(2, first.levelChapter);
        Assert.Equal(4, first.Tickets);
        // Level 2 is the default that the first profile applied when nothing was saved. A 5 here
        // would mean the copy had applied the saved level before it was removed.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal("DontDestroyOnLoad", first.gameObject.scene?.name); // the persistent scene
    }

    [Fact]
    public void Two_profiles_in_the_first_scene_of_a_fresh_installation_grant_the_welcome_coins_once()
    {
        using var t = new TestDevice();
        PlayerData? a = null, b = null;
        t.Load("Start", _ =>
        {
            // Creation order decides: the first component becomes self and the second one's object
            // is removed. The balance must then be 1500, not 3000 from two grants.
            a = new GameObject("one").AddComponent<PlayerData>();
            b = new GameObject("two").AddComponent<PlayerData>();
        });
        t.Tick(2);
        Assert.Same(a, PlayerData.self);
        Assert.False(b!.gameObject);
        Assert.Equal(1500, a!.coins);
        Assert.Equal(1500, SavedStateStore.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void At_creation_the_saved_quality_and_120_frames_a_second_without_vsync_are_applied()
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt(SaveKeys.Quality, 3);
        // Set to a value other than the expected 0, so the check proves that creating the profile
        // writes the setting.
        QualitySettings.vSyncCount = 2;
        Scene(t, "Start");
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Equal(120, Application.targetFrameRate);

        // nothing saved: the engine's default level, not the lowest
        using var fresh = new TestDevice();
        // The earlier device stays open until the method ends, so the static settings read below
        // have to follow the newest device.
        Scene(fresh, "Start");
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal("Medium", QualitySettings.names[QualitySettings.GetQualityLevel()]);

        // a saved lowest level is the player's choice and is kept
        using var lowest = new TestDevice();
        // A saved 0 must be told apart from a missing key: the first gives level 0, the second
        // gave level 2 just above.
        SavedStateStore.SetInt(SaveKeys.Quality, 0);
        Scene(lowest, "Start");
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData("SetVsync1", 1, -1)]
    [InlineData("SetVsync2", 2, -1)]
    [InlineData("SetVsync0_Default", 0, -1)]
    [InlineData("SetVsync0_60FPS", 0, 60)]
    [InlineData("SetVsync0_120FPS", 0, 120)]
    public void Each_frame_rate_preset_sets_vsync_and_the_target_frame_rate_and_saves_nothing(string preset, int vSync, int fps)
    {
        using var t = new TestDevice();
        var profile = Scene(t, "Start");
        // Neither 3 nor 30 is the result of a preset, so both checks fail unless the preset writes
        // both settings. Without this step SetVsync0_120FPS would pass on the values that creation
        // already applied.
        QualitySettings.vSyncCount = 3;
        Application.targetFrameRate = 30;
        Action apply = preset switch
        {
            "SetVsync1" => profile.SetVsync1,
            "SetVsync2" => profile.SetVsync2,
            "SetVsync0_Default" => profile.SetVsync0_Default,
            "SetVsync0_60FPS" => profile.SetVsync0_60FPS,
            "SetVsync0_120FPS" => profile.SetVsync0_120FPS,
            _ => throw new ArgumentException(preset),
        };
        apply();
        Assert.Equal(vSync, QualitySettings.vSyncCount);
        Assert.Equal(fps, Application.targetFrameRate);
        // The static properties and the device's own quality settings have to agree.
        Assert.Equal(vSync, t.device.quality.vSyncCount);
        Assert.Equal(fps, t.device.quality.targetFrameRate);
        Assert.False(SavedStateStore.HasKey(SaveKeys.Quality));
    }

    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(9, 5, true)]  // above the top level: the top level
    [InlineData(-1, 0, true)]
    public void SetQuality_sets_the_engine_s_level_and_an_unknown_level_warns(int q, int level, bool warns)
    {
        using var t = new TestDevice();
        var profile = Scene(t, "Start");
        profile.SetQuality(q);
        // Levels run from 0 to 5 and others are pulled to the nearer end: 9 becomes 5 and -1
        // becomes 0.
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // Compared in both directions: the two valid levels must also stay free of the warning.
        Assert.Equal(warns, t.Logged(LogLevel.Warning, $"there is no graphics quality {q}"));
        Assert.False(SavedStateStore.HasKey(SaveKeys.Quality));
    }

    [Fact]
    public void AddFuel_fills_the_current_car_s_tank_and_without_a_car_only_warns()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        PlayerData? profile = null;
        t.device.Build(() => profile = new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>());
        t.Tick();

        // Comes before SetPlayerCar on purpose: with no car the call must return after a warning
        // instead of throwing.
        profile!.AddFuel(2f);
        Assert.True(t.Logged(LogLevel.Warning, "with no car to fill"));

        profile.SetPlayerCar(car.gameObject);
        float before = car.fuel.fuel;
        float room = car.fuel.fuelTank - before;
        // Guards the exact check below. With less than 1 of room the tank would cap the addition,
        // and the test would fail because of the car's setup.
        Assert.True(room > 1f, $"the test car's tank has only {room} of room");
        profile.AddFuel(1f);
        Assert.Equal(before + 1f, car.fuel.fuel, 4);
        // The new level is saved at once, under the car model's own key, here \"Tester/fuel\".
        Assert.Equal(car.fuel.fuel, SavedStateStore.GetFloat(SaveKeys.Fuel("Tester")), 4);
        // Far more than the remaining room: the level has to stop at fuelTank.
        profile.AddFuel(1000f);
        Assert.Equal(car.fuel.fuelTank, car.fuel.fuel, 4);
    }
}

/// <summary>
/// Covers how the balance is stored at its limits and when a write fails. Both tests build the
/// profile straight on the device, without loading a scene, and use the literal key names, which
/// are also the names StoreFault needs.
/// </summary>
public class PlayerDataSavingTests
{
    [Theory]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void Coins_stop_at_the_ends_of_the_range_instead_of_wrapping(int coins, int add, int expected)
    {
        using var t = new TestDevice();
        // With chapter and coins both saved the profile counts as a returning one, so no welcome
        // coins disturb the balance under test.
        SavedStateStore.SetInt(SaveKeys.Chapter, 1);
        SavedStateStore.SetInt("coins", coins);
        PlayerData? profile = null;
        t.device.Build(() => profile = new GameObject("PlayerData").AddComponent<PlayerData>());
        t.Tick();
        profile!.AddCoin(add);
        Assert.Equal(expected, profile.coins);
        Assert.Equal(expected, SavedStateStore.GetInt("coins"));
        Assert.True(t.Logged(LogLevel.Warning, "beyond what the balance holds"));
    }

    [Fact]
    public void The_new_player_s_chapter_and_welcome_coins_reach_the_disk_together_or_not_at_all()
    {
        string dir = TempDir.Make("khiaban-grant");
        try
        {
            using (var first = new TestDevice(dir))
            {
                // Touching the store first has it set up its file, because the trigger made next
                // can only be created on an existing state table.
                _ = first.device.store;
                // the disk dies right before the coins are written
                SaveData.StoreFault.FailWritesOf(dir, "coins");
                // Two failures are announced in advance: the grant's own write, and the last
                // attempt on closing, which meets the same trigger because it is cleared only
                // after this device is disposed.
                first.ExpectError("the disk died");
                first.ExpectError("could not be written before closing");
                PlayerData? profile = null;
                first.device.Build(() => profile = new GameObject("PlayerData").AddComponent<PlayerData>());
                first.Tick();
                // The player keeps the coins for this session even though the disk refused them.
                Assert.Equal(1500, profile!.coins);
                // nothing of the grant is in the file: the profile is still a new one there
                Assert.Null(SaveData.StoreFault.ReadRaw(dir, "chapter"));
                Assert.Null(SaveData.StoreFault.ReadRaw(dir, "coins"));
            }
            SaveData.StoreFault.Clear(dir);
            using (var second = new TestDevice(dir))
            {
                PlayerData? profile = null;
                second.device.Build(() => profile = new GameObject("PlayerData").AddComponent<PlayerData>());
                second.Tick();
                Assert.Equal(1500, profile!.coins);
                Assert.Equal(1, SavedStateStore.GetInt("chapter"));
            }
            // Read after the second device has closed. SQLite hands integers back as long, and a
            // boxed int 1500 would not equal it, hence the L suffix.
            Assert.Equal(1500L, SaveData.StoreFault.ReadRaw(dir, "coins"));
        }
        finally { TempDir.Delete(dir); }
    }
}
