/*
 * Drives a TestDevice frame by frame and checks when behaviours get their callbacks. Probes write
 * lines such as "p.Update" into a journal list that the test owns, so comparing the list checks
 * both which callbacks ran and their order. A scene builder passed to Load creates the objects and
 * hands them the journal before Awake runs; Tick then advances frames, and Clear drops the lines
 * already checked. The arithmetic rests on a fixed step of 0.02 s, and a Tick without a time adds
 * one such step.
 */
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Load runs the builder before it returns, so probe is set by then and the journal already
    /// holds Awake and OnEnable. The caller owns the device and has to dispose it.
    /// </summary>
    private static (TestDevice t, Probe probe, List<string> journal) OneProbe(string name = "p")
    {
        var t = new TestDevice();
        var journal = new List<string>();
        Probe? probe = null;
        t.Load("fixture", _ =>
        {
            var go = new GameObject(name);
            probe = go.AddComponent<Probe>();
            probe.journal = journal;
        });
        return (t, probe!, journal);
    }

    [Fact]
    public void A_frame_runs_physics_steps_then_updates_then_late_updates_and_start_comes_first()
    {
        var (t, probe, journal) = OneProbe();
        using (t)
        {
            int stepsSeenByPhysics = 0;
            t.device.physicsStep += _ => { stepsSeenByPhysics++; journal.Add("physics"); };
            Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);
            journal.Clear();

            // 0.04 s holds two steps of 0.02 s. Start comes ahead of the first FixedUpdate, not
            // just the first Update, and the physicsStep event follows the behaviours' FixedUpdate
            // within each step.
            t.Tick(1, 0.04f); // two fixed steps are due
            Assert.Equal(new[]
            {
                "p.Start",
                "p.FixedUpdate", "physics",
                "p.FixedUpdate", "physics",
                "p.Update", "p.LateUpdate",
            }, journal);
            Assert.Equal(2, stepsSeenByPhysics);
        }
    }

    /// <summary>
    /// Expected steps are dt * frames / 0.02. At 0.05 s that is 0.5 / 0.02 = 25, which needs the
    /// half step left by one frame to carry into the next; dropping it would give 20. A 1 s frame
    /// owes 50 steps but runs 8, so three frames give 24.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 10, 25)]   // 2.5 steps a frame on average
    [InlineData(0.01f, 10, 5)]    // a step every other frame
    [InlineData(1.0f, 3, 24)]     // a long frame is cut to eight steps
    public void Fixed_steps_follow_game_time_with_at_most_eight_a_frame(float dt, int frames, int expectedSteps)
    {
        using var t = new TestDevice();
        int steps = 0;
        int most = 0;
        t.device.physicsStep += _ => steps++;
        for (int i = 0; i < frames; i++)
        {
            int before = steps;
            t.Tick(1, dt);
            // The total alone could hide one overlong frame among short ones, so the largest count
            // for a single frame is kept too.
            most = Math.Max(most, steps - before);
        }
        Assert.Equal(expectedSteps, steps);
        Assert.True(most <= 8);
    }

    [Fact]
    public void Time_reads_the_fixed_step_inside_physics_and_the_frame_outside()
    {
        using var t = new TestDevice();
        var seen = new List<(float dt, float time)>();
        t.Load("fixture", _ => new GameObject("clock").AddComponent<TimeRecorder>().seen = seen);
        t.Tick(1, 0.05f);
        // A 0.05 s frame runs two fixed steps and then Update, so entries 0 and 1 come from
        // FixedUpdate at 0.02 and 0.04, and entry 2 from Update at 0.05.
        Assert.Equal((0.02f, 0.02f), (seen[0].dt, seen[0].time));
        Assert.Equal(0.02f, seen[1].dt);
        Assert.Equal(0.04f, seen[1].time, 5);
        Assert.Equal(0.05f, seen[2].dt);   // the Update
        Assert.Equal(0.05f, seen[2].time, 5);
        Assert.Equal(1, t.device.time.frameCount);

        // With the scale at zero no game time builds up, so no step falls due, yet Update still
        // runs once a frame with a deltaTime of 0.
        Time.timeScale = 0f;
        int before = seen.Count;
        t.Tick(5, 0.05f);
        Assert.Equal(5, seen.Count - before);                  // updates only, no steps
        Assert.All(seen.Skip(before), s => Assert.Equal(0f, s.dt));
    }

    /// <summary>
    /// Both callbacks write to the same list, so the position of an entry tells which callback made
    /// it.
    /// </summary>
    private sealed class TimeRecorder : Behaviour
    {
        public List<(float, float)> seen = new();
        protected override void FixedUpdate() => seen.Add((Time.deltaTime, Time.time));
        protected override void Update() => seen.Add((Time.deltaTime, Time.time));
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_callbacks()
    {
        var (t, probe, journal) = OneProbe();
        using (t)
        {
            // The first frame gets Start out of the way, so the later lists hold just what the
            // toggles cause.
            t.Tick();
            journal.Clear();

            probe.enabled = false;
            t.Tick();
            Assert.Equal(new[] { "p.OnDisable" }, journal);
            journal.Clear();

            // The object is still active when the behaviour is enabled, so OnEnable fires before
            // SetActive(false) brings OnDisable. Swapping the two lines would leave nothing to
            // enable.
            probe.enabled = true;
            probe.gameObject.SetActive(false);
            t.Tick();
            Assert.Equal(new[] { "p.OnEnable", "p.OnDisable" }, journal);
            journal.Clear();

            probe.gameObject.SetActive(true);
            t.Tick();
            // Start is missing here because it ran in the first frame; enabling again doesn't
            // repeat it.
            Assert.Equal(new[] { "p.OnEnable", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
        }
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active_and_start_until_it_is_enabled()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        GameObject? parent = null;
        Probe? child = null;
        t.Load("fixture", _ =>
        {
            parent = new GameObject("parent");
            // The parent goes inactive before the child exists, so the child is inactive in the
            // hierarchy although its own flag was not touched.
            parent.SetActive(false);
            var c = parent.AddChild("child");
            child = c.AddComponent<Probe>();
            child.journal = journal;
            child.enabled = false;
        });
        t.Tick(3);
        Assert.Empty(journal);
        Assert.False(child!.gameObject.activeInHierarchy);

        parent!.SetActive(true);
        // Awake needs an active object but not an enabled behaviour, and outside a builder it runs
        // inside SetActive, without a Tick.
        Assert.Equal(new[] { "child.Awake" }, journal);
        t.Tick(2);
        Assert.Equal(new[] { "child.Awake" }, journal);   // disabled: no Start, no Update

        child.enabled = true;
        t.Tick();
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_first_and_the_reference_turns_null()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        Probe? a = null, b = null;
        t.Load("fixture", _ =>
        {
            var root = new GameObject("a");
            a = root.AddComponent<Probe>();
            a.journal = journal;
            b = root.AddChild("b").AddComponent<Probe>();
            b.journal = journal;
            // b destroys its parent during its own Update; a's LateUpdate still runs this frame.
            b.onUpdate = self => { if (Time.frameCount == 2) EngineObject.Destroy(self.transform.parent!.gameObject); };
        });
        t.Tick();
        journal.Clear();
        t.Tick();
        Assert.Equal(new[]
        {
            "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy",
        }, journal);
        // The variable still refers to the managed object. The comparison holds because the
        // engine's equality treats a destroyed object as null, and the next line relies on its
        // conversion to bool in the same way.
        Assert.True(a! == null);
        Assert.False(b!);
        Assert.Null(GameObject.Find("a"));
        journal.Clear();
        t.Tick();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        using var t = new TestDevice();
        GameObject? go = null;
        t.Load("fixture", _ => go = new GameObject("smoke"));
        EngineObject.Destroy(go, 0.5f);
        Assert.True(t.RunUntil(() => go == null, 100));
        // Frames of 0.02 s reach 0.5 s after 25 frames; the upper bound leaves room for one more.
        Assert.InRange(Time.time, 0.5f, 0.52f);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_before_its_first_update_on_the_next_frame()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        t.Load("fixture", _ =>
        {
            var spawner = new GameObject("spawner").AddComponent<Probe>();
            spawner.onUpdate = self =>
            {
                // Without this guard the spawner would make another object in each later frame.
                if (Time.frameCount != 1) return;
                // a build scope lets the spawner hand over the journal before Awake
                t.device.Build(() => new GameObject("late").AddComponent<Probe>().journal = journal);
            };
        });
        t.Tick(1, 0.01f); // no physics step this frame
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, journal);
        t.Tick(1, 0.01f);
        // The second 0.01 s completes a fixed step, so FixedUpdate appears as well, after Start.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate" }, journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestDevice();
        // The expected line carries the callback, the object's name, the exception type and its
        // message.
        t.ExpectError("Probe.Update on 'bad' failed: InvalidOperationException: boom");
        var journal = new List<string>();
        t.Load("fixture", _ =>
        {
            // The failing object is made first, so its Update comes before that of the good one,
            // which must still run.
            var bad = new GameObject("bad").AddComponent<Probe>();
            bad.onUpdate = _ => throw new InvalidOperationException("boom");
            var good = new GameObject("good").AddComponent<Probe>();
            good.journal = journal;
        });
        t.Tick(2, 0.01f);
        Assert.Contains("good.Update", journal);
        Assert.Contains("good.LateUpdate", journal);
        Assert.True(t.Logged(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Objects_made_by_a_scene_builder_wake_after_the_builder_has_set_their_fields()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        t.Load("fixture", _ =>
        {
            var p = new GameObject("p").AddComponent<Probe>();
            // If AddComponent woke the probe at once, this handler would not be set yet and the
            // journal would stay empty.
            p.onAwake = self => journal.Add($"awake sees the name {self.name}");
            p.name = "renamed";
        });
        Assert.Equal(new[] { "awake sees the name renamed" }, journal);
    }
}
