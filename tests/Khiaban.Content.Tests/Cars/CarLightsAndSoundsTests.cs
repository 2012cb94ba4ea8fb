/*
 * Checks how the lamps, engine sound, tyre squeal and skid marks of each car are connected and how
 * they react to driving. Road builds a flat scene with the skid-mark builder and one car; the
 * first theory then inspects the references on that standing car, and the second pushes it into a
 * handbrake turn and watches lamps, marks and volume from tick to tick. A lamp counts as lit when
 * its material has the emission keyword enabled. The last test looks at the city scene, where one
 * builder has to serve every car.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Every car's lamps handed to its lights, its engine sound and tyre squeal, and its skid
/// marks and smoke, checked on the templates and on a real drive.</summary>
public class CarLightsAndSoundsTests
{
    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    private const string Glow = Material.EmissionKeyword;

    /// <summary>A flat road with the skid-mark builder and one car of the template on it.</summary>
    private static GameObject Road(TestDevice t, string name)
    {
        GameObject? car = null;
        t.Load("lights road", _ =>
        {
            var road = new GameObject("road") { layer = LayerMask.NameToLayer(Layers.Ground) };
            // Centred at z 500 with a length of 2000, the road runs from -500 to 1500, which
            // leaves the car at the origin most of it ahead. Its top is at height 0.
            road.transform.position = new Vector3(0f, -0.5f, 500f);
            road.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 2000f);
            new GameObject(CarSkidmarks.BuilderName).AddComponent<Skidmarks>();
            car = EngineObject.Instantiate(CarTemplateTests.Find(name), new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        return car!;
    }

    private static Material Lamp(GameObject car, string lamp) =>
        car.transform.Find("Lights/" + lamp)!.GetComponent<MeshRenderer>()!.material!;

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_lamp_group_is_handed_to_the_lights_and_the_sounds_and_skids_are_wired(string name)
    {
        using var t = new TestDevice();
        var car = Road(t, name);
        var lights = car.GetComponent<CarParts>()!.carLights!;

        // Compared as sets against left-hand lamps only, so a right-hand lamp may be listed as
        // well only if it has the same material as the left one.
        Assert.Equal(new[] { Lamp(car, "HeadLight_L"), Lamp(car, "TailLight_L") }.ToHashSet(), lights.baseLights.ToHashSet());
        Assert.Contains(Lamp(car, "BrakeLight_L"), lights.brakeLights);
        Assert.Equal(new[] { Lamp(car, "ReverseLight_L") }, lights.reverseLights);
        Assert.Equal(new[] { Lamp(car, "Indicator_FL") }, lights.leftIndicatorsLights);
        Assert.Equal(new[] { Lamp(car, "Indicator_FR") }, lights.rightIndicatorsLights);
        var every = lights.baseLights.Concat(lights.brakeLights).Concat(lights.reverseLights)
            .Concat(lights.leftIndicatorsLights).Concat(lights.rightIndicatorsLights).ToList();
        // A material in two groups would light both whenever one is switched on, so none may
        // appear twice across the five lists.
        Assert.Equal(every.Count, every.Distinct().Count());
        Assert.All(every, m => Assert.False(m.IsKeywordEnabled(Glow)));
        // The lamps start dark because the keyword is off, not because their colour is black:
        // enabling the keyword must be enough to make them glow.
        Assert.All(every, m => Assert.NotEqual(Engine.Mathematics.Color.black, m.GetColor(Material.EmissionColorProperty)));

        var physics = car.GetComponent<CarPhysics>()!;
        var vsm = car.GetComponent<VSM>()!;
        Assert.NotNull(vsm.engineSound);
        // the installed engine sound is a part's object under the car's engine-sound holder
        var holder = vsm.engineSound.transform.parent!;
        Assert.Same(car, holder.parent!.gameObject);
        var parts = car.GetComponent<CarParts>()!;
        Assert.Same(parts.GetPartModelByListName(CarParts.EngineSoundList), vsm.engineSound.gameObject);
        Assert.NotNull(vsm.skidSound?.clip);
        Assert.True(vsm.skidSound.loop);
        // The squeal is a loop that starts at volume 0. It is expected to be playing already on a
        // standing car, so what makes it heard is its volume and not a call to play.
        Assert.Equal(0f, vsm.skidSound.volume);

        var skids = car.GetComponent<CarSkidmarks>()!;
        Assert.Equal(physics.WC.Select(w => w.transform), skids.wheels);
        Assert.Equal(4, skids.skidSmokes.Count(s => s is not null));

        // The links between physics and sound are read after some ticks, once the car's components
        // have run.
        t.Tick(10);
        Assert.Same(vsm, physics.vehicleSound);
        Assert.Equal(physics.maxEngineRPM, vsm.maxRPM);
        Assert.True(skids.enabled);
        Assert.True(vsm.skidSound.isPlaying);
        Assert.All(skids.skidSmokes, s => Assert.False(s!.isPlaying));
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void A_handbrake_turn_lights_the_brake_lamps_lays_marks_and_squeals(string name)
    {
        using var t = new TestDevice();
        var car = Road(t, name);
        var physics = car.GetComponent<CarPhysics>()!;
        var lights = car.GetComponent<CarParts>()!.carLights!;
        var vsm = car.GetComponent<VSM>()!;
        var marks = GameObject.Find(CarSkidmarks.BuilderName)!.GetComponent<Skidmarks>()!;
        t.Tick(25);
        // 60 km/h divided by 3.6 is about 16.7 m/s. Setting the speed directly spares the test a
        // long run-up.
        physics.rb!.velocity = car.transform.forward * (60f / 3.6f);
        for (int i = 0; i < 25; i++)
        {
            physics.SetInput(new SyncedInputs { motorInput = 0.3f });
            t.Tick();
        }
        Assert.All(lights.brakeLights, m => Assert.False(m.IsKeywordEnabled(Glow)));
        // Taken after a stretch of straight driving, so that marks left by settling or by the
        // sudden start do not count towards the turn.
        int before = marks.markCount;

        // The highest volume over the turn is kept, since the squeal may have faded by the last
        // tick. The brake lamps, in contrast, must be lit on each of the 40 ticks.
        float loudest = 0f;
        for (int i = 0; i < 40; i++)
        {
            physics.SetInput(new SyncedInputs { motorInput = 1f, steerInput = 1f, handbrakeInput = 1f });
            t.Tick();
            loudest = MathF.Max(loudest, vsm.skidSound!.volume);
            Assert.All(lights.brakeLights, m => Assert.True(m.IsKeywordEnabled(Glow)));
        }
        Assert.True(marks.markCount > before + 10, $"{marks.markCount - before} marks");
        Assert.True(loudest > 0.05f, $"the squeal only reached {loudest}");

        // A single tick without the handbrake has to put the lamps out; there is no allowance for
        // a delay.
        physics.SetInput(new SyncedInputs { motorInput = 0.2f });
        t.Tick();
        Assert.All(lights.brakeLights, m => Assert.False(m.IsKeywordEnabled(Glow)));
    }

    [Fact]
    public void The_city_has_one_skid_mark_builder_for_every_car()
    {
        using var ride = new FreeRide();
        var builders = EngineObject.FindObjectsOfType<Skidmarks>();
        Assert.Single(builders);
        Assert.Equal(CarSkidmarks.BuilderName, builders[0].gameObject.name);
        Assert.Null(builders[0].transform.parent);
        // Spawned 200 m up, clear of the streets, to show that a car added after the scene was
        // loaded has its skid marks enabled too.
        var car = EngineObject.Instantiate(CarCatalog.cars[0], new Vector3(0f, 200f, 0f), Quaternion.Identity);
        ride.t.Tick(3);
        Assert.True(car.GetComponent<CarSkidmarks>()!.enabled);
    }
}
