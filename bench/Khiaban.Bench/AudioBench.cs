/*
 * Times sound generation at three levels: EngineSynth rendering by itself, AudioMixer rendering a
 * loaded scene, and ClipFactory making whole clips. Setups create synths, buffers, clips and
 * scenes, so the timed actions hold little beyond the rendering or clip making itself. The two
 * scene benchmarks share the captured device and dir with Cleanup; each setup overwrites them,
 * which relies on the harness finishing and cleaning up one case before starting the next. In
 * those scenes a list of engines is filled by the scene callback and then driven by the timed
 * action.
 */
using System.Numerics;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;

namespace Khiaban.Bench;

/// <summary>
/// The cost of the sound: the engine synthesiser alone, a busy street through the mixer, and making a
/// music track. Each mixing operation makes 1024 frames, 23.2 ms of sound, so its time in µs divided by
/// 23,220 is the share of one core that sound takes while it plays.
/// </summary>
public static class AudioBench
{
    /// <summary>
    /// Synth buffers hold one float per frame, mixer buffers two.
    /// </summary>
    private const int Frames = 1024;

    public static void Register(Bench b)
    {
        // Revving up and down through the range, on the limiter at the top.
        Func<Action<int>> Revving(EngineVoice? voice) => () =>
        {
            var synth = new EngineSynth();
            // A null voice leaves the synth on the one it starts with, which gives the baseline to
            // set beside the V8 case.
            if (voice is not null) synth.SetVoice(voice);
            var output = new float[Frames];
            // Lives outside the returned action, so the rev sweep carries on from warmup into the
            // timed samples.
            int n = 0;
            return _ =>
            {
                // Sweeps 1000 to 7000 rpm, starting at 4000 and taking about 126 calls per cycle;
                // the peak goes past the 6900 given to Input.
                float rpm = 1000f + 6000f * (0.5f + 0.5f * MathF.Sin(n++ * 0.05f));
                synth.Render(output, new EngineSynth.Input(rpm, 1f, false, true, 6900f, 1f));
            };
        };
        b.Add("audio: engine synth, 1024 frames", Revving(null), samples: 2000, warmup: 200);
        b.Add("audio: engine synth, V8 rumble voice, 1024 frames", Revving(EngineVoices.V8Rumble), samples: 2000, warmup: 200);

        // The garage trying voices on a running engine: every frame of sound cross-fades to another.
        b.Add("audio: engine synth, a new voice every 1024 frames", () =>
        {
            var synth = new EngineSynth();
            var voices = new[] { EngineVoices.SmallFour, EngineVoices.SportFour, EngineVoices.StraightSix, EngineVoices.V6, EngineVoices.V8Rumble };
            var output = new float[Frames];
            int n = 0;
            return _ =>
            {
                // Uses n before the next line advances it, so call 7 gets voices[2]. Neighbouring
                // entries differ, also across the wrap from the last to the first, so no call
                // keeps the voice of the one before.
                synth.SetVoice(voices[n % voices.Length]);
                float rpm = 1000f + 6000f * (0.5f + 0.5f * MathF.Sin(n++ * 0.05f));
                synth.Render(output, new EngineSynth.Input(rpm, 1f, false, false, 6900f, 1f));
            };
        }, samples: 2000, warmup: 200);

        Device? device = null;
        string? dir = null;
        // The device is disposed before its data folder goes. Directory.Delete throws when the
        // folder is missing, hence the check.
        void Cleanup()
        {
            device?.Dispose();
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, true);
        }

