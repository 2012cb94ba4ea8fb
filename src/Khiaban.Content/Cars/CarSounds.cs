using System.Numerics;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// A car's sounds: its engines and the squeal of its tyres. The engine-sound holder in the engine bay
/// has one child per engine-sound part of the model, named after the part, each with an
/// <see cref="EngineSound"/> of that part's voice; only the stock one is on when the car is built, and
/// the car's <see cref="VSM"/> drives it (the parts model switches to the installed one when it loads).
/// How loud the model is, how it idles and the pitch of its tyres are the model's own; the revs and
/// the limiter follow the car's gearing and red line as it drives. The squeal is a looping source that
/// stays silent until the tyres slide.
/// </summary>
internal static class CarSounds
{
    public const string EngineNode = "EngineSound";
    public const string SquealNode = "SkidSound";

    /// <summary>Metres within which a car's engine is heard at full volume: as far as the garage's camera orbits the
    /// shown car (10 m at its widest), so it sounds as loud as it is set from wherever it is looked at. (In a ride the
    /// player's engine sits at the camera; other cars fade past this distance.)</summary>
    public const float EngineFullVolumeDistance = 10.5f;

    /// <summary>The same for the tyres, heard from the middle of the car (under 8 m from the chase camera).</summary>
    public const float SquealFullVolumeDistance = 8.5f;

    /// <summary>Fits the sounds; gives each engine-sound part's object by the part's name.</summary>
    public static Dictionary<string, GameObject> Fit(GameObject root, CarModel model, float engineForward)
    {
        var sound = model.sound!;
        var vsm = root.AddComponent<VSM>();

        var holder = root.AddChild(EngineNode);
        holder.layer = root.layer;
        holder.transform.localPosition = new Vector3(0f, 0.5f, engineForward);
        var engines = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var parts = model.List(CarParts.EngineSoundList)!.parts!;
        for (int i = 0; i < parts.Count; i++)
        {
            var node = holder.AddChild(parts[i].name!);
            node.layer = root.layer;
            var engine = node.AddComponent<EngineSound>();
            engine.voice = EngineVoices.Named[parts[i].voice!];
            engine.rpm = sound.idleRpm!.Value;
            engine.gasPedal = 0f;
            engine.isReversing = false;
            engine.masterVolume = sound.volume!.Value;
            engine.minDistance = EngineFullVolumeDistance;
            engines[parts[i].name!] = node;
            if (i == 0) vsm.engineSound = engine;
            else node.SetActive(false);
        }

        var tyres = root.AddChild(SquealNode);
        tyres.layer = root.layer;
        var squeal = tyres.AddComponent<AudioSource>();
        squeal.clip = Device.Current.GetAsset("car skid squeal", () => ClipFactory.SkidNoise());
        squeal.loop = true;
        squeal.playOnAwake = true;
        squeal.volume = 0f;
        squeal.pitch = sound.squealPitch!.Value;
        squeal.spatialBlend = 1f;
        squeal.minDistance = SquealFullVolumeDistance;
        squeal.maxDistance = 150f;
        vsm.skidSound = squeal;
        vsm.maxSkidVolume = 1f;
        return engines;
    }
}
