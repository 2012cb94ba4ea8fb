/*
 * Tests how the graphics settings read saved choices, apply them to the quality level and to the
 * effects of a post-processing profile, and save them again. Scene builds the profile, volume,
 * toggles and settings during the scene load, then calls Initialize unless a test wants to do that
 * itself. Saved values must be in SavedStateStore before Initialize runs, so tests that need them
 * create the TestDevice, write the store, and only then go on. Results are read from the profile
 * through Fixture.On, from the toggles and from the device's log.
 */
using Khiaban.Engine;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.UI;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

/// <summary>The graphics settings on a scene with a post-processing volume whose profile has bloom on, the vignette off
/// and colour grading on, and a toggle for each of the three.</summary>
public class SettingsTests
{
    /// <summary>
    /// The order is relied on: tests compare it with arrays such as { true, false, true }, meaning
    /// bloom, vignette, grading. Each name also serves as the toggle's name and the lookup key in
    /// the profile.
    /// </summary>
    private static readonly string[] Effects = { nameof(Bloom), nameof(Vignette), nameof(ColorGrading) };

    private sealed class Fixture
    {
        public PostProcessProfile profile = null!;
        public PostProcessVolume volume = null!;
        public Settings settings = new();
        public Dictionary<string, Toggle> toggles = new();

        /// <summary>
        /// Asks the profile, not the toggle, so a toggle that moved without switching its effect is
        /// caught. The effect must be in the profile, or the lookup has nothing to read.
        /// </summary>
        public bool On(string effect) => profile.GetSetting(effect)!.enabled.value;
    }

    /// <summary>
    /// withProfile matters only together with withVolume. The profile is built in either case, so
    /// On can be read even when no volume holds it. Passing initialize false leaves time to change
    /// the toggle list before the settings look at it.
    /// </summary>
    private static Fixture Scene(TestDevice t, bool withVolume = true, bool withProfile = true, bool initialize = true)
    {
        var f = new Fixture();
        t.Load("settings", _ =>
        {
            f.profile = new PostProcessProfile("ride");
            f.profile.AddSettings<Bloom>();
            f.profile.AddSettings<Vignette>().enabled.Override(false);
            f.profile.AddSettings<ColorGrading>();
            if (withVolume)
            {
                f.volume = new GameObject("Post-processing").AddComponent<PostProcessVolume>();
                if (withProfile) f.volume.sharedProfile = f.profile;
            }
            var canvas = UiFactory.CreateCanvas("UI");
            foreach (var e in Effects)
            {
                // Toggles start on, including the vignette's, whose effect is off in the profile.
                // A toggle found off after Initialize has therefore been set from the profile or
                // the saved state.
                var toggle = UiFactory.Toggle(canvas.transform, e, e, isOn: true);
                f.toggles[e] = toggle;
                f.settings.effectToggles.Add(new EffectToggle(e, toggle));
            }
        });
        if (initialize) f.settings.Initialize(withVolume ? f.volume : null);
        return f;
    }

    [Fact]
    public void With_nothing_saved_the_quality_in_force_stays_and_every_effect_and_toggle_is_as_the_profile_has_it()
    {
        using var t = new TestDevice();
        // Level 3 is used because an untouched device stands at 2 in the tests below, so falling
        // back to that would show.
        QualitySettings.SetQualityLevel(3); // as the profile may have set it from its own key
        var f = Scene(t);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(new[] { true, false, true }, Effects.Select(f.On));
        Assert.Equal(new[] { true, false, true }, Effects.Select(e => f.toggles[e].isOn));
        Assert.True(t.Logged(LogLevel.Info, "Settings loaded."));
        Assert.DoesNotContain(t.log, e => e.level == LogLevel.Warning);
    }

