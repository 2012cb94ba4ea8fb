/*
 * Runs story levels in a small ride scene and checks when they are offered, how they follow their
 * targets, and what finishing or failing leaves in the profile, the store and the HUD. Ride builds
 * the scene and runs its first frame, in which each level settles from its chapter and stored
 * state whether to show itself. Begin then puts a level into its started state by setting its
 * fields. From there a test moves a bare transform that serves as the car and ticks, leaving the
 * rest to the level's own update. Earlier progress has to be in the store before Ride is called.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.Game.Tests.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Story;

public class LevelDataTests
{
    /// <summary>A ride with a profile in <paramref name="chapter"/>, a HUD with an end-of-level message, a controller
    /// and one level per entry of <paramref name="levels"/> (its chapter, and its targets along +Z from the origin).</summary>
    private static (StoryGC gc, GUM hud, List<LevelData> levels, Transform player) Ride(TestDevice t, int chapter,
        params (int chapter, float[] targets)[] levels)
    {
        t.device.MakeCurrent();
        SavedStateStore.SetInt(SaveKeys.Chapter, chapter);
        // The scene is built inside a callback, so its objects are handed out through these
        // locals.
        StoryGC? gc = null;
        GUM? hud = null;
        var data = new List<LevelData>();
        Transform? player = null;
        t.Load("ride", _ =>
        {
            if (PlayerData.self is null) new GameObject("profile").AddComponent<PlayerData>();
            hud = TestHud.Make();
            hud.levelMessage_Dialuge = hud.gameCanvas!.gameObject.AddChild("level message");
            hud.levelMessage_Text = UiFactory.Label(hud.levelMessage_Dialuge.transform, "text", "");
            hud.levelRetry_Button = UiFactory.Button(hud.levelMessage_Dialuge.transform, "retry", "retry");
            // Hidden from the start, so that a test finding it active knows the level showed it.
            hud.levelMessage_Dialuge.SetActive(false);
            gc = new GameObject("StoryGC").AddComponent<StoryGC>();
            gc.enabled = false;   // no ride to start: the levels only need the controller's list
            player = new GameObject("player car").transform;
            // 50 m to the side of the line of targets, so none is in reach until a test moves the
            // car.
            player.position = new Vector3(50f, 0f, 0f);
            for (int i = 0; i < levels.Length; i++)
            {
                // The store key follows this object name, as in "StoryLevel/Level 0", and not the
                // title set below, which starts with a small letter. Renaming the object would
                // break the tests that read the key.
                var level = new GameObject($"Level {i}");
                var start = level.AddChild("StartPos").transform;
                var targets = levels[i].targets.Select((z, k) =>
                {
                    var node = level.AddChild($"Target {k}").transform;
                    node.position = new Vector3(0f, 0f, z);
                    return node;
                }).ToArray();
                var grid = level.AddChild("Spawn 0").transform;
                var ld = level.AddComponent<LevelData>();
                ld.chapter = levels[i].chapter;
                ld.title = $"level {i}";
                ld.startPos = start;
                ld.pathTargets = targets;
                ld.zentorsSpawnPoint = new[] { grid };
                // The rewards differ, 100 for the first level and 200 for the second, so a payment
                // from the wrong level would show in the coins.
                ld.reward = 100 * (i + 1);
                ld.color = new Color(0f, 1f, 0f, 1f);
                gc.levels.Add(level);
                data.Add(ld);
            }
        });
        // The levels' fields and the controller's list are complete by now, as this frame decides
        // which levels are hidden, marked on the minimap or given a key.
        t.Tick();
        return (gc!, hud!, data, player!);
    }

    /// <summary>Starts a level as its trigger and dialogue would, with <paramref name="player"/> as the car: the race
    /// state a level keeps (its marker, its counter) without a real car.</summary>
    private static void Begin(LevelData level, Transform player)
    {
        level.player = player;
        level.waypathParticle = new GameObject("marker");
        level.waypathParticle.transform.position = level.pathTargets[0].position;
        level.isStarted = true;
        // The counter is the index of the target being driven to, and the marker has to stand on
        // that same target, so both start at the first.
        level.pathCounter = 0;
    }

    /// <summary>
    /// None means that there is no key at all, a case apart from a key holding 0.
    /// </summary>
    public enum Stored { None, Zero, One }

    [Theory]
    [InlineData(1, 2, Stored.None, false, 0, null)]   // another chapter: hidden, unmarked, no key written
    [InlineData(2, 1, Stored.One, false, 0, 1)]
    [InlineData(1, 1, Stored.None, true, 1, 0)]       // first visit: the key is made with 0 and the level offered
    [InlineData(1, 1, Stored.Zero, true, 1, 0)]
    [InlineData(1, 1, Stored.One, false, 1, 1)]       // finished: hidden (its mark stays, on an inactive target)
    public void At_scene_start_only_unfinished_levels_of_the_players_chapter_are_offered(int playerChapter, int levelChapter, Stored stored,
        bool shown, int marks, int? keyAfter)
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        // Written before Ride, because the level looks at its key in the first frame.
        if (stored != Stored.None) SavedStateStore.SetInt("StoryLevel/Level 0", stored == Stored.One ? 1 : 0);
        var (_, hud, levels, _) = Ride(t, playerChapter, (levelChapter, new[] { 10f }));
        Assert.Equal(shown, levels[0].gameObject.activeSelf);
        Assert.Equal(marks, hud.minimapMarks.Count);
        // A null keyAfter stands for no key, so its presence is checked apart from its value.
        Assert.Equal(keyAfter.HasValue, SavedStateStore.HasKey("StoryLevel/Level 0"));
        if (keyAfter is int k) Assert.Equal(k, SavedStateStore.GetInt("StoryLevel/Level 0"));
    }

    /// <summary>The car put at a distance from the first of three targets 10 m apart: within 3 m (3.0 exactly
    /// included) the marker moves on to the next target.</summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2.9f, 1)]
    [InlineData(3.0f, 1)]
    [InlineData(3.01f, 0)]
    [InlineData(8f, 0)]
    public void A_target_counts_as_reached_within_3_m(float distance, int counter)
    {
        using var t = new TestDevice();
        var (_, _, levels, player) = Ride(t, 1, (1, new[] { 10f, 20f, 30f }));
        var level = levels[0];
        Begin(level, player);
        // The offset is upward, so height counts in the distance too. At 3 the counter goes to 1
        // and the marker to z = 20. The next target is at least 10 m away, so one frame can pass
        // only one.
        player.position = new Vector3(0f, distance, 10f);
        t.Tick();
        Assert.Equal(counter, level.pathCounter);
        Assert.Equal(level.pathTargets[counter].position, level.waypathParticle!.transform.position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Reaching_the_last_target_pays_once_records_the_level_and_hides_it(int targets)
    {
        using var t = new TestDevice();
        // The second level's target at 500 m is not reached. It is there to keep chapter 1
        // unfinished.
        var (_, hud, levels, player) = Ride(t, 1, (1, Enumerable.Range(1, targets).Select(k => k * 10f).ToArray()), (1, new[] { 500f }));
        var level = levels[0];
        int coins = PlayerData.self!.coins;
        Begin(level, player);
        // Kept in a local so that its destruction can be checked once the level has ended.
        var marker = level.waypathParticle!;
        for (int k = 0; k < targets; k++)
        {
            Assert.Equal(k, level.pathCounter);
            // Passing a target on the way records nothing; the stored 0 becomes 1 only with the
            // last one.
            Assert.Equal(0, SavedStateStore.GetInt("StoryLevel/Level 0"));
            // 1 m beside the target, well within the 3 m that count as reaching it.
            player.position = level.pathTargets[k].position + new Vector3(1f, 0f, 0f);
            t.Tick();
        }
        // The car stays at the last target for five more frames, which would pay again if the
        // finished level still counted arrivals.
        t.Tick(5);
        Assert.Equal(coins + level.reward, PlayerData.self.coins);
        Assert.True(level.hasFinished);
        Assert.False(level.gameObject.activeSelf);
        Assert.True(marker.isDestroyed);
        Assert.Equal(1, SavedStateStore.GetInt("StoryLevel/Level 0"));
        Assert.True(hud.levelMessage_Dialuge!.activeSelf);
        // The message is shared by success and failure, and retry is offered only after a failure.
        Assert.False(hud.levelRetry_Button!.gameObject.activeSelf);
        // the other level of the chapter is still to do: no new chapter
        Assert.Equal(1, PlayerData.self.levelChapter);
        Assert.DoesNotContain("فصل", hud.levelMessage_Text!.text);
        Assert.DoesNotContain(LevelTexts.StoryFinished, hud.levelMessage_Text.text);
    }

    [Fact]
    public void Finishing_the_last_level_of_a_chapter_opens_the_next_which_is_then_offered()
    {
        using var t = new TestDevice();
        t.device.MakeCurrent();
        // With level 0 already finished, level 1 is the last one open in chapter 1, so finishing
        // it completes the chapter.
        SavedStateStore.SetInt("StoryLevel/Level 0", 1);
        var (_, hud, levels, player) = Ride(t, 1, (1, new[] { 10f }), (1, new[] { 10f }), (2, new[] { 10f }));
        Assert.False(levels[2].gameObject.activeSelf);
        Begin(levels[1], player);
        player.position = new Vector3(0f, 0f, 10f);
        t.Tick();
        Assert.Equal(2, PlayerData.self!.levelChapter);
        Assert.Equal(2, SavedStateStore.GetInt(SaveKeys.Chapter));
        Assert.Contains("فصل 2", hud.levelMessage_Text!.text);
        // The new chapter's level is offered in the same frame, without loading the scene again:
        // shown, given its key and marked at its start position.
        Assert.True(levels[2].gameObject.activeSelf);
        Assert.Equal(0, SavedStateStore.GetInt("StoryLevel/Level 2"));
        Assert.Contains(hud.minimapMarks, m => m.target == levels[2].startPos);
    }

    [Fact]
    public void The_last_chapter_finished_opens_none()
    {
        using var t = new TestDevice();
        // No level belongs to a chapter 2, so the profile stays at chapter 1 and the message says
        // that the story is finished.
        var (_, _, levels, player) = Ride(t, 1, (1, new[] { 10f }));
        Begin(levels[0], player);
        player.position = new Vector3(0f, 0f, 10f);
        t.Tick();
        Assert.True(levels[0].hasFinished);
        Assert.Equal(1, PlayerData.self!.levelChapter);
        Assert.Contains(LevelTexts.StoryFinished, GUM.singleton!.levelMessage_Text!.text);
    }

    [Fact]
    public void A_timed_delivery_fails_when_its_time_runs_out_and_is_offered_again()
    {
        using var t = new TestDevice();
        var (gc, hud, levels, player) = Ride(t, 1, (1, new[] { 10f, 20f }), (1, new[] { 30f }));
        var level = levels[0];
        // Set after Ride's first frame, so the level has to look at these while it runs.
        level.timed = true;
        level.deliverTime = 5f;
        // Every level is hidden first, so that finding levels[1] active at the end shows that the
        // failure brought it back. The level under test is shown again because it has to run its
        // frames.
        foreach (var l in gc.levels) l.SetActive(false);
        level.gameObject.SetActive(true);
        Begin(level, player);
        // the clock runs from the ride's start here (the level was not started through its dialogue)
        Assert.True(t.RunUntil(() => level.remaining < 1f, 400));
        Assert.True(level.isStarted);
        // Less than 1 s is left at this point, and 60 frames of 0.02 s give it 1.2 s to run out.
        Assert.True(t.RunUntil(() => !level.isStarted, 60));
        // The failure has to come within 0.1 s, or about five frames, of the time limit.
        Assert.InRange(level.elapsed, 5f, 5.1f);
        Assert.False(level.isStarted);
        Assert.False(level.hasFinished);
        Assert.True(level.waypathParticle!.isDestroyed);
        Assert.Equal(0, SavedStateStore.GetInt("StoryLevel/Level 0"));
        Assert.True(level.gameObject.activeSelf);
        Assert.True(levels[1].gameObject.activeSelf);
        Assert.True(hud.levelMessage_Dialuge!.activeSelf);
        Assert.True(hud.levelRetry_Button!.gameObject.activeSelf);
        // a late arrival pays nothing
        int coins = PlayerData.self!.coins;
        // The car now stands on the first target, but the level is no longer started, so the
        // arrival is ignored.
        player.position = new Vector3(0f, 0f, 10f);
        t.Tick(3);
        Assert.Equal(coins, PlayerData.self.coins);
    }
}
