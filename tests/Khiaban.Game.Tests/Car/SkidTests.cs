/*
 * Checks what sliding tyres cause: the squeal's volume, the skid marks on the road and the smoke.
 * Make puts the sound driver, the skid-mark driver and their effects on the test car and returns
 * them in a Rig. Two tests call SkidSoundSlip directly with chosen slip values; the others steer,
 * brake or spin the car and watch what reaches the effects over many frames. The skid-mark driver
 * needs a builder object of the right name in the scene, and the last test covers its absence.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class SkidTests
{
    /// <summary>
    /// Make fills the fields while the scene loads, so they are set by the time a test gets the
    /// rig. Only builder may stay null, when no builder name was given.
    /// </summary>
    private sealed class Rig
    {
        public CarPhysics car = null!;
        public VSM vsm = null!;
        public AudioSource squeal = null!;
        public CarSkidmarks skids = null!;
        public Skidmarks? builder;
        public ParticleSystem[] smokes = null!;
    }

    /// <summary>The test car with its sound driver, tyre squeal, skid-mark driver and smoke, in a
    /// scene whose skid-mark builder carries <paramref name="builderName"/> (none when null).</summary>
    private static Rig Make(TestDevice t, string? builderName = CarSkidmarks.BuilderName, Action<CarPhysics>? tune = null)
    {
        var rig = new Rig();
        rig.car = TestCar.Make(t, cp =>
        {
            // The builder has to be in the scene before the first frame, because the driver
            // switches itself off when it does not find one under the expected name.
            if (builderName is not null) rig.builder = new GameObject(builderName).AddComponent<Skidmarks>();
            var root = cp.gameObject;
            rig.vsm = root.AddComponent<VSM>();
            rig.vsm.engineSound = root.AddChild("Engine").AddComponent<EngineSound>();
            rig.squeal = root.AddChild("Squeal").AddComponent<AudioSource>();
            rig.squeal.clip = AudioClip.Create("squeal", 88200, 1, 44100);
            rig.squeal.loop = true;
            // Starting silent means that any volume a test reads later was set by the sound driver
            // or by the test itself.
            rig.squeal.volume = 0f;
            rig.vsm.skidSound = rig.squeal;
            rig.skids = root.AddComponent<CarSkidmarks>();
            // Wheels and smokes both follow the order of cp.WC, so one index means the same wheel
            // in lastSkid, smokes and WC: 0 and 1 in front, 2 and 3 at the rear.
            rig.skids.wheels = cp.WC.Select(w => w.transform).ToArray();
            rig.smokes = cp.WC.Select(w => ParticlePresets.Smoke(w.gameObject.AddChild("Smoke"))).ToArray();
            rig.skids.skidSmokes = rig.smokes;
            tune?.Invoke(cp);
        });
        return rig;
    }

    /// <summary>
    /// Forward slip is still silent at 0.59 and heard at 0.8; sideways slip is silent at 0.29 and
    /// heard at 0.45. One of the two is enough, and the larger sets the target.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0f)]       // both under the squeal: silent at once
    [InlineData(0.59f, 0.29f, 0f)]
    [InlineData(0.8f, 0f, 0.8f)]       // fades in towards the larger slip
    [InlineData(0f, 0.45f, 0.45f)]
    [InlineData(0.7f, 0.9f, 0.9f)]
    public void The_squeal_fades_in_towards_the_slip_and_is_cut_at_once(float forward, float sideways, float target)
    {
        using var t = new TestDevice();
        var rig = Make(t, builderName: null);
        // Fixes the 0.05 s step for the direct calls below. Each call closes that fraction of the
        // gap: from 0.3 towards 0.8 it gives 0.3 + 0.5 × 0.05 = 0.325.
        t.Tick(1, 0.05f);
        rig.squeal.volume = 0.3f;
        float before = rig.squeal.volume;
        rig.vsm.SkidSoundSlip(forward, sideways);
        float expected = target == 0f ? 0f : before + (target - before) * 0.05f;
        Assert.Equal(expected, rig.squeal.volume, 5);
        // After 400 steps 0.95^400 of the gap remains, which is practically nothing, so the volume
        // must rest on the target.
        for (int i = 0; i < 400; i++) rig.vsm.SkidSoundSlip(forward, sideways);
        Assert.Equal(target, rig.squeal.volume, 2);
    }

    /// <summary>
    /// At 3 s a step of gap × time would shoot to three times the target, so the fraction moved has
    /// to stop at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.4f, 0.02f)]
    [InlineData(0.4f, 3f)]             // a long frame moves all the way, no further
    public void The_squeal_never_passes_the_slider_volume(float maxSkidVolume, float dt)
    {
        using var t = new TestDevice();
        var rig = Make(t, builderName: null);
        rig.vsm.maxSkidVolume = maxSkidVolume;
        t.Tick(1, dt);
        for (int i = 0; i < 400; i++)
        {
            // Both slips lie above 1, so it is the slider's maximum that limits the volume.
            rig.vsm.SkidSoundSlip(1.6f, 2.5f);
            Assert.InRange(rig.squeal.volume, 0f, maxSkidVolume);
        }
        Assert.Equal(maxSkidVolume, rig.squeal.volume, 3);
    }

    [Fact]
    public void A_hard_handbrake_slide_lays_marks_under_the_wheels_and_the_squeal_fades_in()
    {
        using var t = new TestDevice();
        var rig = Make(t);
        var car = rig.car;
        t.Tick(25);
        // Rolling straight at 70 km/h, as if the road had carried it there; the wheels spin up to the road.
        car.rb!.velocity = car.transform.forward * (70f / 3.6f);
        for (int i = 0; i < 25; i++)
        {
            car.SetInput(new SyncedInputs { motorInput = 0.2f });
            t.Tick();
        }
        // A baseline, since the spin-up may already have laid marks. In lastSkid, -1 stands for a
        // wheel that is laying no mark now.
        int marksBefore = rig.builder!.markCount;
        Assert.Equal(0f, rig.squeal.volume);
        Assert.All(rig.skids.lastSkid, index => Assert.Equal(-1, index));

        var volumes = new List<float>();
        bool joined = false;
        for (int i = 0; i < 60; i++)
        {
            car.SetInput(new SyncedInputs { steerInput = 1f, handbrakeInput = 1f });
            t.Tick();
            volumes.Add(rig.squeal.volume);
            // Collected every frame, because a joined mark is visible here only while it is the
            // wheel's latest; looking once after the slide could miss it.
            joined |= rig.skids.lastSkid.Any(rig.builder.IsJoined);
        }
        Assert.True(rig.builder.markCount > marksBefore + 20, $"{rig.builder.markCount - marksBefore} marks");
        Assert.True(joined, "no wheel's marks joined into a strip");
        Assert.True(rig.builder.segmentCount > 10);
        // Faded in: it starts quiet, grows, and stays within the slider's volume.
        int first = volumes.FindIndex(v => v > 0f);
        Assert.True(first >= 0, "the tyres never squealed");
        Assert.True(volumes[first] < 0.2f, $"the squeal jumped in at {volumes[first]}");
        Assert.True(volumes.Max() > volumes[first] * 2f);
        Assert.All(volumes, v => Assert.InRange(v, 0f, 1f));

        // The car comes to rest: the strips end and the squeal is cut.
        for (int i = 0; i < 400 && car.speedKM > 1f; i++)
        {
            car.SetInput(new SyncedInputs { handbrakeInput = 1f });
            t.Tick();
        }
        t.Tick(5);
        Assert.All(rig.skids.lastSkid, index => Assert.Equal(-1, index));
        Assert.Equal(0f, rig.squeal.volume);
        Assert.All(rig.smokes, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void Spinning_rear_tyres_smoke_after_the_reach_time_while_the_front_tyres_grip()
    {
        using var t = new TestDevice();
        var rig = Make(t, tune: cp =>
        {
            // Far more torque than the test car's usual 300, with a flat starter curve, so that
            // the rear tyres break loose from standstill.
            cp.torque = 800f;
            cp.starterTorque = AnimationCurve.Constant(0f, 1f, 2f);
        });
        var car = rig.car;
        t.Tick(25);
        // Hold the front wheels with their brakes so only the rear tyres spin.
        float spunFor = 0f;
        for (int i = 0; i < 200; i++)
        {
            car.SetInput(new SyncedInputs { motorInput = 1f });
            // Set after the input and again before each tick, so the hold does not depend on what
            // the car's own update leaves in the brakes.
            car.WC[0].brakeTorque = car.WC[1].brakeTorque = 20000f;
            t.Tick();
            // Adds up the frames in which the rear left wheel lays marks and the front left does
            // not. The loop breaks at the first smoke, so the sum is the spinning time smoke
            // needed: about 2 s, or 100 frames.
            if (rig.skids.lastSkid[2] >= 0 && rig.skids.lastSkid[0] < 0) spunFor += 0.02f;
            if (rig.smokes[2].isPlaying) break;
        }
        Assert.True(rig.smokes[2].isPlaying && rig.smokes[3].isPlaying, $"the rear tyres spun for {spunFor} s without smoke");
        Assert.InRange(spunFor, 1.9f, 2.2f);
        Assert.False(rig.smokes[0].isPlaying || rig.smokes[1].isPlaying);
        Assert.True(rig.squeal.volume > 0f);

        // Off the throttle with the handbrake on: the rear tyres stop spinning and the smoke stops with them.
        car.SetInput(new SyncedInputs { handbrakeInput = 1f });
        Assert.True(t.RunUntil(() => rig.skids.lastSkid[2] < 0 && rig.skids.lastSkid[3] < 0, 1000), "the rear tyres spin on");
        // One more frame lets the driver act on the ended strips: it resets its timer and stops
        // the smoke.
        t.Tick();
        Assert.Equal(0f, rig.skids.smokeTimer);
        Assert.False(rig.smokes[2].isPlaying);
    }

    /// <summary>
    /// With no builder at all the driver goes quiet without a word; one under another name earns a
    /// warning. It ends up disabled in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("Tyre Marks", true)]
    public void Without_the_scene_skid_mark_builder_the_driver_switches_itself_off(string? builderName, bool warned)
    {
        using var t = new TestDevice();
        var rig = Make(t, builderName);
        t.Tick(5);
        Assert.False(rig.skids.enabled);
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "skid-mark builder"));
        rig.car.SetInput(new SyncedInputs { steerInput = 1f, handbrakeInput = 1f });
        t.Tick(20);
        Assert.Equal(0f, rig.squeal.volume);
    }
}
