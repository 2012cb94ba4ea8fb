/*
 * Checks how the traffic system puts pedestrians on paths: which body each one shows, which path
 * it gets, how the saved occlusion setting reaches its renderers, and when taxi customers are
 * picked. Each test makes a TestDevice and then a PeopleWorld, whose constructor loads the scene
 * and already runs one frame, so a saved setting has to be written before it. Further ticks move
 * the game on, and the results are read from the casualty registry and its walkers.
 */
using System.Numerics;
using Khiaban.Content.People;
using Khiaban.Engine;
using Khiaban.Engine.Animation;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.People;

public class PeopleSpawnTests
{
    /// <summary>
    /// The four paths lie at X 0, 30, 60 and 90 and run only along Z, so X alone tells which path a
    /// pedestrian is on.
    /// </summary>
    private static PeopleWorld World(TestDevice t, int people, int taxi = 0, bool spawn = true) => new(t, w =>
    {
        for (int i = 0; i < 4; i++) w.Straight($"walk {i}", new Vector3(30f * i, 0f, 0f), 100f);
    }, people, taxi, spawn);

    /// <summary>
    /// Looks at each body's own switch, not its parents', fails unless exactly one is on, and
    /// returns that body's child index.
    /// </summary>
    private static int Shown(GameObject person)
    {
        var holder = person.transform.GetChild(0);
        var shown = Enumerable.Range(0, holder.childCount).Where(k => holder.GetChild(k).gameObject.activeSelf).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void Each_pedestrian_shows_one_random_body_never_the_holders_last_and_walks_a_random_path_from_its_place()
    {
        using var t = new TestDevice();
        var world = World(t, people: 120);
        t.Tick();
        var people = world.registry.allHumanNpcs;
        Assert.Equal(120, people.Count);
        // Taken from the template, so the expected indexes follow its bodies: with 5 of them, 0 to
        // 3 must turn up and 4 must not.
        int bodies = Pedestrians.template.prototype.transform.GetChild(0).childCount;
        var shown = people.Select(Shown).ToList();
        // every body but the last is shown by someone; the last by no one
        Assert.Equal(Enumerable.Range(0, bodies - 1), shown.Distinct().OrderBy(k => k));
        var pathsUsed = people.Select(p => p.GetComponent<Pathfinder>()!.path).Distinct().Count();
        Assert.Equal(4, pathsUsed);
        Assert.All(people, p => Assert.Equal(p.GetComponent<Pathfinder>()!.path!.transform.position.X, p.transform.position.X, 2));
    }

    [Theory]
    // the saved occlusion setting: 1 lets culling hide the moving bodies and stops them animating off screen; 0 the reverse
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    public void The_saved_occlusion_setting_goes_on_every_new_pedestrians_body(int saved, bool offscreen, bool occlusion)
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt(SaveKeys.Occlusion, saved);
        var world = World(t, people: 10);
        t.Tick();
        Assert.All(world.registry.allHumanNpcs, p =>
        {
            var body = p.transform.GetChild(0).GetChild(Shown(p)).GetComponent<Humanoid>()!;
            Assert.All(body.renderers, r =>
            {
                Assert.Equal(offscreen, r.updateWhenOffscreen);
                Assert.Equal(occlusion, r.allowOcclusionWhenDynamic);
            });
        });
    }

    [Fact]
    public void Without_spawning_there_are_no_pedestrians_no_new_registry_and_no_customers()
    {
        using var t = new TestDevice();
        var world = World(t, people: 10, taxi: 2, spawn: false);
        // Held as a reference, so the check after the ticks fails if another list was assigned,
        // even one with equal contents.
        var registry = world.registry.allHumanNpcs;
        t.Tick(400);
        Assert.Empty(CHNMovement.all);
        Assert.Same(registry, world.registry.allHumanNpcs);
        Assert.Empty(world.registry.SelectedTaxiMissionPerson);
    }

    [Fact]
    public void Five_seconds_after_the_spawn_the_taxi_customers_wait_with_their_stop_areas_shown()
    {
        using var t = new TestDevice();
        var world = World(t, people: 10, taxi: 3);
        // At 0.02 s a frame, these 245 frames and the constructor's one make 4.92 s, just short of
        // five seconds; ten more make 5.12 s.
        t.Tick(245);
        Assert.Empty(world.registry.SelectedTaxiMissionPerson);
        Assert.DoesNotContain(world.walkers, w => w.isLookingForTaxi || w.taxiStopArea!.activeSelf);
        t.Tick(10);
        Assert.Equal(3, world.registry.SelectedTaxiMissionPerson.Count);
        var customers = world.walkers.Where(w => w.isLookingForTaxi).ToList();
        Assert.Equal(3, customers.Count);
        Assert.All(customers, c =>
        {
            Assert.True(c.taxiStopArea!.activeInHierarchy);
            Assert.Contains(c.taxiDestination!, world.traffic.peoplesWays);
        });
        // they stand: none walks a step more
        var at = customers.Select(c => c.transform.position).ToList();
        // The positions were put in a list before these frames; a lazy query would be read
        // afterwards and compare the new positions with themselves.
        t.Tick(100);
        Assert.Equal(at, customers.Select(c => c.transform.position));
    }
}
