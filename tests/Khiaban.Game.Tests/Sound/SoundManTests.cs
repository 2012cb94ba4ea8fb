/*
 * Exercises SoundMan with real AudioSource, Slider, VSM and EngineSound components on a
 * TestDevice. Scene builds the objects, runs the first frame and returns a Fixture through which
 * the tests reach them. The track tests follow the list index and the playing clip through steps,
 * automatic changes, shuffle and pausing. The volume tests follow a value from SavedStateStore to
 * a slider and on to its audio target, at the start and again when SliderReloadDelay has passed.
 * Frames last 0.02 s, so 50 of them make a second.
 */
using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.Engine.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Sound;

/// <summary>The sound manager on a scene of its own: four silent tracks of 3 s, an ambient loop, the three volume sliders
/// and a car with its sound driver that registers only when a test says so.</summary>
public class SoundManTests
{
    private const float TrackSeconds = 3f;

    /// <summary>
    /// The slider fields stay null when the scene is built without sliders, so tests of that case
    /// must not touch them.
    /// </summary>
    private sealed class Fixture
    {
        public SoundMan sound = null!;
        public AudioSource music = null!, ambient = null!;
        public Slider musicSlider = null!, carSlider = null!, ambientSlider = null!;
        public VSM vsm = null!;
        public EngineSound engine = null!;
    }

    private static Fixture Scene(TestDevice t, int tracks = 4, bool sliders = true, bool playAtStart = true, bool shuffle = false)
    {
        var f = new Fixture();
        t.Load("sound", _ =>
        {
            var go = new GameObject("Sound");
            f.music = go.AddComponent<AudioSource>();
            // Leaves the decision to play to SoundMan, so that isPlaying tells what playAtStart
            // did.
            f.music.playOnAwake = false;
            f.sound = go.AddComponent<SoundMan>();
            // The options, tracks and sliders are all set while the scene is being built, ahead of
            // the first frame, in which the manager starts its music and loads the volumes.
            f.sound.playAtStart = playAtStart;
            f.sound.shuffle = shuffle;
            for (int i = 0; i < tracks; i++)
                f.sound.tracks.Add(AudioClip.Create($"track {i}", (int)(TrackSeconds * 44100), 2, 44100));
            f.ambient = go.AddChild("Ambient").AddComponent<AudioSource>();
            f.ambient.clip = AudioClip.Create("city", 44100, 2, 44100);
            f.ambient.loop = true;
            f.sound.ambientSound = f.ambient;
            if (sliders)
            {
                var canvas = UiFactory.CreateCanvas("UI");
                f.sound.musicSound_Slider = f.musicSlider = UiFactory.Slider(canvas.transform, "music", 0f, 1f, 1f);
                f.sound.carSound_Slider = f.carSlider = UiFactory.Slider(canvas.transform, "car", 0f, 1f, 1f);
                f.sound.ambientSound_Slider = f.ambientSlider = UiFactory.Slider(canvas.transform, "ambient", 0f, 1f, 1f);
            }
            var car = new GameObject("car");
            f.vsm = car.AddComponent<VSM>();
            f.engine = car.AddChild("Engine").AddComponent<EngineSound>();
            // Connects the engine's sound to its car only. The manager does not know the car until
            // a test assigns sound.vsm.
            f.vsm.engineSound = f.engine;
        });
        t.Tick();
        return f;
    }

