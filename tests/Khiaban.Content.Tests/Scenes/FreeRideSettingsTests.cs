/*
 * Drives the settings screen with simulated clicks or touches and checks the effect on quality
 * level, post-processing, sound and saved state. Open and Click work on the running ride's HUD,
 * and Find reaches its controls by name. Music clips are made on other threads, so tests that look
 * at sound call SoundReady first. The persistence test runs two devices one after the other on the
 * same directory, which carries the choices from one ride to the next.
 */
using Khiaban.Content.Scenes;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride's settings screen worked by mouse clicks as a player works it, what it saves coming back in the
/// next ride on a new device, and its layout at the window shapes players have.</summary>
public class FreeRideSettingsTests
{
    /// <summary>
    /// `across` is the fraction of the control's width at which to press, so 0.25 on a slider asks
    /// for about a quarter of its range. Other tests' layouts do not matter, as the position is
    /// read from the current rectangle.
    /// </summary>
    internal static void Click(TestDevice t, GameObject go, float across = 0.5f)
    {
        t.Tick(); // lays out what was just opened
        Assert.True(go.activeInHierarchy, $"{go.name} is not on screen");
        var r = FreeRideHudLayoutTests.ScreenRect(go.GetComponent<RectTransform>()!);
        float x = r.xMin + across * r.width, y = r.center.Y;
        if (t.device.options.touch)
        {
            t.input.TouchBegin(0, x, y);
            // The finger stays down for a whole frame, so that the press and the release are seen
            // in separate frames.
            t.Tick();
            t.input.TouchEnd(0);
            t.Tick();
            return;
        }
        t.input.SetMouse(x, y);
        t.input.Click();
        t.Tick();
    }

