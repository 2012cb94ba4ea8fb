using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride and the garage heard from their cameras: what the mixer would play, recorded headless.</summary>
public class FreeRideSoundTests
{
    private static StoryGC Ride(TestDevice t)
    {
        var gc = FreeRide.Returning(t, 5);
        return gc;
    }

    /// <summary>Silences the music and the ambience, which play from nowhere in particular.</summary>
    private static void MuteBackground()
    {
        if (SoundMan.singleton is not { } man) return;
        if (man.musicPlayer is { } music) music.mute = true;
        if (man.ambientSound is { } ambience) ambience.mute = true;
    }

    /// <summary>Root-mean-square level of the left and the right channel of a recording.</summary>
    private static (float left, float right) Levels(TestDevice t, int frames)
    {
        var mixer = AudioMixer.For(t.device);
        mixer.StartCapture();
        t.Tick(frames);
        var data = mixer.StopCapture().GetData();
        double l = 0, r = 0;
        for (int i = 0; i + 1 < data.Length; i += 2)
        {
            l += data[i] * data[i];
            r += data[i + 1] * data[i + 1];
        }
        int n = Math.Max(1, data.Length / 2);
        return ((float)Math.Sqrt(l / n), (float)Math.Sqrt(r / n));
    }

    [Fact]
    public void A_horn_in_the_street_fades_with_its_distance_from_the_camera_and_comes_from_its_side()
    {
        using var t = new TestDevice();
        var gc = Ride(t);
        var listener = Camera.main!.GetComponent<AudioListener>();
        Assert.NotNull(listener);
        Assert.Same(listener, AudioMixer.For(t.device).listener);
        // only the horn is heard: the car's own sounds are switched off (the camera hangs from the car, so the car stays)
        foreach (var engine in gc.car!.GetComponentsInChildren<EngineSound>()) engine.gameObject.SetActive(false);
        foreach (var sound in gc.car.GetComponentsInChildren<AudioSource>()) sound.mute = true;
        MuteBackground();
        t.Tick();
        Assert.Equal(0f, Levels(t, 5).left);

        var levels = new Dictionary<float, (float left, float right)>();
        foreach (float metres in new[] { 5f, 50f, -50f })
        {
            var horn = new GameObject("Horn");
            var ears = listener!.transform;
            horn.transform.position = ears.position + ears.right * metres;
            var source = horn.AddComponent<AudioSource>();
            source.clip = ClipFactory.Horn();
            source.loop = true;
            source.spatialBlend = 1f;
            source.Play();
            t.Tick();
            levels[metres] = Levels(t, 25);
            EngineObject.Destroy(horn);
            t.Tick();
        }

        var near = levels[5f];
        var far = levels[50f];
        var left = levels[-50f];
        Assert.True(near.left > 0.01f, $"the horn at 5 m is not heard ({near.left})");
        Assert.True(far.right < near.right * 0.4f && far.left < near.left * 0.4f,
            $"50 m away the horn plays at {far.left:F4}/{far.right:F4} against {near.left:F4}/{near.right:F4} at 5 m");
        Assert.True(far.right > far.left * 1.5f, $"the horn 50 m to the right is {far.left:F4} left, {far.right:F4} right");
        Assert.True(left.left > left.right * 1.5f, $"the horn 50 m to the left is {left.left:F4} left, {left.right:F4} right");
    }

    [Theory]
    [InlineData("ride")]
    [InlineData("garage")]
    public void The_players_own_engine_is_heard_at_its_full_volume_from_the_camera(string scene)
    {
        using var t = new TestDevice();
        GameObject car;
        if (scene == "ride")
            car = Ride(t).car!;
        else
        {
            GameContent.Register(t.device);
            SavedStateStore.SetInt(SaveKeys.Demo, 1);
            t.device.LoadSceneNow(GarageScene.Name);
            Garage.singleton!.cars = new List<Template>(CarCatalog.cars);
            t.Tick(5);
            car = Garage.singleton.car!;
            // the camera pulled back as far as it goes
            var orbit = Camera.main!.GetComponent<GarageCameraController>()!;
            orbit.targetDistance = orbit.maxDistance;
            t.Tick(100);
        }
        MuteBackground();
        var engine = car.GetComponentsInChildren<EngineSound>().Single();
        var listener = Camera.main!.GetComponent<AudioListener>()!;
        Assert.Same(listener, AudioMixer.For(t.device).listener);
        float metres = Vector3.Distance(engine.transform.position, listener.transform.position);
        // in a ride the player's engine sounds from the camera itself; in the garage the car stands a few metres away
        Assert.InRange(metres, scene == "ride" ? 0f : 8f, scene == "ride" ? 0.1f : 12f);

        var heard = Levels(t, 25);
        EngineObject.Destroy(listener); // heard from nowhere: every sound at its set volume
        t.Tick();
        var set = Levels(t, 25);
        Assert.True(set.left > 0.005f, $"the engine is silent ({set.left})");
        // the ear on the engine's side hears it at its set volume (the other a little less when it is off to one side)
        float a = MathF.Max(heard.left, heard.right), b = MathF.Max(set.left, set.right);
        Assert.True(a > b * 0.93f, $"from the camera {metres:F1} m away the engine plays at {a:F4} against {b:F4} at its set volume");
    }
}
