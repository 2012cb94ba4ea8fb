using System.Numerics;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// A car's sounds: its engine (an <see cref="EngineSound"/> in the engine bay, driven by the car's
/// <see cref="VSM"/>) and the squeal of its tyres (a looping source that stays silent until the
/// tyres slide). Each model has its own voice: how it idles, how loud it is, and the pitch of its
/// tyres; the revs and the limiter follow the car's gearing and red line as it drives.
/// </summary>
internal static class CarSounds
{
    public const string EngineNode = "EngineSound";
    public const string SquealNode = "SkidSound";

    /// <summary>Idle speed (rpm), engine volume (0 .. 1) and tyre-squeal pitch of one model.</summary>
    private readonly record struct Voice(float idleRpm, float volume, float squealPitch);

    private static readonly Dictionary<string, Voice> Voices = new(StringComparer.Ordinal)
    {
        // A small, buzzy hatchback on narrow tyres.
        [ParsHatchback.CarName] = new(900f, 0.75f, 1.12f),
        // A smooth family saloon.
        [SahandSedan.CarName] = new(800f, 0.7f, 1f),
        // A big lazy pickup engine, loud, on chunky tyres.
        [KavirPickup.CarName] = new(700f, 0.9f, 0.85f),
        // The sports saloon: a high, eager idle and the loudest engine; wide tyres squeal low.
        [ToofanSports.CarName] = new(1000f, 1f, 0.92f),
        // The demo car.
        [ShahabLiftback.CarName] = new(850f, 0.8f, 1f),
    };

    private static readonly Voice Ordinary = new(850f, 0.8f, 1f);

    public static void Fit(GameObject root, string carName, float engineForward)
    {
        if (!Voices.TryGetValue(carName, out var voice))
        {
            Log.Warning($"car '{carName}' has no voice of its own; it sounds like an ordinary car");
            voice = Ordinary;
        }

        var vsm = root.AddComponent<VSM>();

        var bay = root.AddChild(EngineNode);
        bay.layer = root.layer;
        bay.transform.localPosition = new Vector3(0f, 0.5f, engineForward);
        var engine = bay.AddComponent<EngineSound>();
        engine.rpm = voice.idleRpm;
        engine.gasPedal = 0f;
        engine.isReversing = false;
        engine.masterVolume = voice.volume;
        vsm.engineSound = engine;

        var tyres = root.AddChild(SquealNode);
        tyres.layer = root.layer;
        var squeal = tyres.AddComponent<AudioSource>();
        squeal.clip = Device.Current.GetAsset("car skid squeal", () => ClipFactory.SkidNoise());
        squeal.loop = true;
        squeal.playOnAwake = true;
        squeal.volume = 0f;
        squeal.pitch = voice.squealPitch;
        squeal.spatialBlend = 1f;
        squeal.minDistance = 6f;
        squeal.maxDistance = 150f;
        vsm.skidSound = squeal;
        vsm.maxSkidVolume = 1f;
    }
}
