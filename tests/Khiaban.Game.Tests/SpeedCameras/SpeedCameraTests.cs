/*
 * Drives a speed camera through a whole test scene, and its score table on its own, to pin down
 * which passes are recorded, what they pay and what the player sees. Build makes the scene and
 * runs one frame, in which the camera takes up its saved best. A test then calls CheckForCrime
 * with a speed and compares the store, the profile, the table rows, the flash and the panel. Saved
 * values a test wants in place must be written after MakeCurrent and before that first frame.
 * Tests of the reward sums use a bare ScoreTable without a scene.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.SpeedCameras;

/// <summary>
/// A speed camera with the ring road's tiers (gold 150 km/h for 200 coins, silver 120 for 100, bronze 90 for 50;
/// passes under 70 ignored) and a score table of its three tier rows and the player's row, in a scene with a profile.
/// </summary>
public class SpeedCameraTests
{
    private const string Id = "Ring-South";
    /// <summary>
    /// The store key of the best speed is built from the camera's ID. Build gives the camera the
    /// same Id, or the tests would read a key that it does not write.
    /// </summary>
    private static readonly string Key = "SpeedCamera/" + Id;

    /// <summary>
    /// The player's row is held by reference because a pass moves it among the children of the
    /// table, so its index has to be asked anew after a pass.
    /// </summary>
    private sealed record Rig(SpeedCamera camera, PlayerData profile, Transform table, Transform player);

    /// <summary>
    /// Makes new rows on each call, since one test overwrites their rewards. Gold comes first, like
    /// the rows in the scene's table, while the medal numbers run the other way: bronze 1, silver
    /// 2, gold 3.
    /// </summary>
    private static List<ScoreTierRow> RingTiers() => new()
    {
        new() { medal = Medals.Gold, score = 150f, reward = 200f, scoreMeasure = "KM/H" },
        new() { medal = Medals.Silver, score = 120f, reward = 100f, scoreMeasure = "KM/H" },
        new() { medal = Medals.Bronze, score = 90f, reward = 50f, scoreMeasure = "KM/H" },
    };

    /// <summary>The scene after its first frame. <paramref name="savedBest"/> is written first when given; the
    /// profile is not new, so it starts with the coins saved (none).</summary>
    private static Rig Build(TestDevice t, float? savedBest = null, bool offline = true)
    {
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, 1);
        // With no best given the key is left out altogether, which differs from a key holding 0:
        // the camera then has to make it.
        if (savedBest is { } best) SavedStateStore.SetFloat(Key, best);
        Rig? rig = null;
        t.Load("camera", _ =>
        {
            var profile = new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
            var canvas = UiFactory.CreateCanvas();
            var panel = UiFactory.CreateRect(canvas.transform, "Panel");
            var table = UiFactory.CreateRect(panel.transform, "Table");
            // The untitled fourth row is the player's, so GetChild(3) finds it below the three
            // tiers. Index 0 is the top place.
            foreach (var title in new[] { "Gold", "Silver", "Bronze", "" }) Row(table.transform, title);
            var line = UiFactory.Label(panel.transform, "Pass", "");
            var go = new GameObject("Camera");
            var camera = go.AddComponent<SpeedCamera>();
            // The fields are filled in inside the load callback because the camera uses its ID,
            // tiers and rows in its first frame.
            camera.cameraID = Id;
            camera.activateThreshold = 70f;
            camera.isOffline = offline;
            camera.scoreTable.tierList = RingTiers();
            camera.playerScoreTableRow = table.transform.GetChild(3);
            camera.scoreTablePanel = panel.gameObject;
            camera.passInfo_Text = line;
            camera.flash = go.AddChild("Flash");
            rig = new Rig(camera, profile, table.transform, table.transform.GetChild(3));
        });
        t.Tick();
        return rig!;
    }

    /// <summary>
    /// Name has to be made before Speed: Cell finds the texts by child index, 0 for the name and 1
    /// for the speed.
    /// </summary>
    private static void Row(Transform table, string title)
    {
        var row = UiFactory.CreateRect(table, title.Length > 0 ? title : "Player");
        UiFactory.Label(row.transform, "Name", title);
        UiFactory.Label(row.transform, "Speed", "");
    }

    private static string Cell(Transform row, int k) => row.GetChild(k).gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// The steps build on one another and must stay in this order. The coins are what one step
    /// adds: 130 pays 50 + 100 = 150, after which 160 pays only gold's 200.
    /// </summary>
    public static IEnumerable<object[]> Sequence() => new[]
    {
        //                 speed  best  coins  row  speed shown
        new object[] { "too slow: ignored", 60f, 0f, 0, 3, "0 KM/H" },
        new object[] { "no medal yet: recorded, below every tier", 80f, 80f, 0, 3, "80 KM/H" },
        new object[] { "silver from nothing: bronze and silver", 130f, 130f, 150, 1, "130 KM/H" },
        new object[] { "slower than the best: nothing", 125f, 130f, 0, 1, "130 KM/H" },
        new object[] { "gold from silver", 160f, 160f, 200, 0, "160 KM/H" },
        new object[] { "the best again: recorded, nothing paid", 160f, 160f, 0, 0, "160 KM/H" },
    };

    [Fact]
    public void Passes_in_turn_record_the_best_pay_each_new_medal_once_and_move_the_players_row()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        Assert.True(SavedStateStore.HasKey(Key));           // first run: the key is made, at 0
        Assert.Equal(0f, SavedStateStore.GetFloat(Key));
        foreach (var step in Sequence())
        {
            // The casts unbox, so each value in Sequence must have exactly this type: a speed
            // written as 60 instead of 60f would throw here.
            var (what, speed, best, coins, row, shown) = ((string)step[0], (float)step[1], (float)step[2], (int)step[3], (int)step[4], (string)step[5]);
            int before = rig.profile.coins;
            rig.camera.CheckForCrime(speed);
            // A message is given instead of using Assert.Equal, so that a failure inside the loop
            // names its step.
            Assert.True(best == SavedStateStore.GetFloat(Key), $"{what}: saved {SavedStateStore.GetFloat(Key)}, not {best}");
            Assert.True(best == rig.camera.scoreTable.lastScore, what);
            Assert.True(coins == rig.profile.coins - before, $"{what}: paid {rig.profile.coins - before}, not {coins}");
            // The coins must reach the store within the same call, as no frame runs in between.
            Assert.Equal(coins, SavedStateStore.GetInt(SaveKeys.Coins) - before);
            Assert.True(row == rig.player.GetSiblingIndex(), $"{what}: the player's row is at {rig.player.GetSiblingIndex()}, not {row}");
            // The row shows the best and not the pass just made: after 125 it still reads 130.
            Assert.Equal(shown, Cell(rig.player, 1));
            // the tier rows keep their order round the player's row
            Assert.Equal(new[] { "Gold", "Silver", "Bronze" },
                Enumerable.Range(0, 4).Where(i => i != row).Select(i => Cell(rig.table.GetChild(i), 0)));
        }
    }

    /// <summary>
    /// Each case has a fresh scene with no saved best, so a medal pays every tier up to it: 120
    /// gives 50 + 100 = 150. Tiers are compared with the exact speed and only the text is rounded:
    /// 89.99 shows as 90 yet earns no bronze.
    /// </summary>
    [Theory]
    [InlineData(120f, Medals.Silver, 150, 1, "120 KM/H")]   // exactly a tier's score reaches it: above the silver row
    [InlineData(150f, Medals.Gold, 350, 0, "150 KM/H")]     // straight to gold pays all three tiers
    [InlineData(90f, Medals.Bronze, 50, 2, "90 KM/H")]
    [InlineData(89.99f, Medals.None, 0, 3, "90 KM/H")]
    [InlineData(123.5f, Medals.Silver, 150, 1, "124 KM/H")] // halves go to the even number
    [InlineData(122.5f, Medals.Silver, 150, 1, "122 KM/H")]
    public void A_first_pass_earns_the_tiers_it_reaches_and_shows_the_speed_whole(float speed, Medals medal, int coins, int row, string shown)
    {
        using var t = new TestDevice();
        var rig = Build(t);
        Assert.Equal((int)medal, rig.camera.scoreTable.GetMedalValue(speed));
        rig.camera.CheckForCrime(speed);
        Assert.Equal(coins, rig.profile.coins);
        Assert.Equal(row, rig.player.GetSiblingIndex());
        Assert.Equal(shown, Cell(rig.player, 1));
        // No player name is saved here, so the row shows this default.
        Assert.Equal("شما", Cell(rig.player, 0));
        // With the player at row 1 this reads children 2 and 3, silver and bronze. At row 3 the
        // range is empty, and so is the list after Skip(3).
        var tiersBelow = Enumerable.Range(row + 1, 3 - row).Select(i => Cell(rig.table.GetChild(i), 0));
        Assert.Equal(new[] { "Gold", "Silver", "Bronze" }.Skip(row), tiersBelow);
    }

    /// <summary>
    /// The old medal's tier is left out and the new one's is included: 1 to 2 pays only silver's
    /// 100. An equal or lower new medal gives 0, not a negative sum.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 350)]
    [InlineData(1, 2, 100)]
    [InlineData(2, 3, 200)]
    [InlineData(3, 3, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 0)]
    public void The_reward_sums_the_tiers_above_the_old_medal_up_to_the_new(int from, int to, int coins)
    {
        var table = new ScoreTable { tierList = RingTiers() };
        Assert.Equal(coins, table.GetReward(from, to));
    }

    /// <summary>What a pass earns from a best of 130 (silver): only a higher medal counts.</summary>
    [Theory]
    [InlineData(125f, Medals.None, 0, 130f)]   // below the best: not even recorded
    [InlineData(140f, Medals.None, 0, 140f)]   // a new best, still silver
    [InlineData(130f, Medals.None, 0, 130f)]   // the best again
    [InlineData(150f, Medals.Gold, 200, 150f)]
    public void From_a_silver_best_only_gold_earns_a_medal(float speed, Medals medal, int coins, float best)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        // The best is set by hand and the store left empty, so the store shows afterwards whether
        // this call wrote to it.
        var table = new ScoreTable { tierList = RingTiers(), lastScore = 130f };
        var result = table.CalculateRewards(speed, Id);
        // None here means no new medal, not that no tier was reached: 140 is a silver speed, but
        // the old best was silver already.
        Assert.Equal(medal, result.medal);
        Assert.Equal(coins, result.reward);
        Assert.Equal(best, table.lastScore);
        // The 0 is what a key that was not written reads as, the case of 125. Equalling the best
        // at 130 does write it.
        Assert.Equal(speed < 130f ? 0f : speed, SavedStateStore.GetFloat(Key));
    }

    [Fact]
    public void Rewards_are_summed_and_then_cut_to_whole_coins()
    {
        var table = new ScoreTable { tierList = RingTiers() };
        // Three times 0.6 is 1.8, cut to 1. Cutting each tier first would give 0, and rounding the
        // sum would give 2.
        foreach (var tier in table.tierList) tier.reward = 0.6f;
        Assert.Equal(1, table.GetReward(0, 3));
    }

    [Fact]
    public void At_the_start_the_tier_rows_show_their_scores_and_the_players_row_stands_where_the_saved_best_belongs()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetString(SaveKeys.PlayerName, "سارا");
        // 125 lies between silver and gold, so the player's row takes index 1 and the tiers are
        // left at 0, 2 and 3.
        var rig = Build(t, savedBest: 125f);
        Assert.Equal(new[] { "150 KM/H", "120 KM/H", "90 KM/H" },
            new[] { 0, 2, 3 }.Select(i => Cell(rig.table.GetChild(i), 1)));
        Assert.Equal(1, rig.player.GetSiblingIndex());
        Assert.Equal("125 KM/H", Cell(rig.player, 1));
        Assert.Equal("سارا", Cell(rig.player, 0));     // the name typed in the garage
        Assert.False(rig.camera.scoreTablePanel!.activeSelf);
        Assert.False(rig.camera.flash!.activeSelf);

        // On a first pass 100 would earn bronze's 50 coins, so the 0 below shows that the loaded
        // best counts.
        rig.camera.CheckForCrime(100f);                   // slower than the saved best
        Assert.Equal(125f, SavedStateStore.GetFloat(Key));
        Assert.Equal(0, rig.profile.coins);
        Assert.Equal("125 KM/H", Cell(rig.player, 1));
    }

    [Fact]
    public void A_pass_flashes_and_pops_the_table_up_for_a_while_and_a_slow_one_does_neither()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        // The slow pass comes first, while the flash and the table are still in their starting
        // state. It must not be counted either, which is why passes ends at 1.
        rig.camera.CheckForCrime(60f);
        Assert.False(rig.camera.flash!.activeSelf);
        Assert.False(rig.camera.scoreTablePanel!.activeSelf);
        Assert.Equal(0, rig.camera.passes);

        rig.camera.CheckForCrime(130f);
        Assert.True(rig.camera.flash.activeSelf);
        Assert.True(rig.camera.scoreTablePanel.activeSelf);
        Assert.Contains("130 KM/H", rig.camera.passInfo_Text!.text);
        Assert.Contains("150", rig.camera.passInfo_Text.text);
        t.Tick(10);                                       // 0.2 s
        Assert.False(rig.camera.flash.activeSelf);
        Assert.True(rig.camera.scoreTablePanel.activeSelf);
        // These frames come on top of the ten already run, so the table's time is over even if the
        // division is cut down by a frame.
        t.Tick((int)(rig.camera.tableSeconds / 0.02f));
        Assert.False(rig.camera.scoreTablePanel.activeSelf);
        Assert.Equal(1, rig.camera.passes);
    }

    [Fact]
    public void The_table_of_the_camera_passed_last_lies_over_one_still_showing()
    {
        using var t = new TestDevice();
        var rig = Build(t);
        var other = new GameObject("Other Camera").AddComponent<SpeedCamera>();
        other.cameraID = "Other";
        other.isOffline = true;
        other.scoreTable.tierList = RingTiers();
        // Both panels share this parent, whose last child lies on top. The new panel starts as the
        // last one, so the first camera's panel gets over it only by being moved.
        var panels = rig.camera.scoreTablePanel!.transform.parent!;
        other.scoreTablePanel = UiFactory.CreateRect(panels, "Other Panel").gameObject;
        t.Tick();
        other.CheckForCrime(100f);
        // No frame runs between the two passes, so the other table is still up.
        rig.camera.CheckForCrime(100f);
        Assert.True(other.scoreTablePanel.activeSelf);
        Assert.Equal(panels.childCount - 1, rig.camera.scoreTablePanel.transform.GetSiblingIndex());
        // A panel that is already showing has to be raised too.
        other.CheckForCrime(110f);
        Assert.Equal(panels.childCount - 1, other.scoreTablePanel.transform.GetSiblingIndex());
    }

    /// <summary>In a networked ride the stored best is not loaded; recording there would replace a higher best with
    /// a lower speed, so a pass only flashes.</summary>
    [Fact]
    public void In_a_networked_ride_a_pass_flashes_but_leaves_the_best_the_coins_and_the_table_alone()
    {
        using var t = new TestDevice();
        var rig = Build(t, savedBest: 140f, offline: false);
        Assert.Equal(0f, rig.camera.scoreTable.lastScore);
        // Against a lastScore of 0 this pass would look like a new best worth a bronze medal, so
        // the unchanged 140 and the 0 coins show that nothing was scored.
        rig.camera.CheckForCrime(100f);
        Assert.True(rig.camera.flash!.activeSelf);
        Assert.Equal(140f, SavedStateStore.GetFloat(Key));
        Assert.Equal(0, rig.profile.coins);
        Assert.Equal(3, rig.player.GetSiblingIndex());
        // The speed cells still hold the empty text from Build: in a networked ride the first
        // frame does not fill them in either.
        Assert.Equal("", Cell(rig.player, 1));
        Assert.Equal("", Cell(rig.table.GetChild(0), 1));
        Assert.False(rig.camera.scoreTablePanel!.activeSelf);
    }

    [Fact]
    public void A_saved_best_that_is_not_a_number_is_reported_and_counts_as_none()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        SavedStateStore.SetString(Key, "fast");
        var rig = Build(t);
        Assert.True(t.Logged(LogLevel.Warning, "is not a number"));
        // With the best taken as 0 this counts as a first pass: it earns bronze's 50 and its
        // number replaces the text in the store.
        rig.camera.CheckForCrime(100f);
        Assert.Equal(100f, SavedStateStore.GetFloat(Key));
        Assert.Equal(50, rig.profile.coins);
    }
}