    /// <summary>
    /// The index is taken modulo the count and must not stay negative: 1 + 6 = 7 gives 3 of four
    /// tracks, and 0 - 9 = -9 also gives 3, where C#'s % alone would give -1. With a single track
    /// each step returns to it.
    /// </summary>
    [Theory]
    // tracks, current, step → new track
    [InlineData(4, 0, -1, 3)]
    [InlineData(4, 3, 1, 0)]
    [InlineData(4, 1, 1, 2)]
    [InlineData(4, 2, -1, 1)]
    [InlineData(4, 1, 6, 3)]
    [InlineData(4, 0, -9, 3)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 0, -1, 0)]
    public void A_step_from_the_current_track_wraps_round_both_ways(int tracks, int current, int step, int expected)
    {
        using var t = new TestDevice();
        var f = Scene(t, tracks);
        f.sound.track = current;
        f.sound.PlayMusic(false, step);
        Assert.Equal(expected, f.sound.track);
        Assert.Same(f.sound.tracks[expected], f.music.clip);
        Assert.True(f.music.isPlaying);
        // The chosen track starts from its beginning, also when it is the one that was already
        // playing.
        Assert.InRange(f.music.time, 0f, 0.001f);
    }

    [Fact]
    public void The_next_track_starts_a_second_before_the_current_one_ends_and_after_the_last_comes_the_first()
    {
        using var t = new TestDevice();
        var f = Scene(t);
        Assert.Equal(0, f.sound.track);
        Assert.True(f.music.isPlaying);
        var switched = new List<(int track, float left)>();
        int last = f.sound.track;
        float before = 0f;
        // 620 frames are 12.4 s. A 3 s track gives way after 2 s, which leaves time for the six
        // changes expected below, including the wrap from 3 to 0.
        for (int frame = 0; frame < 4 * 3 * 50 + 20; frame++)
        {
            // Read before the frame runs, because after a change the position belongs to the new
            // track.
            before = f.music.time;
            t.Tick();
            if (f.sound.track != last)
            {
                switched.Add((f.sound.track, TrackSeconds - before));
                last = f.sound.track;
            }
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2 }, switched.Select(s => s.track).Take(6));
        // each switch came in the frame in which a second was left of the track before (at most a frame less)
        Assert.All(switched, s => Assert.InRange(s.left, 1f - 0.021f, 1f + 0.001f));
    }

    [Fact]
    public void Shuffle_starts_on_a_track_of_the_list_chosen_by_the_device_s_seed()
    {
        var first = new HashSet<int>();
        // Each seed gets a device of its own. The test asks for a valid index each time and at
        // least two different starts over the twelve seeds, and does not pin which seed gives
        // which track.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var t = new TestDevice(seed: seed);
            var f = Scene(t, shuffle: true);
            Assert.InRange(f.sound.track, 0, 3);
            Assert.Same(f.sound.tracks[f.sound.track], f.music.clip);
            first.Add(f.sound.track);
        }
        Assert.True(first.Count >= 2, "every seed started on the same track");
    }

    [Fact]
    public void The_number_pad_s_6_and_4_and_the_player_s_buttons_go_on_back_pause_and_play()
    {
        using var t = new TestDevice();
        var f = Scene(t);
        // The index goes from 0 to 1, back to 0, and on to 3 by wrapping. ChangeMusic(1) then
        // wraps it forward to 0 again.
        Key(t, KeyCode.Keypad6);
        Assert.Equal(1, f.sound.track);
        Key(t, KeyCode.Keypad4);
        Key(t, KeyCode.Keypad4);
        Assert.Equal(3, f.sound.track);
        f.sound.ChangeMusic(1);
        Assert.Equal(0, f.sound.track);

        t.Tick(10);
        float at = f.music.time;
        f.sound.PauseAndPlay();
        Assert.False(f.music.isPlaying);
        t.Tick(20);
        // While paused the position stands still exactly. After the second call it moves on from
        // there, so the track is resumed and not restarted.
        Assert.Equal(at, f.music.time);
        f.sound.PauseAndPlay();
        Assert.True(f.music.isPlaying);
        t.Tick(5);
        Assert.True(f.music.time > at);
        Assert.Equal(0, f.sound.track);
    }

    /// <summary>
    /// Gives the press and the release a frame each. Without the release, pressing the same key
    /// twice in a row would not count as two presses.
    /// </summary>
    private static void Key(TestDevice t, KeyCode key)
    {
        t.input.Press(key);
        t.Tick();
        t.input.Release(key);
        t.Tick();
    }

    [Fact]
    public void Music_that_did_not_start_with_the_scene_starts_on_play_and_no_tracks_is_one_warning()
    {
        using (var t = new TestDevice())
        {
            var f = Scene(t, playAtStart: false);
            Assert.False(f.music.isPlaying);
            t.Tick(10);
            // Until the first play no clip is even assigned. PauseAndPlay then has nothing to
            // resume and starts track 0.
            Assert.Null(f.music.clip);
            f.sound.PauseAndPlay();
            Assert.True(f.music.isPlaying);
            Assert.Equal(0, f.sound.track);
        }
        using (var t = new TestDevice())
        {
            var f = Scene(t, tracks: 0);
            f.sound.ChangeMusic(1);
            f.sound.PauseAndPlay();
            // Both calls above meet the empty list, yet exactly one warning is allowed, and
            // neither call may throw.
            Assert.Single(t.log, e => e.level == LogLevel.Warning && e.text.Contains("has no music tracks"));
            Assert.False(f.music.isPlaying);
        }
    }

    [Fact]
    public void With_nothing_saved_the_defaults_are_written_and_applied_music_and_ambient_full_the_car_at_half()
    {
        using var t = new TestDevice();
        var f = Scene(t);
        // The defaults are stored during the first frame, without the player having moved a slider
        // or saved anything.
        Assert.Equal(1f, SavedStateStore.GetFloat("MusicSound"));
        Assert.Equal(0.5f, SavedStateStore.GetFloat("CarSound"));
        Assert.Equal(1f, SavedStateStore.GetFloat("AmbientSound"));
        Assert.Equal(new[] { 1f, 0.5f, 1f }, new[] { f.musicSlider.value, f.carSlider.value, f.ambientSlider.value });
        Assert.Equal(1f, f.music.volume);
        Assert.Equal(1f, f.ambient.volume);
    }

    [Fact]
    public void Sliders_set_their_volumes_at_once_and_the_car_s_only_once_a_car_is_there_which_the_next_load_sets_again()
    {
        using var t = new TestDevice();
        var f = Scene(t);
        f.musicSlider.value = 0.3f;
        f.ambientSlider.value = 0.6f;
        Assert.Equal(0.3f, f.music.volume);
        Assert.Equal(0.6f, f.ambient.volume);

        // no car yet: the car slider changes nothing
        f.carSlider.value = 0.2f;
        t.Tick();
        // The slider stands at 0.2, but with sound.vsm unset the car's volumes remain at 1 even
        // after a frame.
        Assert.Equal(1f, f.engine.masterVolume);
        Assert.Equal(1f, f.vsm.maxSkidVolume);

        // the car registers and gets what the slider shows within the frame
        f.sound.vsm = f.vsm;
        t.Tick();
        Assert.Equal(0.2f, f.engine.masterVolume);
        Assert.Equal(0.2f, f.vsm.maxSkidVolume);
        f.carSlider.value = 0.7f;
        Assert.Equal(0.7f, f.engine.masterVolume);

        // five seconds after the start the saved values are loaded again, and reach the car
        SavedStateStore.SetFloat("CarSound", 0.4f);
        t.Tick((int)(SoundMan.SliderReloadDelay / 0.02f));
        Assert.Equal(0.4f, f.carSlider.value);
        Assert.Equal(0.4f, f.engine.masterVolume);
    }

    [Fact]
    public void Saved_volumes_come_back_in_a_new_device_on_the_same_data_folder()
    {
        var dir = TempDir.Make("khiaban-sound");
        try
        {
            using (var t = new TestDevice(dir))
            {
                var f = Scene(t);
                // The three values differ from one another and from the defaults 1, 0.5 and 1, so
                // mixed-up keys or a fallback would be seen. The ambient 0 also shows that a saved
                // zero is not taken for a missing value.
                f.musicSlider.value = 0.25f;
                f.carSlider.value = 0.75f;
                f.ambientSlider.value = 0f;
                f.sound.SaveSliderValues();
            }
            using (var t = new TestDevice(dir))
            {
                var f = Scene(t);
                Assert.Equal(new[] { 0.25f, 0.75f, 0f }, new[] { f.musicSlider.value, f.carSlider.value, f.ambientSlider.value });
                Assert.Equal(0.25f, f.music.volume);
                Assert.Equal(0f, f.ambient.volume);
            }
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    /// <summary>
    /// A number outside the range goes to its nearer end: 2.5 and infinity to 1, -1 to 0. What is
    /// not a usable float takes that slider's default: NaN gives 1 for music, and a saved text or
    /// int gives 0.5 for the car.
    /// </summary>
    [Theory]
    [InlineData("MusicSound", float.NaN, 1f, "is not a number")]
    [InlineData("MusicSound", 2.5f, 1f, "of 2.5 is outside 0 .. 1")]
    [InlineData("AmbientSound", -1f, 0f, "of -1 is outside 0 .. 1")]
    [InlineData("AmbientSound", float.PositiveInfinity, 1f, "is outside 0 .. 1")]
    [InlineData("CarSound", "loud", 0.5f, "is not a number")]
    [InlineData("CarSound", 3, 0.5f, "is not a number")]
    public void A_saved_volume_a_slider_cannot_show_warns_once_and_the_slider_gets_a_safe_value(string key, object saved, float shown, string warning)
    {
        using var t = new TestDevice();
        // The type of the boxed value picks the setter, so the 3 is saved as an int and not as a
        // float, which is why it is reported as not a number.
        switch (saved)
        {
            case float x: SavedStateStore.SetFloat(key, x); break;
            case int i: SavedStateStore.SetInt(key, i); break;
            default: SavedStateStore.SetString(key, (string)saved); break;
        }
        var f = Scene(t);
        t.Tick((int)(SoundMan.SliderReloadDelay / 0.02f) + 2); // loaded twice: at the start and five seconds later
        var slider = key switch { "MusicSound" => f.musicSlider, "CarSound" => f.carSlider, _ => f.ambientSlider };
        Assert.Equal(shown, slider.value);
        // Exactly one match is required although the value has been loaded twice, so the second
        // load must not repeat the warning.
        Assert.Single(t.log, e => e.level == LogLevel.Warning && e.text.Contains($"'{key}'") && e.text.Contains(warning));
        if (key == "MusicSound") Assert.Equal(shown, f.music.volume);
        if (key == "AmbientSound") Assert.Equal(shown, f.ambient.volume);
        // what was saved stays as it was until the player saves new volumes
        switch (saved)
        {
            // Uses Equals because == is false for two NaN values, and the NaN row must still be
            // found unchanged.
            case float x: Assert.True(SavedStateStore.TryGetFloat(key, out float kept) && kept.Equals(x)); break;
            case int i: Assert.Equal(i, SavedStateStore.GetInt(key, -1)); break;
            default: Assert.Equal((string)saved, SavedStateStore.GetString(key)); break;
        }
    }

    [Fact]
    public void Without_sliders_the_music_still_plays_and_no_volume_is_touched()
    {
        using var t = new TestDevice();
        // A saved music volume that must have no effect here: without sliders the source keeps its
        // volume of 1 after both loads.
        SavedStateStore.SetFloat("MusicSound", 0.1f);
        var f = Scene(t, sliders: false);
        t.Tick((int)(SoundMan.SliderReloadDelay / 0.02f) + 2);
        Assert.True(f.music.isPlaying);
        Assert.Equal(1f, f.music.volume);
        // The defaults are not written either when there are no sliders to show them.
        Assert.False(SavedStateStore.HasKey("CarSound"));
        Assert.Same(f.sound, SoundMan.singleton);
    }
}
