/*
 * Checks post-processing profiles, the volumes that carry them and the list of effects the
 * renderer ends up using. A profile holds at most one settings object of each type, and volumes
 * refer to a profile without copying it, so a change made through one volume reaches the others.
 * The renderer works out activeEffects on each frame, which is why the tests tick between a change
 * and the check. The quality level is raised to the top, since lower levels may not draw every
 * effect.
 */
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class PostProcessingTests
{
    /// <summary>
    /// Gives each caller a new profile holding all the known effects. Lens distortion needs an
    /// intensity other than 0, as it would otherwise change nothing and be left out of the active
    /// effects.
    /// </summary>
    private static PostProcessProfile FullProfile()
    {
        var p = new PostProcessProfile("ride");
        foreach (var name in PostProcessProfile.knownEffects) p.AddSettings(name);
        p.GetSetting<LensDistortion>()!.intensity.Override(-20f);
        return p;
    }

    [Theory]
    [InlineData("LensDistortion", typeof(LensDistortion))]
    [InlineData("Vignette", typeof(Vignette))]
    [InlineData("Bloom", typeof(Bloom))]
    [InlineData("ColorGrading", typeof(ColorGrading))]
    [InlineData("MotionBlur", typeof(MotionBlur))]
    [InlineData("ChromaticAberration", typeof(ChromaticAberration))]
    public void Effects_are_found_by_their_type_name(string name, Type type)
    {
        var p = FullProfile();
        var s = p.GetSetting(name);
        Assert.NotNull(s);
        Assert.IsType(type, s);
        Assert.Equal(name, s.typeName);
        Assert.True(p.HasSettings(name));
    }

    /// <summary>
    /// The match is exact and case matters: "lensdistortion" does not find LensDistortion. A
    /// missing effect gives null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("AmbientOcclusion")]
    [InlineData("lensdistortion")]
    [InlineData("")]
    public void An_effect_the_profile_lacks_is_not_found(string name)
    {
        Assert.Null(FullProfile().GetSetting(name));
        Assert.Null(new PostProcessProfile().GetSetting("Bloom"));
    }

    [Fact]
    public void The_first_settings_of_a_type_is_found_and_a_second_of_the_same_type_is_refused()
    {
        using var t = new TestDevice();
        t.device.quality.level = RenderQuality.levels.Count - 1; // the top level draws every effect
        t.device.MakeCurrent();
        var p = new PostProcessProfile("p");
        var first = p.AddSettings<Bloom>();
        Assert.Same(first, p.AddSettings<Bloom>());
        // The object passed in is dropped and the settings already held are returned, so callers
        // must go on with the return value and not with their own object.
        Assert.Same(first, p.AddSettings(new Bloom()));
        Assert.Single(p.settings);
        Assert.True(t.Logged(LogLevel.Warning, "already has Bloom"));
        // An unknown name adds nothing: it gives null and a warning.
        Assert.Null(p.AddSettings("Sharpen"));
        Assert.True(t.Logged(LogLevel.Warning, "no effect 'Sharpen'"));
    }

    [Fact]
    public void Switching_an_effect_off_through_one_holder_of_a_profile_switches_it_off_for_all()
    {
        using var t = new TestDevice();
        t.device.quality.level = RenderQuality.levels.Count - 1; // the top level draws every effect
        var profile = FullProfile();
        PostProcessVolume a = null!, b = null!;
        t.Load("shared", _ =>
        {
            var go = new GameObject("volume");
            a = go.AddComponent<PostProcessVolume>();
            a.sharedProfile = profile;
            // The copy gets its own component but the same profile object, which Assert.Same
            // confirms below.
            b = EngineObject.Instantiate(go).GetComponent<PostProcessVolume>()!; // a copy of the scene object
        });
        t.Tick();
        var world = RenderWorld.Of(t.device);
        Assert.Contains("Vignette", world.activeEffects);

        // The settings screen switches the effect through the volume it was given.
        a.sharedProfile!.GetSetting("Vignette")!.enabled.Override(false);
        // The frame must be drawn again before activeEffects reflects the switch.
        t.Tick();

        Assert.Same(a.sharedProfile, b.sharedProfile);
        Assert.False(b.sharedProfile!.GetSetting("Vignette")!.enabled.value);
        Assert.True(b.sharedProfile.GetSetting("Vignette")!.enabled.overrideState);
        Assert.DoesNotContain("Vignette", world.activeEffects);
        Assert.Contains("Bloom", world.activeEffects);
    }

    [Fact]
    public void The_highest_priority_volume_decides_an_effect_it_holds()
    {
        using var t = new TestDevice();
        t.device.quality.level = RenderQuality.levels.Count - 1; // the top level draws every effect
        var low = FullProfile();
        var high = new PostProcessProfile("high");
        // The high profile holds Bloom alone, and holds it switched off. It therefore decides
        // Bloom, and has no say over the other effects.
        high.AddSettings<Bloom>().enabled.Override(false);
        PostProcessVolume top = null!;
        t.Load("priority", _ =>
        {
            new GameObject("low").AddComponent<PostProcessVolume>().sharedProfile = low;
            top = new GameObject("high").AddComponent<PostProcessVolume>();
            top.sharedProfile = high;
            top.priority = 10;
        });
        t.Tick();
        var world = RenderWorld.Of(t.device);
        Assert.DoesNotContain("Bloom", world.activeEffects);   // off in the higher volume
        Assert.Contains("Vignette", world.activeEffects);      // the higher one has none: the lower decides

        // A volume with no weight drops out of the choice, so the lower one's Bloom comes back
        // although the priorities have not changed.
        top.weight = 0f;
        t.Tick();
        Assert.Contains("Bloom", world.activeEffects);
        // The weight is restored first, so that only the disabled component can explain the next
        // result.
        top.weight = 1f;
        top.enabled = false;
        t.Tick();
        Assert.Contains("Bloom", world.activeEffects);
    }

    [Fact]
    public void Effects_that_would_change_nothing_are_left_out()
    {
        using var t = new TestDevice();
        t.device.quality.level = RenderQuality.levels.Count - 1; // the top level draws every effect
        var p = new PostProcessProfile();
        // Three different reasons to be skipped: neutral values, a shutter angle of 0, and
        // settings whose active flag is off even though their enabled parameter was not touched.
        p.AddSettings<LensDistortion>();               // intensity 0, scale 1
        p.AddSettings<MotionBlur>().shutterAngle.Override(0f);
        p.AddSettings<Vignette>().active = false;
        t.Load("noop", _ => new GameObject("v").AddComponent<PostProcessVolume>().sharedProfile = p);
        t.Tick();
        Assert.Empty(RenderWorld.Of(t.device).activeEffects);

        p.GetSetting<LensDistortion>()!.intensity.Override(30f); // the chase camera speeding up
        t.Tick();
        // Only the distortion returns, as the other two still have no effect.
        Assert.Equal(new[] { "LensDistortion" }, RenderWorld.Of(t.device).activeEffects);
    }

    [Fact]
    public void A_cloned_profile_shares_nothing_with_the_original()
    {
        var p = FullProfile();
        var copy = p.Clone();
        // Both a switch and a number are changed on the copy. A clone that copied only the list
        // would share the settings objects, and the original would change too.
        copy.GetSetting<Bloom>()!.enabled.Override(false);
        copy.GetSetting<LensDistortion>()!.intensity.Override(50f);
        Assert.True(p.GetSetting<Bloom>()!.enabled.value);
        Assert.Equal(-20f, p.GetSetting<LensDistortion>()!.intensity.value);
        // The clone must also keep the same effects in the same order.
        Assert.Equal(p.settings.Select(s => s.typeName), copy.settings.Select(s => s.typeName));
    }

    /// <summary>
    /// Intensity runs from -100 to 100, and values beyond that are clamped to the nearer end. NaN
    /// has no nearer end, so the earlier value stays.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, false)]
    [InlineData(250f, 100f, true)]
    [InlineData(-250f, -100f, true)]
    [InlineData(float.NaN, 7f, true)]
    public void Float_parameters_stay_in_their_range(float value, float kept, bool warned)
    {
        using var t = new TestDevice();
        t.device.quality.level = RenderQuality.levels.Count - 1; // the top level draws every effect
        t.device.MakeCurrent();
        var lens = new LensDistortion();
        // Gives the parameter a known earlier value, the 7 that the NaN case must keep.
        lens.intensity.Override(7f);
        lens.intensity.Override(value);
        Assert.Equal(kept, lens.intensity.value);
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "post-processing"));
        // Override checks its input but a plain assignment to value does not, so readers that need
        // a value in range must use safe.
        lens.intensity.value = 1000f; // written straight in: the renderer still keeps it in range
        Assert.Equal(100f, lens.intensity.safe);
    }
}
