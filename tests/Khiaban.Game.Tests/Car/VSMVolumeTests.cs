/*
 * Checks that one car volume setting reaches the engine sound, the skid limit and the exhaust
 * pops, with the pops scaled by the level their own AudioSource was given at load.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class VSMVolumeTests
{
    [Theory]
    [InlineData(1f, 0.8f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0f)]
    public void The_car_volume_sets_the_engine_the_squeal_s_top_and_the_exhaust_pops_under_their_own_level(float volume, float pops)
    {
        using var t = new TestDevice();
        VSM? vsm = null;
        EngineSound? engine = null;
        AudioSource? popSource = null;
        t.Load("car sound", _ =>
        {
            var root = new GameObject("car");
            vsm = root.AddComponent<VSM>();
            engine = root.AddChild("Engine").AddComponent<EngineSound>();
            vsm.engineSound = engine;
            var exhaust = root.AddComponent<Exhaust>();
            popSource = root.AddChild("Exhaust").AddComponent<AudioSource>();
            popSource.playOnAwake = false;
            popSource.volume = 0.8f;
            exhaust.backfireSPlayer = popSource;
            vsm.exhaust = exhaust;
        });
        // a quieter setting first: the pops' own level is kept, not the last slider value
        vsm!.ChangeVolume(0.25f);
        vsm.ChangeVolume(volume);
        Assert.Equal(volume, engine!.masterVolume);
        Assert.Equal(volume, vsm.maxSkidVolume);
        // The pops scale from the 0.8 set at load, so 0.5 × 0.8 = 0.4. Scaling the current value
        // instead would compound the earlier 0.25 call and give 0.8 × 0.25 × 0.5 = 0.1.
        Assert.Equal(pops, popSource!.volume, 4);
    }
}