    /// <summary>
    /// Inactive objects are included, because the panel is closed until Open. The first match by
    /// name wins, and a missing one throws with the name instead of failing later on null.
    /// </summary>
    internal static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).FirstOrDefault(x => x.name == name)?.gameObject
        ?? throw new InvalidOperationException($"no {name} under {root.name}");

    private static GameObject Hud => FreeRide.Root(FreeRideScene.HudName);

    private static GameObject Panel => Find(Hud, FreeRideScene.SettingsPanelName);

    /// <summary>
    /// Looked up anew on each access, so after a change of device it gives the profile of the ride
    /// now running.
    /// </summary>
    private static PostProcessProfile Profile => EngineObject.FindObjectOfType<PostProcessVolume>()!.sharedProfile!;

    /// <summary>Ticks until the music (made on other threads) plays, and the city's ambience where there is one.</summary>
    internal static SoundMan SoundReady(TestDevice t)
    {
        // the clips are made in real time, which a headless frame does not wait for
        Assert.True(ClipFactory.MusicTracksAsync().Wait(TimeSpan.FromSeconds(30)) && ClipFactory.CityAmbienceLoopAsync().Wait(TimeSpan.FromSeconds(30)));
        Assert.True(t.RunUntil(() => SoundMan.singleton is { musicPlayer.isPlaying: true } s && (s.ambientSound is null || s.ambientSound.isPlaying), 5),
            "the music did not start once its tracks were there");
        return SoundMan.singleton!;
    }

    private static GameObject Open(TestDevice t)
    {
        Click(t, Find(Hud, FreeRideScene.SettingsButtonName));
        Assert.True(Panel.activeSelf, "the settings did not open");
        t.Tick(); // its first frame shows what is in force
        return Panel;
    }

    [Fact]
    public void The_ride_plays_the_music_and_the_city_s_ambience_and_the_player_s_car_takes_the_car_volume()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var sound = SoundReady(t);
        Assert.True(sound.musicPlayer!.isPlaying);
        Assert.Contains(sound.musicPlayer.clip, ClipFactory.MusicTracks());
        Assert.Equal(ClipFactory.MusicTrackCount, sound.tracks.Count);
        Assert.True(sound.ambientSound!.isPlaying && sound.ambientSound.loop);
        Assert.Equal(0f, sound.ambientSound.spatialBlend);
        Assert.Same(gc.car!.GetComponent<VSM>(), sound.vsm);
        Assert.Equal(0.5f, gc.car.GetComponentInChildren<EngineSound>()!.masterVolume);
    }

    [Fact]
    public void Every_control_does_what_it_says_and_what_it_saves_comes_back_in_the_next_ride_on_a_new_device()
    {
        // Both devices get this directory, and the first is disposed before the second opens it.
        var dir = TempDir.Make("khiaban-ride-settings");
        try
        {
            using (var t = new TestDevice(dir))
            {
                var gc = FreeRideHudLayoutTests.Ride(t);
                SoundReady(t);
                var panel = Open(t);
                var display = panel.GetComponentInChildren<QualityChoiceDisplay>()!;
                var line = Find(panel, "Quality Line").GetComponent<Text>()!;
                // No level repeats and the first differs from the default of 2, so every click has
                // to change something.
                foreach (int level in new[] { 5, 0, 3, 1, 4, 2 })
                {
                    Click(t, Find(panel, FreeRideScene.QualityButtonName(level)));
                    Assert.Equal(level, QualitySettings.GetQualityLevel());
                    Assert.Equal(level, SavedStateStore.GetInt("Settings/GeneralQuality", -1));
                    Assert.Equal(FreeRideScene.QualityLines[level], line.text);
                    // Exactly the chosen button may carry the chosen colour, so a highlight left
                    // behind on the previous one fails too.
                    for (int i = 0; i < display.buttons.Length; i++)
                        Assert.Equal(i == level, ((Image)display.buttons[i].targetGraphic!).color == display.chosen);
                }
                // The level left here is what the second ride must restore; 4 differs from the
                // default, so a choice that was not saved would show.
                Click(t, Find(panel, FreeRideScene.QualityButtonName(4)));
                Assert.False(SavedStateStore.HasKey("GeneralQuality"), "the settings screen wrote the profile's own quality key");

                // Each effect is switched off and on again, so the loop ends with all of them on.
                foreach (var (effect, _) in FreeRideScene.EffectToggles)
                {
                    var toggle = Find(panel, FreeRideScene.EffectToggleName(effect));
                    Assert.True(Profile.GetSetting(effect)!.enabled.value, effect);
                    Click(t, toggle);
                    Assert.False(Profile.GetSetting(effect)!.enabled.value, effect);
                    Click(t, toggle);
                    Assert.True(Profile.GetSetting(effect)!.enabled.value, effect);
                }
                // Bloom alone is left off, so the next ride must restore one changed effect and
                // leave Vignette on.
                Click(t, Find(panel, FreeRideScene.EffectToggleName(nameof(Bloom))));

                var sound = SoundMan.singleton!;
                var engine = gc.car!.GetComponentInChildren<EngineSound>()!;
                // The value comes from where the click lands, so the checks allow 0.02 either way.
                Click(t, Find(panel, SoundControls.MusicSliderName), 0.25f);
                Assert.Equal(0.25f, sound.musicPlayer!.volume, 0.02f);
                Click(t, Find(panel, SoundControls.CarSliderName), 0.8f);
                Assert.Equal(0.8f, engine.masterVolume, 0.02f);
                Assert.Equal(0.8f, gc.car.GetComponent<VSM>()!.maxSkidVolume, 0.02f);
                Click(t, Find(panel, SoundControls.AmbientSliderName), 0.1f);
                Assert.Equal(0.1f, sound.ambientSound!.volume, 0.02f);

                int track = sound.track;
                var title = Find(panel, SoundControls.TrackTitleName).GetComponent<Text>()!;
                Click(t, Find(panel, SoundControls.NextTrackName));
                Assert.Equal((track + 1) % 4, sound.track);
                Assert.Equal(ClipFactory.MusicTitle(sound.track), title.text);
                Click(t, Find(panel, SoundControls.PreviousTrackName));
                Click(t, Find(panel, SoundControls.PreviousTrackName));
                // One step forward and two back is one back from the start, written as + 3 to stay
                // non-negative: 0 goes to 1, 0, then wraps to 3.
                Assert.Equal((track + 3) % 4, sound.track);
                var pause = Find(panel, SoundControls.PauseTrackName);
                Click(t, pause);
                Assert.False(sound.musicPlayer.isPlaying);
                Assert.Equal(MusicPlayerLabel.PlayText, pause.GetComponentInChildren<Text>()!.text);
                Click(t, pause);
                Assert.True(sound.musicPlayer.isPlaying);
                Assert.Equal(MusicPlayerLabel.PauseText, pause.GetComponentInChildren<Text>()!.text);

                // closing keeps the effects and the volumes
                Click(t, Find(panel, "Close Button"));
                Assert.False(panel.activeSelf);
                // The fallback of -1 tells a key that was never written from a saved 0.
                Assert.Equal(0, SavedStateStore.GetInt("Settings/Bloom", -1));
                Assert.Equal(1, SavedStateStore.GetInt("Settings/Vignette", -1));
                Assert.Equal(0.25f, SavedStateStore.GetFloat("MusicSound"), 0.02f);
                Assert.Equal(0.8f, SavedStateStore.GetFloat("CarSound"), 0.02f);
                Assert.Equal(0.1f, SavedStateStore.GetFloat("AmbientSound"), 0.02f);
            }
            using (var t = new TestDevice(dir))
            {
                var gc = FreeRideHudLayoutTests.Ride(t);
                var sound = SoundReady(t);
                Assert.Equal(4, QualitySettings.GetQualityLevel());
                Assert.False(Profile.GetSetting<Bloom>()!.enabled.value);
                Assert.True(Profile.GetSetting<Vignette>()!.enabled.value);
                Assert.Equal(0.25f, sound.musicPlayer!.volume, 0.02f);
                Assert.Equal(0.1f, sound.ambientSound!.volume, 0.02f);
                // The car's volume is checked only after the reload delay. Dividing by 0.02
                // seconds a frame gives the number of ticks, and the 2 extra cover the truncation.
                t.Tick((int)(SoundMan.SliderReloadDelay / 0.02f) + 2);
                Assert.Equal(0.8f, gc.car!.GetComponentInChildren<EngineSound>()!.masterVolume, 0.02f);
                var panel = Open(t);
                Assert.False(Find(panel, FreeRideScene.EffectToggleName(nameof(Bloom))).GetComponent<Toggle>()!.isOn);
                Assert.Equal(0.25f, Find(panel, SoundControls.MusicSliderName).GetComponent<Slider>()!.value, 0.02f);
                Assert.Equal(FreeRideScene.QualityLines[4], Find(panel, "Quality Line").GetComponent<Text>()!.text);
            }
        }
        finally
        {
            // Runs after a failed assertion as well, so no directory is left behind.
            TempDir.Delete(dir);
        }
    }

    [Fact]
    public void Without_a_saved_choice_the_ride_keeps_the_quality_in_force_and_the_profile_s_effects()
    {
        using var t = new TestDevice();
        FreeRideHudLayoutTests.Ride(t);
        // This device has no earlier ride's directory, so 2 is the level in force and not a
        // restored choice.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.All(FreeRideScene.EffectToggles, e => Assert.True(Profile.GetSetting(e.effect)!.enabled.value));
        Assert.DoesNotContain(t.log, e => e.level == LogLevel.Warning && e.text.Contains("Toggle for effect"));
        Assert.True(t.Logged(LogLevel.Info, "Settings loaded."));
    }

    /// <summary>
    /// Each window shape runs with mouse and with touch, since the touch option also changes how
    /// Click opens the panel.
    /// </summary>
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    public void At_every_window_shape_every_control_and_text_of_the_settings_is_on_screen_on_top_and_clear_of_the_others(int w, int h, bool touch)
    {
        using var t = new TestDevice(touch: touch);
        FreeRideHudLayoutTests.Ride(t);
        // The size is set before Open, whose ticks then lay out the HUD at that shape, so the
        // click on the settings button also uses the new positions.
        UiSystem.For(t.device).SetScreenSize(w, h);
        var panel = Open(t);
        t.Tick();
        var problems = Layout.Problems(panel, w, h);
        Assert.True(problems.Count == 0, $"{w}×{h}{(touch ? " touch" : "")}:\n" + string.Join("\n", problems));
    }
}