        b.Add("audio: street mix (4 engines, music, ambience, 8 sources), 1024 frames", () =>
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            // Clips are made here, outside the timed action, because making them is measured by
            // benchmarks of its own further down.
            var music = ClipFactory.Music(0);
            var city = ClipFactory.CityAmbience();
            var skid = ClipFactory.SkidNoise();
            var engines = new List<EngineSound>();
            SceneManager.Register("street", _ =>
            {
                new GameObject("camera").AddComponent<AudioListener>();
                var radio = new GameObject("radio").AddComponent<AudioSource>();
                radio.clip = music;
                radio.loop = true;
                var ambience = new GameObject("ambience").AddComponent<AudioSource>();
                ambience.clip = city;
                ambience.loop = true;
                for (int i = 0; i < 4; i++)
                {
                    var car = new GameObject($"car {i}");
                    car.transform.position = new Vector3(-15 + 10 * i, 0, 8 + 5 * i);
                    var engine = car.AddComponent<EngineSound>();
                    // Gives 1500, 3000, 4500 and 6000 rpm, the last equal to the limit set below.
                    // These values serve the load and the first tick; the timed action then
                    // overwrites them.
                    engine.rpm = 1500f + 1500f * i;
                    engine.gasPedal = i % 2;
                    engine.revLimiter = i == 3;
                    engine.revLimitRpm = 6000f;
                    engine.isReversing = i == 1;
                    engines.Add(engine);
                }
                for (int i = 0; i < 8; i++)
                {
                    var s = new GameObject($"skid {i}");
                    s.transform.position = new Vector3(3 * i, 0, 20);
                    var source = s.AddComponent<AudioSource>();
                    source.clip = skid;
                    source.loop = true;
                    source.spatialBlend = 1f;
                    // Pitches from 0.8 to 1.15 make the eight sources read the one shared clip at
                    // different rates.
                    source.pitch = 0.8f + 0.05f * i;
                }
            });
            device.LoadSceneNow("street");
            // The timed action doesn't tick the device, so the scene stays as this one frame
            // leaves it and the samples measure mixing alone.
            device.Tick(0.02f);
            var mixer = AudioMixer.For(device);
            var output = new float[Frames * 2];
            int n = 0;
            return _ =>
            {
                // Each engine sweeps 2000 to 6000 rpm, offset by i radians so they don't rev
                // together: on the first call car 0 is at 4000 and car 1 near 5683. n moves once
                // per call, after the loop, to keep those offsets fixed.
                for (int i = 0; i < engines.Count; i++) engines[i].rpm = 2000f + 4000f * (0.5f + 0.5f * MathF.Sin(n * 0.03f + i));
                n++;
                mixer.Render(output, Frames);
            };
        }, Cleanup, samples: 1000, warmup: 100);

        // A city of traffic heard from the chase camera: 80 engines and their tyres on a 90 m grid across the
        // 800 m map, the listener at one crossing; those out of earshot only keep time.
        b.Add("audio: city traffic (80 engines, 80 tyre sources) from one listener, 1024 frames", () =>
        {
            dir = Path.Combine(Path.GetTempPath(), $"khiaban-bench-{Guid.NewGuid():N}");
            device = new Device(new DeviceOptions { dataDir = dir });
            var skid = ClipFactory.SkidNoise();
            var engines = new List<EngineSound>();
            SceneManager.Register("city traffic", _ =>
            {
                new GameObject("camera").AddComponent<AudioListener>().transform.position = new Vector3(15, 2, 10);
                for (int i = 0; i < 80; i++)
                {
                    var car = new GameObject($"car {i}");
                    // Nine columns, with the integer division picking the row: car 40 lands on the
                    // origin, about 18 from the listener, and car 79 at x = 270, z = 360.
                    car.transform.position = new Vector3(-360 + 90 * (i % 9), 0, -360 + 90 * (i / 9));
                    var engine = car.AddComponent<EngineSound>();
                    engine.rpm = 1200f + 60f * i;
                    // Cycles through pedal positions 0, 0.4 and 0.8 from car to car.
                    engine.gasPedal = (i % 3) * 0.4f;
                    engine.minDistance = 10.5f;
                    engines.Add(engine);
                    var source = car.AddComponent<AudioSource>();
                    source.clip = skid;
                    source.loop = true;
                    source.spatialBlend = 1f;
                    source.volume = 0f; // the tyres are silent until they slide
                }
            });
            device.LoadSceneNow("city traffic");
            device.Tick(0.02f);
            var mixer = AudioMixer.For(device);
            var output = new float[Frames * 2];
            int n = 0;
            return _ =>
            {
                for (int i = 0; i < engines.Count; i++) engines[i].rpm = 1500f + 3000f * (0.5f + 0.5f * MathF.Sin(n * 0.03f + i));
                n++;
                mixer.Render(output, Frames);
            };
        }, Cleanup, samples: 500, warmup: 50);

        // The action's argument is the harness's iteration number. Warmup uses up 0, so timing
        // starts at track 1 and wraps at the track count. With eight samples the reported p99 is
        // simply the slowest: ceil(0.99 × 8) − 1 is index 7.
        b.Add("audio: make one music track", () => i => ClipFactory.Music(i % ClipFactory.MusicTrackCount),
            samples: 8, warmup: 1);

        b.Add("audio: make the city's ambience loop (24 s)", () => _ => ClipFactory.CityAmbience(),
            samples: 8, warmup: 1);
    }
}
