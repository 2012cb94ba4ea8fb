/*
 * Opens the garage with a chosen saved count and refill time, lets it ask a local server for the
 * time, and compares the labels and the saved state with what that answer should lead to. The
 * opening itself sets off the check, so the saved values and the server's faults are put in place
 * first. Later checks are set off by a reward or by the refresh button, with the server's clock
 * moved in between. Views left, refill time and coins are all read from SavedStateStore, and the
 * last test reads the database file beneath it through Sql.
 */
using Khiaban.Content.Tests.Showroom;
using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Ads;

/// <summary>The garage's daily allowance of shop ads against the game's real web server: the refill on the
/// server's clock, the count and countdown labels, three rewards in one period, a used-up allowance, and
/// every way the date-time check can fail.</summary>
public class ShopAllowanceTests
{
    /// <summary>
    /// The rows stand on both sides of each limit. A refill time equal to the server's now counts
    /// as reached, while half a minute to go shows 0h:0m and refills nothing. The label drops whole
    /// days: 1560 minutes are 26 hours and show as 2h:0m. 1439.9833333 minutes are 23:59:59, and
    /// the seconds are cut off, not rounded up. A refilled allowance leaves the timer label empty.
    /// </summary>
    public static TheoryData<string, string?, int, string, string, bool> Checks() => new()
    {
        // case, saved refill time (minutes from the server's now; null: none saved), saved count,
        // the timer label, the count label, whether the allowance was refilled
        { "fresh installation", null, -1, "", "5 / 5", true },
        { "3 h 5 min to go", "185", 2, "3h:5m", "5 / 2", false },
        { "half a minute to go", "0.5", 0, "0h:0m", "5 / 0", false },
        { "a second short of a day", "1439.9833333", 4, "23h:59m", "5 / 4", false },
        { "a day and 2 h (the clock went back): days not shown", "1560", 3, "2h:0m", "5 / 3", false },
        { "the refill time is now", "0", 0, "", "5 / 5", true },
        { "the refill time has passed", "-1", 1, "", "5 / 5", true },
        { "the saved time is not a time", "garbage", 2, "", "5 / 5", true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_check_on_the_servers_clock_refills_the_allowance_or_counts_down_to_the_refill(
        string name, string? minutes, int count, string timer, string countLabel, bool refilled)
    {
        using var rig = new AdRig();
        if (minutes == "garbage") SavedStateStore.SetString(SaveKeys.ShopAdTimer, "not a time");
        else if (minutes is not null)
            SavedStateStore.SetString(SaveKeys.ShopAdTimer, Adman.TimerText(AdRig.Now.AddMinutes(double.Parse(minutes, System.Globalization.CultureInfo.InvariantCulture))));
        // A count of -1 leaves the key unwritten, as on a first start; 0 is a real value, a
        // used-up allowance, and must be stored.
        if (count >= 0) SavedStateStore.SetInt(SaveKeys.ShopAdCount, count);
        string before = SavedStateStore.GetString(SaveKeys.ShopAdTimer);

        var g = rig.OpenGarage();
        Assert.Equal(countLabel, g.dailyAdWatchCount_Text!.text);
        Assert.Equal(timer, g.dailyAdWatchTimer_Text!.text);
        Assert.Equal(AdRig.Now, Adman.singleton!.serverDateTime);
        if (refilled)
        {
            Assert.Equal(5, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
            // The new refill time is a day from the server's now, not a day from the old refill
            // time, so a long absence does not leave the next refill already due.
            Assert.Equal(Adman.TimerText(AdRig.Now.AddDays(1)), SavedStateStore.GetString(SaveKeys.ShopAdTimer));
            Assert.True(g.dailyAdButton!.interactable);
        }
        else
        {
            Assert.Equal(count, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
            Assert.Equal(before, SavedStateStore.GetString(SaveKeys.ShopAdTimer));
        }
        // A saved time that cannot be read is worth a warning, but a missing one is not, since
        // that is how each new installation begins.
        Assert.Equal(minutes == "garbage" ? 1 : 0, rig.Warnings);
        // The name only labels the row in the test results; this line gives the parameter a use.
        Assert.NotNull(name);
    }

    [Fact]
    public void Three_shop_ads_watched_through_the_garage_button_pay_120_coins_and_leave_2_in_the_period()
    {
        using var rig = new AdRig();
        var g = rig.OpenGarage();
        int coins = PlayerData.self!.coins;
        // The three rounds bring 40, 80 and 120 coins, and the label goes from 5 / 4 over 5 / 3 to
        // 5 / 2. Label and coins are compared right after the ad, without waiting for another time
        // check.
        for (int i = 1; i <= 3; i++)
        {
            Click(rig.t, g.dailyAdButton!.gameObject);
            Assert.Equal(Adman.PreparingText, AdRig.Caption(g.dailyAdButton));
            rig.WatchToTheEnd();
            Assert.Equal(coins + 40 * i, PlayerData.self.coins);
            Assert.Equal($"5 / {5 - i}", g.dailyAdWatchCount_Text!.text);
        }
        Assert.Equal(2, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        Assert.Equal(coins + 120, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal((coins + 120).ToString(System.Globalization.CultureInfo.InvariantCulture), g.coins_Text!.text);
        // each reward checks the time again: the countdown runs to the refill a day after the first check
        rig.Until(() => g.dailyAdWatchTimer_Text!.text == "0h:0m", "the countdown was not shown after a reward");
        // The refill is exactly 24 hours away on the server's unmoved clock, and with the whole
        // day dropped that reads 0h:0m. The checks after the rewards must neither refill the count
        // nor push the refill time back.
        Assert.Equal("5 / 2", g.dailyAdWatchCount_Text!.text);
        Assert.Equal(Adman.TimerText(AdRig.Now.AddDays(1)), SavedStateStore.GetString(SaveKeys.ShopAdTimer));
        rig.Until(() => rig.server.server.shownAds.Count == 3, "the ads' ends were not reported");
        Assert.Equal(new[] { true, true, true }, rig.server.server.shownAds.Select(a => a.completed));
        Assert.Equal("تبلیغ ببین، سکه بگیر", AdRig.Caption(g.dailyAdButton!)); // its own caption again
    }

    /// <summary>
    /// The refill needs both the time to pass and a check to notice it, so the test moves the
    /// server's clock and then clicks the refresh button each time.
    /// </summary>
    [Fact]
    public void With_the_allowance_used_up_the_shop_button_shows_no_ad_until_a_check_finds_the_refill_time_reached()
    {
        using var rig = new AdRig();
        SavedStateStore.SetInt(SaveKeys.ShopAdCount, 0);
        SavedStateStore.SetString(SaveKeys.ShopAdTimer, Adman.TimerText(AdRig.Now.AddHours(1)));
        var g = rig.OpenGarage();
        Assert.Equal("5 / 0", g.dailyAdWatchCount_Text!.text);
        Assert.Equal("1h:0m", g.dailyAdWatchTimer_Text!.text);
        int coins = PlayerData.self!.coins;
        Click(rig.t, g.dailyAdButton!.gameObject);
        // An ad that should not appear gives nothing to wait for, so the game runs on for 300
        // frames to give a wrong one time to show.
        rig.Frames(300);
        Assert.False(AdClient.current.isShowing);
        Assert.Empty(rig.server.server.shownAds);
        Assert.Equal(coins, PlayerData.self.coins);

        // half an hour later the refresh button counts down; an hour later it refills
        rig.SetServerTime(AdRig.Now.AddMinutes(30));
        Click(rig.t, g.openShopAdTimer!.gameObject);
        rig.Until(() => g.dailyAdWatchTimer_Text.text == "0h:30m", "the refresh button did not check the time");
        // The clock is set to the very refill time, not past it, so this also holds the rule that
        // the limit itself counts as reached.
        rig.SetServerTime(AdRig.Now.AddHours(1));
        Click(rig.t, g.openShopAdTimer.gameObject);
        rig.Until(() => g.dailyAdWatchCount_Text.text == "5 / 5", "the refill time came and went");
        Assert.Equal("", g.dailyAdWatchTimer_Text.text); // a full allowance counts down to nothing
        // The 25 hours are the hour that has gone by plus the new day, counted from the check that
        // refilled.
        Assert.Equal(Adman.TimerText(AdRig.Now.AddHours(25)), SavedStateStore.GetString(SaveKeys.ShopAdTimer));
        Click(rig.t, g.dailyAdButton.gameObject);
        rig.WatchToTheEnd();
        Assert.Equal(coins + 40, PlayerData.self.coins);
        Assert.Equal(4, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
    }

    /// <summary>
    /// The five views are there without the server, but no refill time is saved, because only the
    /// server's clock may set one. The next check that succeeds then finds none saved and starts
    /// the first period.
    /// </summary>
    [Fact]
    public void A_fresh_installation_has_its_five_views_before_the_servers_time_is_known()
    {
        using var rig = new AdRig(TestWebServer.ClosedAddress());
        var g = rig.OpenGarage(waitForLabels: false);
        Assert.Equal(5, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        // Waiting for the warning makes sure that the check has really ended; looking at the
        // missing key and the empty label earlier would prove nothing.
        rig.Until(() => rig.Warnings > 0, "the failed time check was not logged");
        Assert.False(SavedStateStore.HasKey(SaveKeys.ShopAdTimer));
        Assert.Equal("", g.dailyAdWatchCount_Text!.text);
    }

    /// <summary>
    /// The second text must occur in the warning. An empty one selects the branch that expects no
    /// warning at all, only a line at Info level.
    /// </summary>
    public static TheoryData<string, string> DateTimeFaults() => new()
    {
        // case, the one warning line (none without a server: the game is played offline)
        { "no server", "" },
        { "server down", "/datetime.php failed" },
        { "time-out", "no answer within" },
        { "HTTP 500", "HTTP 500" },
        { "body too large", "longer than" },
        { "not JSON", "Failed to parse date time." },
        { "no datetime member", "Failed to parse date time." },
        { "datetime not a text", "Failed to parse date time." },
        { "another form of date", "Failed to parse date time." },
        { "no such day", "Failed to parse date time." },
    };

    /// <summary>
    /// Whatever goes wrong with the check, the saved count and refill time must stay as they were:
    /// a player can neither gain a refill nor lose views through a bad answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(DateTimeFaults))]
    public void A_failed_time_check_is_one_warning_refills_nothing_keeps_the_labels_and_shop_ads_still_pay(string fault, string line)
    {
        using var rig = new AdRig(fault switch { "no server" => null, "server down" => TestWebServer.ClosedAddress(), _ => "server" });
        // The oversized body repeats an answer that is valid by itself, so its length is what must
        // be refused. "2026-02-30" has the right form but names a day that does not exist, which a
        // check of the pattern alone would let through. The cases without a reachable server have
        // no answer to spoil and give null.
        ServerFault? answer = fault switch
        {
            "time-out" => new ServerFault { delaySeconds = 3 },
            "HTTP 500" => new ServerFault { status = 500, body = "down" },
            "body too large" => new ServerFault { body = "{\"datetime\":\"2026-03-10 12:00:00\"}", repeat = 200 },
            "not JSON" => new ServerFault { body = "<html>hello</html>" },
            "no datetime member" => new ServerFault { body = "{\"time\":\"2026-03-10 12:00:00\"}" },
            "datetime not a text" => new ServerFault { body = "{\"datetime\":20260310}" },
            "another form of date" => new ServerFault { body = "{\"datetime\":\"10/03/2026 12:00\"}" },
            "no such day" => new ServerFault { body = "{\"datetime\":\"2026-02-30 12:00:00\"}" },
            _ => null,
        };
        if (answer is not null) rig.Reconfigure(c => c.faults["/datetime.php"] = answer);
        if (fault == "time-out") rig.t.device.options.webTimeoutSeconds = 0.5;
        // a period under way: 2 views left, the refill in 3 hours
        SavedStateStore.SetInt(SaveKeys.ShopAdCount, 2);
        string refill = Adman.TimerText(AdRig.Now.AddHours(3));
        SavedStateStore.SetString(SaveKeys.ShopAdTimer, refill);

        var g = rig.OpenGarage(waitForLabels: false);
        if (line == "")
        {
            rig.Frames(10);
            Assert.Equal(0, rig.Warnings);
            Assert.True(rig.t.Logged(LogLevel.Info, "Error: the game runs without its server"));
        }
        else
        {
            rig.Until(() => rig.Warnings > 0, "the failure was not logged", 3000);
            // Ten more frames leave room for a second warning to turn up before the test insists
            // on there being just one.
            rig.Frames(10);
            var warning = Assert.Single(rig.t.log, e => e.level == LogLevel.Warning);
            Assert.Contains(line, warning.text);
        }
        Assert.Equal("", g.dailyAdWatchCount_Text!.text);
        Assert.Equal("", g.dailyAdWatchTimer_Text!.text);
        Assert.Equal(2, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        Assert.Equal(refill, SavedStateStore.GetString(SaveKeys.ShopAdTimer));
        if (fault is "no server" or "server down") return; // the ads come from the same server

        // the shop's ads still pay while views are left
        int coins = PlayerData.self!.coins;
        Click(rig.t, g.dailyAdButton!.gameObject);
        rig.WatchToTheEnd();
        Assert.Equal(coins + 40, PlayerData.self.coins);
        // The views go from 2 to 1 without any server time. The reward writes the count label
        // itself, although the failed check had left it empty.
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        Assert.Equal("5 / 1", g.dailyAdWatchCount_Text.text);
    }

    [Fact]
    public void The_coins_and_the_view_of_a_shop_ad_reach_the_disk_together_or_not_at_all()
    {
        using var rig = new AdRig();
        var g = rig.OpenGarage();
        int coins = PlayerData.self!.coins;
        // This puts the starting coins and the five views on disk, so there is a known state for
        // the failed save to fall back to.
        SavedStateStore.Save();
        // the disk dies right before the count is written: the coins must not be paid on disk either
        Sql(rig.t, "CREATE TRIGGER fault BEFORE INSERT ON state WHEN NEW.key = 'ShopAdCount' BEGIN SELECT RAISE(ABORT, 'the disk died'); END");
        // Both errors are announced before the click, because the save that fails is set off by
        // the reward.
        rig.t.ExpectError("the disk died");
        rig.t.ExpectError("could not be written");
        Click(rig.t, g.dailyAdButton!.gameObject);
        rig.WatchToTheEnd();
        // The game in progress keeps the payment and the used view; only the disk stays behind, on
        // both values alike. A payment saved without its view could be collected again after a
        // restart.
        Assert.Equal(coins + 40, PlayerData.self.coins);
        Assert.Equal(4, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        // SQLite returns whole numbers as long, and a boxed int would not equal a boxed long,
        // hence the cast here and the L suffix on the count.
        Assert.Equal((long)coins, Sql(rig.t, "SELECT value FROM state WHERE key = 'coins'"));
        Assert.Equal(5L, Sql(rig.t, "SELECT value FROM state WHERE key = 'ShopAdCount'"));

        // once the disk works again, the next save writes both
        Sql(rig.t, "DROP TRIGGER fault");
        // No further ad is needed: the values that failed to reach the disk are still waiting in
        // memory, and this save has to write them.
        SavedStateStore.Save();
        Assert.Equal((long)coins + 40, Sql(rig.t, "SELECT value FROM state WHERE key = 'coins'"));
        Assert.Equal(4L, Sql(rig.t, "SELECT value FROM state WHERE key = 'ShopAdCount'"));
    }

    /// <summary>
    /// Runs one statement on the state file over a connection of its own, so it sees what has been
    /// committed to disk and not what the game holds in memory. The result is the first column of
    /// the first row, or null where there is none, as for the trigger statements. Pooling is off so
    /// that the file is let go when the connection is disposed.
    /// </summary>
    private static object? Sql(TestDevice t, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(t.dataDir, Engine.Services.StateStoreFile.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