    /// <summary>
    /// The first row reverses the profile in both directions: bloom goes from on to off, the
    /// vignette from off to on. The second row saves what the profile already has.
    /// </summary>
    [Theory]
    // saved quality, saved bloom, saved vignette → level, bloom, vignette in force (grading never saved: as the profile)
    [InlineData(0, 0, 1, 0, false, true)]
    [InlineData(5, 1, 0, 5, true, false)]
    [InlineData(4, 0, 0, 4, false, false)]
    public void Saved_choices_are_applied_at_start_an_effect_saved_off_is_off_even_when_the_profile_has_it_on(
        int quality, int bloom, int vignette, int level, bool bloomOn, bool vignetteOn)
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt("Settings/GeneralQuality", quality);
        SavedStateStore.SetInt("Settings/Bloom", bloom);
        SavedStateStore.SetInt("Settings/Vignette", vignette);
        var f = Scene(t);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(bloomOn, f.On(nameof(Bloom)));
        Assert.Equal(vignetteOn, f.On(nameof(Vignette)));
        Assert.True(f.On(nameof(ColorGrading)));
        Assert.Equal(bloomOn, f.toggles[nameof(Bloom)].isOn);
        Assert.Equal(vignetteOn, f.toggles[nameof(Vignette)].isOn);
        Assert.True(t.Logged(LogLevel.Info, $"Quality set to level {level}"));
    }

    [Fact]
    public void A_toggle_switches_its_effect_at_once_and_only_saving_keeps_it_under_both_keys_as_they_were_meant()
    {
        var dir = TempDir.Make("khiaban-settings");
        try
        {
            // Both devices are given the same directory, and the first is disposed before the
            // second opens it, so the second block tests what really persisted.
            using (var t = new TestDevice(dir))
            {
                var f = Scene(t);
                f.toggles[nameof(Bloom)].isOn = false;
                f.toggles[nameof(Vignette)].isOn = true;
                Assert.False(f.On(nameof(Bloom)));
                Assert.True(f.On(nameof(Vignette)));
                f.settings.SetQuality(1);
                Assert.False(SavedStateStore.HasKey("Settings/Bloom"));
                f.settings.SaveSettings();
                Assert.Equal(1, SavedStateStore.GetInt("Settings/GeneralQuality"));
                Assert.Equal(0, SavedStateStore.GetInt("Settings/Bloom"));
                Assert.Equal(1, SavedStateStore.GetInt("Settings/Vignette"));
                // Grading was never switched, yet it is saved too: an effect does not have to
                // change to be written.
                Assert.Equal(1, SavedStateStore.GetInt("Settings/ColorGrading"));
                // the profile's own key is not the settings screen's
                Assert.False(SavedStateStore.HasKey("GeneralQuality"));
                Assert.True(t.Logged(LogLevel.Info, "Settings saved."));
            }
            using (var t = new TestDevice(dir))
            {
                var f = Scene(t);
                // A fresh device would give level 2, and Scene builds a new profile with bloom on
                // and the vignette off, so the level and these two effects can come only from the
                // saved state.
                Assert.Equal(1, QualitySettings.GetQualityLevel());
                Assert.Equal(new[] { false, true, true }, Effects.Select(f.On));
            }
        }
        finally
        {
            TempDir.Delete(dir);
        }
    }

    [Theory]
    [InlineData(9, 5, "there is no graphics quality level 9")]
    [InlineData(-3, 0, "there is no graphics quality level -3")]
    public void A_saved_quality_the_engine_lacks_warns_once_and_the_nearest_level_is_used(int saved, int level, string warning)
    {
        using var t = new TestDevice();
        SavedStateStore.SetInt("Settings/GeneralQuality", saved);
        Scene(t);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Single(t.log, e => e.level == LogLevel.Warning && e.text.Contains(warning));
        // Only the level in force is brought into range (9 becomes 5, -3 becomes 0); the stored
        // number stays as it was.
        Assert.Equal(saved, SavedStateStore.GetInt("Settings/GeneralQuality"));
    }

    [Theory]
    [InlineData("quality as text", "Settings/GeneralQuality", "high", "the saved quality level is not a whole number")]
    [InlineData("quality as a float", "Settings/GeneralQuality", 4.5f, "the saved quality level is not a whole number")]
    [InlineData("effect 2", "Settings/Vignette", 2, "the effect Vignette is neither 0 nor 1")]
    [InlineData("effect -1", "Settings/Vignette", -1, "the effect Vignette is neither 0 nor 1")]
    [InlineData("effect as text", "Settings/Vignette", "on", "the effect Vignette is neither 0 nor 1")]
    public void A_saved_value_that_is_no_usable_number_warns_once_and_leaves_the_setting_as_it_was(string what, string key, object value, string warning)
    {
        using var t = new TestDevice();
        // The type in the row picks the store call: 2 goes in as an int, 4.5f as a float, "high"
        // as text.
        switch (value)
        {
            case int i: SavedStateStore.SetInt(key, i); break;
            case float x: SavedStateStore.SetFloat(key, x); break;
            default: SavedStateStore.SetString(key, (string)value); break;
        }
        var f = Scene(t);
        // Each row spoils one key, but quality and vignette are both checked: 2 is the untouched
        // level, and off is the profile's own value for the vignette.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.False(f.On(nameof(Vignette)));
        Assert.False(f.toggles[nameof(Vignette)].isOn);
        Assert.True(t.log.Count(e => e.level == LogLevel.Warning && e.text.Contains(warning)) == 1, what);
    }

    [Fact]
    public void Without_a_volume_or_its_profile_an_error_says_so_and_nothing_is_touched_or_loaded()
    {
        // The false round gives Initialize a null volume, the true round a volume without a
        // profile; each has its own error text.
        foreach (bool volume in new[] { false, true })
        {
            using var t = new TestDevice();
            t.ExpectError(volume ? "has no profile" : "post-processing volume was not found");
            // Level 5 differs from the untouched 2, so applying the saved quality despite the
            // error would be noticed.
            SavedStateStore.SetInt("Settings/GeneralQuality", 5);
            SavedStateStore.SetInt("Settings/Bloom", 0);
            var f = Scene(t, withVolume: volume, withProfile: false);
            Assert.True(t.Logged(LogLevel.Error, volume ? "has no profile" : "post-processing volume was not found"));
            Assert.Equal(2, QualitySettings.GetQualityLevel());
            Assert.True(f.On(nameof(Bloom)));
            Assert.False(t.Logged(LogLevel.Info, "Settings loaded."));
            // the toggles were never wired: switching one changes nothing
            f.toggles[nameof(Bloom)].isOn = false;
            Assert.True(f.On(nameof(Bloom)));
        }
    }

    [Fact]
    public void A_toggle_not_assigned_and_an_effect_the_profile_lacks_each_warn_and_change_nothing()
    {
        using var t = new TestDevice();
        var f = Scene(t, initialize: false);
        f.settings.effectToggles.Add(new EffectToggle(nameof(MotionBlur), null));
        // a toggle the screen lost: its saved state still reaches the effect
        f.settings.effectToggles.Single(e => e.effectName == nameof(ColorGrading)).toggle = null;
        // Saved off against the profile's on, so the effect can end up off only if the saved state
        // was applied without a toggle.
        SavedStateStore.SetInt("Settings/ColorGrading", 0);
        f.settings.Initialize(f.volume);
        Assert.True(t.Logged(LogLevel.Warning, "Toggle for effect MotionBlur is not assigned."));
        Assert.True(t.Logged(LogLevel.Warning, "Toggle for effect ColorGrading is not assigned."));
        Assert.False(f.On(nameof(ColorGrading)));

        var before = Effects.Select(f.On).ToArray();
        f.settings.ToggleEffect(nameof(LensDistortion), false);
        f.settings.ToggleEffect("bloom", false); // names are exact
        Assert.True(t.Logged(LogLevel.Warning, "Effect LensDistortion is not in the post-processing profile"));
        Assert.True(t.Logged(LogLevel.Warning, "Effect bloom is not in the post-processing profile"));
        Assert.Equal(before, Effects.Select(f.On));
    }

    [Fact]
    public void The_profile_is_shared_so_switching_an_effect_switches_it_for_every_volume_that_holds_the_profile()
    {
        using var t = new TestDevice();
        var f = Scene(t);
        var other = new GameObject("Other volume").AddComponent<PostProcessVolume>();
        other.sharedProfile = f.profile;
        f.settings.ToggleEffect(nameof(ColorGrading), false);
        Assert.False(other.sharedProfile.GetSetting<ColorGrading>()!.enabled.value);
        // GetEffect hands out the profile's own instance, so changing what it returns changes the
        // effect for the whole profile.
        Assert.Same(f.profile.GetSetting<ColorGrading>(), f.settings.GetEffect<ColorGrading>());
        f.settings.LogEffects();
        Assert.True(t.Logged(LogLevel.Info, "Effect: ColorGrading, Enabled: False"));
        Assert.True(t.Logged(LogLevel.Info, "Effect: Bloom, Enabled: True"));
    }
}
