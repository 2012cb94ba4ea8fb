/*
 * Checks how scenes are switched and how objects are found in them. RegisterTwo supplies scenes
 * "One" and "Two"; LoadSceneNow puts the first in place at once, while the SceneManager calls
 * under test are requests that take effect as frames are ticked. The probes' journal shows the
 * teardown and wake order, and GetActiveScene and Find show the result.
 */
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Makes the device current first, because SceneManager is static and has to register on this
    /// device. The build list gives "One" index 0 and "Two" index 1. The builder of "One" runs on
    /// each load, so it makes a new keeper each time.
    /// </summary>
    private static void RegisterTwo(TestDevice t, List<string> journal)
    {
        t.device.MakeCurrent();
        SceneManager.Register("One", _ =>
        {
            var p = new GameObject("one").AddComponent<Probe>();
            p.journal = journal;
            var keeper = new GameObject("keeper").AddComponent<Probe>();
            keeper.journal = journal;
            EngineObject.DontDestroyOnLoad(keeper.gameObject);
        });
        SceneManager.Register("Two", _ =>
        {
            var p = new GameObject("two").AddComponent<Probe>();
            p.journal = journal;
        });
        SceneManager.SetBuildList("One", "Two");
    }

    [Fact]
    public void LoadScene_switches_after_the_frame_and_only_persistent_objects_survive()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        RegisterTwo(t, journal);
        t.device.LoadSceneNow("One");
        t.Tick();
        journal.Clear();

        var one = GameObject.Find("one")!;
        one.GetComponent<Probe>()!.onUpdate = _ => SceneManager.LoadScene("Two");
        // The earlier Tick used up a whole fixed step and 0.01 s is half of one, so no FixedUpdate
        // lines appear. The request is made in Update, yet both LateUpdates still run before "one"
        // is torn down and "two" wakes. The keeper gets neither OnDisable nor OnDestroy.
        t.Tick(1, 0.01f);
        Assert.Equal(new[]
        {
            "one.Update", "keeper.Update", "one.LateUpdate", "keeper.LateUpdate",
            "one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable",
        }, journal);
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("one"));
        Assert.NotNull(GameObject.Find("keeper"));

        SceneManager.LoadScene(0);
        t.Tick(1, 0.01f);
        Assert.Equal("One", SceneManager.GetActiveScene().name);
        // the scene's own keeper is made again beside the survivor
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>().Count(p => p.name == "keeper"));
    }

    [Fact]
    public void An_async_load_climbs_to_ninety_percent_holds_until_allowed_and_then_completes()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        RegisterTwo(t, journal);
        SceneManager.Register("Big", _ => new GameObject("big"), Prepare);
        static IEnumerable<float> Prepare()
        {
            // Yields 0.25, 0.5, 0.75 and 1; the loader takes one value a frame.
            for (int i = 1; i <= 4; i++) yield return i / 4f;
        }
        t.device.LoadSceneNow("One");

        var op = SceneManager.LoadSceneAsync("Big")!;
        op.allowSceneActivation = false;
        // The first reading is taken before any frame has run, hence the leading 0.
        var progress = new List<float> { op.progress };
        for (int i = 0; i < 7; i++)
        {
            t.Tick();
            progress.Add(op.progress);
        }
        // Preparation fills the first 90 percent: 0.25 * 0.9 = 0.225, and so on up to 0.9. Four
        // frames climb, and the other three hold because activation is not allowed.
        Assert.Equal(new[] { 0f, 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f }, progress, new NearComparer());
        Assert.False(op.isDone);
        Assert.Equal("One", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        t.Tick();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Big", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("big"));
    }

    [Fact]
    public void A_scene_by_build_index_loads_in_the_background_and_a_coroutine_can_wait_for_it()
    {
        using var t = new TestDevice();
        var journal = new List<string>();
        RegisterTwo(t, journal);
        t.device.LoadSceneNow("One");
        // The coroutine runs on the keeper because it outlives the switch; "one" is destroyed with
        // its scene and could not be resumed.
        var keeper = GameObject.Find("keeper")!.GetComponent<Probe>()!;
        bool resumed = false;
        System.Collections.IEnumerator Wait()
        {
            yield return SceneManager.LoadSceneAsync(1);
            resumed = true;
        }
        keeper.StartCoroutine(Wait());
        Assert.True(t.RunUntil(() => resumed, 10));
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Unknown_scenes_are_an_error_line_and_nothing_changes()
    {
        using var t = new TestDevice();
        t.ExpectError("no such scene");
        t.ExpectError("build index 5");
        var journal = new List<string>();
        RegisterTwo(t, journal);
        t.device.LoadSceneNow("One");
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync(5));
        // The frame gives a wrongly queued switch the chance to happen before the active scene is
        // checked.
        t.Tick();
        Assert.Equal("One", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_active_objects_only()
    {
        using var t = new TestDevice();
        t.Load("fixture", _ =>
        {
            var hud = new GameObject("HUD");
            var gauges = hud.AddChild("Gauges");
            gauges.AddChild("Speed").tag = "Gauge";
            var hidden = hud.AddChild("Hidden");
            // Shares its tag with "Speed" but is inactive, so the tag search below must return a
            // single object.
            hidden.tag = "Gauge";
            hidden.SetActive(false);
            new GameObject("Main Camera") { tag = "MainCamera" };
        });
        // A name with slashes is followed as a path from a root object, while a bare name matches
        // at any depth, as the next line shows.
        Assert.Equal("Speed", GameObject.Find("HUD/Gauges/Speed")!.name);
        Assert.Equal("Speed", GameObject.Find("Speed")!.name);
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("HUD/Nope"));
        Assert.Equal("Main Camera", GameObject.FindWithTag("MainCamera")!.name);
        Assert.Single(GameObject.FindGameObjectsWithTag("Gauge"));
        var hud = GameObject.Find("HUD")!;
        // The search includes the object it starts from: HUD, Gauges, Speed and Hidden make 4, and
        // leaving out the inactive Hidden makes 3.
        Assert.Equal(4, hud.GetComponentsInChildren<Transform>(true).Length);
        Assert.Equal(3, hud.GetComponentsInChildren<Transform>().Length);
    }

    /// <summary>
    /// Progress comes from float products such as 0.25 * 0.9, so values are compared within a
    /// tolerance. Values that count as equal must share a hash code, and one constant for all of
    /// them meets that rule.
    /// </summary>
    private sealed class NearComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }
}
