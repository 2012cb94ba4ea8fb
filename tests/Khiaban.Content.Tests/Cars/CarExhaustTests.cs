/*
 * Checks the exhaust and nitrous of each car named by CarTemplateTests.AllCars, on a CarTrack that
 * each test builds and disposes itself. The first theory reads the fitted parts from a car at rest
 * and only then fires a backfire, since its earlier checks need the effects and the sound idle.
 * The second drives the same model twice through one local function, with and without nitrous, and
 * compares the speeds and the flames.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Every car's tail pipe, its pops and flames, and its nitrous as a player meets them.</summary>
public class CarExhaustTests
{
    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    [Theory]
    [MemberData(nameof(AllCars))]
    public void The_exhaust_sits_at_the_tail_pipe_with_its_pops_and_flames(string name)
    {
        using var track = new CarTrack(CarTemplateTests.Find(name));
        track.t.Tick(1, 0f);     // the car starts without moving
        var car = track.car;
        var physics = track.physics;
        Assert.Equal("5,20,20,0,0", physics.GetFuelStatus());

        var node = car.transform.Find("Exhaust") ?? throw new Xunit.Sdk.XunitException($"{name} has no Exhaust node");
        var exhaust = node.GetComponent<Exhaust>()!;
        Assert.NotNull(exhaust);
        // behind the tail, low, on the left, blowing backwards
        var bounds = car.GetComponent<Engine.Physics.BoxCollider>()!;
        // The collider's rear face is its centre minus half its length: a centre of 0 and a length
        // of 4 give -2, so the pipe must lie between -2.1 and -2.
        float tail = bounds.center.Z - bounds.size.Z * 0.5f;
        var at = node.localPosition;
        Assert.InRange(at.Z, tail - 0.1f, tail);
        Assert.InRange(at.Y, 0.1f, 0.5f);
        Assert.True(at.X < -0.2f);
        Assert.True(Vector3.Dot(node.forward, car.transform.forward) < -0.99f);

        Assert.NotEmpty(exhaust.backfireParticles);
        Assert.All(exhaust.backfireParticles, fx => Assert.True(fx!.transform.IsChildOf(node)));
        Assert.Equal(ClipFactory.BackfireVariants, exhaust.backfireClips.Distinct().Count());
        Assert.All(exhaust.backfireClips, Assert.NotNull);
        Assert.NotNull(exhaust.backfireSPlayer);
        Assert.Equal(1f, exhaust.backfireSPlayer.spatialBlend);
        Assert.False(exhaust.backfireSPlayer.isPlaying);

        var n = physics.nitrous;
        foreach (var fx in n.burnNitrousFX.Concat(n.powerShotFX))
        {
            Assert.True(fx!.transform.IsChildOf(node));
            Assert.False(fx.isPlaying);
        }
        Assert.Equal(100f, n.GetTankFillPerc());
        // a boost the car can bear: 2 to 10 m/s² on average
        float boost = n.type == NitrousType.Burn ? n.nitrousBoostForce : n.powerShotForce;
        // The force times the fixed step is the figure held to the range; with a step of 0.02 s,
        // forces from 100 to 500 would pass.
        Assert.InRange(boost * Time.fixedDeltaTime, 2f, 10f);

        exhaust.TriggerBackfire();
        Assert.True(exhaust.backfireParticles[0]!.isPlaying);
        Assert.True(exhaust.backfireSPlayer.isPlaying);
        Assert.DoesNotContain(track.t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Nitrous_asked_for_by_the_input_makes_the_car_faster_with_its_flames_lit(string name)
    {
        // Takes a fresh car through 25 steps of default input, 50 at full throttle and 100 more
        // with or without nitrous, so the two runs differ in nitroB alone. The flame is read here
        // because the track is disposed on return.
        float Drive(bool nitrous, out bool lit)
        {
            using var track = new CarTrack(CarTemplateTests.Find(name));
            track.Drive(CarTrack.Input(), 25);
            track.Drive(CarTrack.Input(motor: 1f), 50);
            var input = CarTrack.Input(motor: 1f);
            input.nitroB = nitrous;
            track.Drive(input, 100);
            var n = track.physics.nitrous;
            lit = (n.type == NitrousType.Burn ? n.burnNitrousFX : n.powerShotFX)[0]!.isPlaying;
            // More than a fifth of the tank must be gone, which rules out a speed gain that spent
            // no nitrous.
            if (nitrous) Assert.True(n.nitrous < n.maxNitrous * 0.8f, $"{name} used only {n.maxNitrous - n.nitrous} of its nitrous");
            return track.physics.speedKM;
        }

        float plain = Drive(false, out bool litWithout);
        float boosted = Drive(true, out bool lit);
        Assert.True(boosted > plain + 10f, $"{name}: {boosted} km/h with nitrous, {plain} km/h without");
        Assert.False(litWithout);
        Assert.True(lit);
    }
}
