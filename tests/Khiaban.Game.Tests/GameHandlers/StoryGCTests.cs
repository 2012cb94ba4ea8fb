/*
 * Tests how StoryGC starts a ride: which car it spawns, at which point, and what it does with the
 * demo, the tutorial and the levels. Ride builds the scene and runs its first frame, in which the
 * car is spawned, so saved values must be written before it is called. SavedStateStore carries
 * progress from one ride to the next within a test.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.GameHandlers;

public class StoryGCTests
{
    /// <summary>
    /// The name is also stored in CarParts, which is how the tests recognise the spawned car.
    /// </summary>
    private static Template CarTemplate(string carName) => new(carName, root => root.AddComponent<CarParts>().carName = carName);

    private static readonly Template Hatch = CarTemplate("Hatch");
    private static readonly Template Sedan = CarTemplate("Sedan");
    private static readonly Template Demo = CarTemplate("Demo");

    /// <summary>
    /// Counts its starts in place of running a level, so a test can tell one start from none or
    /// two.
    /// </summary>
    private sealed class CountingLevel : LevelData
    {
        public int started;
        public override void Initialize() => started++;
    }

    /// <summary>A small ride scene: a camera, a profile, spawn points 10 m apart along X, three levels.</summary>
    private static StoryGC Ride(TestDevice t, bool isOnline = false, int points = 4, int spawnIndex = 0)
    {
        StoryGC? gc = null;
        // An empty garage scene is registered so that a ride without an active car has somewhere
        // to go.
        SceneManager.Register(SceneNames.Garage, _ => { });
        t.Load("FreeRide_Offline", _ =>
        {
            new GameObject("Main Camera") { tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<CameraSmoothFollow>();
            // Ride can be called several times on one device, so a profile is made only when none
            // is present.
            if (PlayerData.self is null) new GameObject("profile").AddComponent<PlayerData>();
            gc = new GameObject("StoryGC").AddComponent<StoryGC>();
            gc.isOnline = isOnline;
            gc.spawnPIndex = spawnIndex;
            gc.cars = new List<Template> { Hatch, Sedan };
            gc.demoCar = Demo;
            gc.CSPs = Enumerable.Range(0, points).Select(i =>
            {
                var p = new GameObject($"CSP {i}").transform;
                // Point i lies at x = 10 * i, so a car's position tells which point it was given.
                p.position = new Vector3(10 * i, 0, 0);
                return p;
            }).ToArray();
            gc.demoStuffs = new GameObject("demo stuff");
            gc.demoStuffs.SetActive(false);
            // These start out active, so the demo test can see them being switched off.
            gc.demoDeactivateObjects = new[] { new GameObject("traffic"), new GameObject("levels root") };
            gc.drivingTutorial = new GameObject("tutorial");
            gc.drivingTutorial.SetActive(false);
            for (int i = 0; i < 3; i++)
            {
                var level = new GameObject($"level {i}");
                level.AddComponent<CountingLevel>();
                gc.levels.Add(level);
            }
        });
        t.Tick();
        return gc!;
    }

    [Fact]
    public void The_first_ride_is_the_demo_then_the_active_car_with_the_tutorial_once()
    {
        using var t = new TestDevice();
        // Nothing is saved yet, which makes this the demo ride. It marks the demo as done but
        // leaves the tutorial unsaved and the profile without a car, since the demo car is not the
        // player's own.
        var gc = Ride(t);
        Assert.Equal("Demo", gc.car!.GetComponent<CarParts>()!.carName);
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.Demo));
        Assert.True(gc.demoStuffs!.activeSelf);
        Assert.All(gc.demoDeactivateObjects, o => Assert.False(o.activeSelf));
        Assert.False(gc.drivingTutorial!.activeSelf);
        Assert.False(SavedStateStore.HasKey(SaveKeys.DrivingTutorial));
        Assert.Null(PlayerData.self!.car);
        Assert.Same(gc.car.transform, GameObject.FindWithTag(Engine.Rendering.Camera.MainCameraTag)!.GetComponent<CameraSmoothFollow>()!.target);

        SavedStateStore.SetString(SaveKeys.ActiveCar, "Sedan");
        // The saved demo mark now leads to the active car. The tutorial shows and is saved at
        // once, so the third ride below keeps it hidden.
        gc = Ride(t);
        Assert.Equal("Sedan", gc.car!.GetComponent<CarParts>()!.carName);
        Assert.True(gc.drivingTutorial!.activeSelf);
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.DrivingTutorial));
        Assert.Same(gc.car, PlayerData.self!.car);
        Assert.False(gc.demoStuffs!.activeSelf);

        gc = Ride(t);
        Assert.False(gc.drivingTutorial!.activeSelf);
    }

    [Theory]
    [InlineData("Sedan", "Sedan")]
    [InlineData("sedan", "Hatch")]      // exact, case-sensitive names; unknown gives the first
    [InlineData("Bus", "Hatch")]
    public void The_active_car_is_found_by_its_exact_name(string active, string spawned)
    {
        using var t = new TestDevice();
        // Marks the demo as done; otherwise the demo car would be spawned whatever the active car
        // is.
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, active);
        var gc = Ride(t);
        Assert.Equal(spawned, gc.car!.GetComponent<CarParts>()!.carName);
    }

    [Fact]
    public void No_active_car_sends_the_player_to_the_garage()
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        Ride(t);
        // Ride has already run one frame; the change of scene is checked after another.
        t.Tick();
        Assert.Equal(SceneNames.Garage, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Offline_rides_pick_a_random_spawn_point_and_online_rides_take_them_in_turn()
    {
        var seen = new HashSet<int>();
        // Each seed is a ride of its own. Twelve of them must reach at least three of the four
        // points, which a fixed choice would fail.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var t = new TestDevice(seed: seed);
            SavedStateStore.SetInt(SaveKeys.Demo, 1);
            SavedStateStore.SetString(SaveKeys.ActiveCar, "Hatch");
            var gc = Ride(t, isOnline: false, points: 4);
            Assert.InRange(gc.spawnPIndex, 0, 3);
            // Offline, spawnPIndex names the point just used; online it has already moved on to
            // the next one.
            Assert.Equal(gc.CSPs[gc.spawnPIndex].position, gc.car!.transform.position);
            seen.Add(gc.spawnPIndex);
        }
        Assert.True(seen.Count >= 3, "the offline spawn point should vary from ride to ride");

        using var online = new TestDevice();
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetString(SaveKeys.ActiveCar, "Hatch");
        // Starting at index 2 of 3 puts the car at x = 20, and the index then wraps round to 0
        // instead of reaching 3.
        var g = Ride(online, isOnline: true, points: 3, spawnIndex: 2);
        Assert.Equal(new Vector3(20, 0, 0), g.car!.transform.position);
        Assert.Equal(0, g.spawnPIndex);
    }

    [Fact]
    public void Starting_a_level_hides_every_level_then_shows_and_starts_the_chosen_one()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var chosen = gc.levels[1].GetComponent<CountingLevel>()!;
        // StartLevel takes its level from ld, so ld has to be set first.
        gc.ld = chosen;
        gc.StartLevel();
        Assert.False(gc.levels[0].activeSelf);
        Assert.True(gc.levels[1].activeSelf);
        Assert.False(gc.levels[2].activeSelf);
        Assert.Equal(1, chosen.started);
    }
}
