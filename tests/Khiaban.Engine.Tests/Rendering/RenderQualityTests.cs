/*
 * Checks how the quality level and a renderer's own distances change what a frame contains. Each
 * test makes its own TestDevice, loads a small scene, ticks so that the RenderWorld works out the
 * frame, and then reads the result from that world. The effect tests read activeEffects, which is
 * filled without a window. Tests that read lastFrame or expect a texture view to be drawn must
 * first set drawListsWithoutWindow, or there are no draw lists to look at. Changes to the quality,
 * the profile or a renderer show up only at the next tick.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

/// <summary>What the quality level changes in the frame (effects, view distance, fog, the pace of texture views),
/// draw distances of renderers, the order of opaque draws, and draw lists only when something draws them.</summary>
public class RenderQualityTests
{
    private static readonly Mesh Box = Primitives.Box(1f);

    /// <summary>
    /// All boxes share one mesh, so two draws differ only by material, name and place.
    /// </summary>
    private static MeshRenderer BoxAt(Vector3 p, Material m, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = p;
        return MeshRenderer.Add(go, Box, m);
    }

    /// <summary>
    /// The camera stays at the origin looking along +Z, so a box's Z is also its distance from the
    /// eye, and a negative Z lies behind it.
    /// </summary>
    private static Camera MainCamera(float far = 1000f)
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.farClipPlane = far;
        return cam;
    }

    /// <summary>A ride's profile: every effect with some strength.</summary>
    private static PostProcessProfile RideProfile()
    {
        // Bloom, Vignette, ChromaticAberration and MotionBlur keep their default settings, and the
        // tests that expect them to be drawn rely on those defaults having some strength.
        var p = new PostProcessProfile("ride");
        p.AddSettings<LensDistortion>().intensity.Override(-20f);
        p.AddSettings<ChromaticAberration>();
        p.AddSettings<Bloom>();
        p.AddSettings<ColorGrading>().saturation.Override(8f);
        p.AddSettings<Vignette>();
        p.AddSettings<MotionBlur>();
        return p;
    }

    /// <summary>
    /// Effects go into the surfaces only when there is something to draw and it is no more than
    /// grading and vignette. Level 0 draws nothing, so its flag is false, as it is from level 3 up,
    /// where the lens effects and bloom need a pass of their own.
    /// </summary>
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "ColorGrading Vignette", true)]
    [InlineData(2, "ColorGrading Vignette", true)]
    [InlineData(3, "LensDistortion ChromaticAberration Bloom ColorGrading Vignette", false)]
    [InlineData(4, "LensDistortion ChromaticAberration Bloom ColorGrading Vignette MotionBlur", false)]
    [InlineData(5, "LensDistortion ChromaticAberration Bloom ColorGrading Vignette MotionBlur", false)]
    public void Each_level_draws_the_effects_it_can_afford_and_grading_alone_goes_into_the_surfaces(int level, string drawn, bool inSurfaces)
    {
        using var t = new TestDevice();
        t.device.quality.level = level;
        t.Load("fx", _ =>
        {
            MainCamera();
            new GameObject("v").AddComponent<PostProcessVolume>().sharedProfile = RideProfile();
        });
        t.Tick();
        var world = RenderWorld.Of(t.device);
        // Joining the names checks their order as well as which effects are there.
        Assert.Equal(drawn, string.Join(' ', world.activeEffects));
        Assert.Equal(inSurfaces, world.effects.inSurfaces);
    }

    [Fact]
    public void Motion_blur_needs_the_full_pass_even_without_bloom_or_lens_effects()
    {
        using var t = new TestDevice();
        // With lensEffects off, both LensDistortion and ChromaticAberration go. What is left
        // beside motion blur is the pair that levels 1 and 2 draw in the surfaces, so motion blur
        // alone must be what turns inSurfaces off.
        t.device.quality.custom = new RenderQuality { bloom = false, lensEffects = false, motionBlur = true };
        t.Load("fx", _ => new GameObject("v").AddComponent<PostProcessVolume>().sharedProfile = RideProfile());
        t.Tick();
        var world = RenderWorld.Of(t.device);
        Assert.Equal("ColorGrading Vignette MotionBlur", string.Join(' ', world.activeEffects));
        Assert.False(world.effects.inSurfaces);
    }

    [Fact]
    public void Effects_of_no_strength_are_left_out_so_that_no_pass_is_drawn()
    {
        using var t = new TestDevice();
        // The highest level allows all the effects of the profile, so one that is missing was left
        // out for its strength and not for the quality.
        t.device.quality.level = RenderQuality.levels.Count - 1;
        var p = RideProfile();
        t.Load("fx", _ => new GameObject("v").AddComponent<PostProcessVolume>().sharedProfile = p);
        // The volume holds this same profile object, so these overrides reach the loaded scene
        // without loading it again.
        p.GetSetting<LensDistortion>()!.intensity.Override(0f);
        p.GetSetting<ChromaticAberration>()!.intensity.Override(0f);
        p.GetSetting<Bloom>()!.intensity.Override(0f);
        p.GetSetting<ColorGrading>()!.saturation.Override(0f);
        p.GetSetting<Vignette>()!.intensity.Override(0f);
        p.GetSetting<MotionBlur>()!.shutterAngle.Override(0f);
        t.Tick();
        Assert.Empty(RenderWorld.Of(t.device).activeEffects);

        // Saturation is still 0 here. A filter other than white is enough to bring grading back,
        // so its strength can't be judged by saturation alone.
        p.GetSetting<ColorGrading>()!.colorFilter.Override(new Color(1f, 0.9f, 0.8f));
        t.Tick();
        Assert.Equal(new[] { "ColorGrading" }, RenderWorld.Of(t.device).activeEffects);
    }

    [Fact]
    public void Lower_levels_pull_the_fog_and_the_far_plane_in_together_never_past_the_fogs_end()
    {
        using var t = new TestDevice();
        var world = RenderWorld.Of(t.device);
        world.drawListsWithoutWindow = true;
        var m = new Material(Color.white);
        MeshRenderer near = null!, middle = null!, beyondFog = null!;
        t.Load("far", _ =>
        {
            MainCamera(far: 1200f);
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogStartDistance = 100f;
            RenderSettings.fogEndDistance = 600f;
            near = BoxAt(new Vector3(0, 0, 200), m);
            middle = BoxAt(new Vector3(0, 0, 450), m);
            beyondFog = BoxAt(new Vector3(0, 0, 700), m); // inside the camera's far plane, but all fog
        });

        var seen = new List<(bool, bool, bool, float, float, float)>();
        // The same scene is judged at the highest level, where distances are unscaled, and then at
        // the lowest.
        foreach (int level in new[] { RenderQuality.levels.Count - 1, 0 })
        {
            t.device.quality.level = level;
            t.Tick();
            var f = world.lastFrame!;
            seen.Add((near.isVisible, middle.isVisible, beyondFog.isVisible, f.fogStart, f.fogEnd, f.fadeEnd));
        }
        float s = RenderQuality.levels[0].drawDistance;
        // The fade ends 2 percent past the fog's end: 600 gives 612, well short of the camera's
        // 1200. At level 0 all three distances shrink by s. The second row's flags hold only while
        // s puts the cut between the boxes at 200 and 450, so roughly from 0.33 to 0.73.
        var expected = new[] { (true, true, false, 100f, 600f, 612f), (true, false, false, 100f * s, 600f * s, 612f * s) };
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((expected[i].Item1, expected[i].Item2, expected[i].Item3), (seen[i].Item1, seen[i].Item2, seen[i].Item3));
            Assert.Equal(expected[i].Item4, seen[i].Item4, 2);
            Assert.Equal(expected[i].Item5, seen[i].Item5, 2);
            Assert.Equal(expected[i].Item6, seen[i].Item6, 2);
        }
    }

    [Fact]
    public void Renderers_with_touching_draw_distances_swap_looks_and_the_quality_scales_the_distances()
    {
        using var t = new TestDevice();
        var world = RenderWorld.Of(t.device);
        world.drawListsWithoutWindow = true;
        var m = new Material(Color.white);
        MeshRenderer detailed = null!, simple = null!;
        t.Load("lod", _ =>
        {
            MainCamera();
            // Both looks stand in the same place and their ranges meet at 100, so one of them
            // should be drawn at any distance.
            detailed = BoxAt(Vector3.Zero, m, "detailed");
            detailed.maxDrawDistance = 100f;
            simple = BoxAt(Vector3.Zero, m, "simple");
            simple.minDrawDistance = 100f;
        });
        t.device.quality.level = RenderQuality.levels.Count - 1; // distances as they are
        var drawn = new List<string>();
        foreach (float z in new[] { 20f, 99f, 101f, 300f })
        {
            detailed.transform.position = simple.transform.position = new Vector3(0f, 0f, z + 0.5f); // the box's near face at z
            t.Tick();
            // A gap between the ranges would give an empty string and an overlap two names joined
            // by '+', so either would fail the comparison.
            drawn.Add(string.Join('+', world.lastFrame!.opaque.Select(i => i.renderer.name)));
        }
        Assert.Equal(new[] { "detailed", "detailed", "simple", "simple" }, drawn);

        t.device.quality.level = 0; // the simpler look comes sooner
        // This is 5 past the scaled limit but must stay under the unscaled 100 for the last step.
        // With a scale of 0.5 the boxes would stand at 55: past 50, so simple is drawn, and under
        // 100 once the distances no longer follow the quality, so detailed is.
        detailed.transform.position = simple.transform.position = new Vector3(0f, 0f, 100f * RenderQuality.levels[0].drawDistance + 5f);
        t.Tick();
        Assert.Equal("simple", string.Join('+', world.lastFrame!.opaque.Select(i => i.renderer.name)));

        detailed.drawDistanceFollowsQuality = simple.drawDistanceFollowsQuality = false; // unless the distances hold
        t.Tick();
        Assert.Equal("detailed", string.Join('+', world.lastFrame!.opaque.Select(i => i.renderer.name)));
    }

    [Fact]
    public void Opaque_draws_stay_grouped_by_material_the_nearest_group_first_and_nearest_first_within_it()
    {
        using var t = new TestDevice();
        var world = RenderWorld.Of(t.device);
        world.drawListsWithoutWindow = true;
        var road = new Material(Color.gray, "road");
        var wall = new Material(Color.white, "wall");
        t.Load("order", _ =>
        {
            MainCamera();
            // The boxes are added out of order in both material and distance, so the order of
            // creation can't pass for a sorted one.
            BoxAt(new Vector3(0, 0, 40), wall, "wall 40");
            BoxAt(new Vector3(0, 0, 30), road, "road 30");
            BoxAt(new Vector3(0, 0, 10), wall, "wall 10");
            BoxAt(new Vector3(0, 0, 20), road, "road 20");
            BoxAt(new Vector3(0, 0, 80), road, "road 80");
        });
        t.Tick();
        // Wall leads because its nearest box is at 10 and road's is at 20, and "wall 40" stays
        // with its group ahead of the nearer "road 20". Sorting by distance alone would put both
        // road 20 and road 30 before it.
        Assert.Equal(new[] { "wall 10", "wall 40", "road 20", "road 30", "road 80" },
            world.lastFrame!.opaque.Select(i => i.renderer.name));
    }

    [Fact]
    public void Without_a_window_nothing_is_worked_out_for_drawing_until_it_is_asked_for()
    {
        using var t = new TestDevice();
        var world = RenderWorld.Of(t.device);
        var picture = new RenderTexture(64, 64, "map");
        MeshRenderer box = null!;
        t.Load("headless", _ =>
        {
            MainCamera();
            var map = new GameObject("map cam").AddComponent<Camera>();
            map.targetTexture = picture;
            box = BoxAt(new Vector3(0, 0, -10), new Material(Color.white)); // behind the camera
        });
        t.Tick(3);
        Assert.Null(world.lastFrame);
        Assert.Empty(world.textureFrames);
        Assert.Equal(0, picture.renderCount);
        Assert.Equal((0, 0, 0), (world.stats.drawItems, world.stats.textureViews, world.stats.culledRenderers));
        Assert.True(box.isVisible); // never judged

        // The switch works on a loaded scene: the next tick builds the lists, draws the texture
        // view and judges visibility for the first time.
        world.drawListsWithoutWindow = true;
        t.Tick();
        Assert.NotNull(world.lastFrame);
        Assert.Equal(1, picture.renderCount);
        Assert.False(box.isVisible);
        // The map camera looks away from the box too, yet the count is 1, so the texture view adds
        // nothing to it.
        Assert.Equal(1, world.stats.culledRenderers);
    }

    [Fact]
    public void The_lowest_level_draws_texture_views_half_as_often()
    {
        using var t = new TestDevice();
        var world = RenderWorld.Of(t.device);
        world.drawListsWithoutWindow = true;
        var picture = new RenderTexture(64, 64, "map");
        t.Load("pace", _ =>
        {
            MainCamera();
            var map = new GameObject("map cam").AddComponent<Camera>();
            map.targetTexture = picture;
            map.renderInterval = 2;
        });
        var counts = new List<int>();
        foreach (int level in new[] { RenderQuality.levels.Count - 1, 0 })
        {
            t.device.quality.level = level;
            int before = picture.renderCount;
            // Eight ticks hold a whole number of both intervals, so it doesn't matter on which
            // frame the counting starts: 8 / 2 = 4 views at the highest level, and 8 / 4 = 2 at
            // the lowest, where the interval doubles.
            t.Tick(8);
            counts.Add(picture.renderCount - before);
        }
        Assert.Equal(new[] { 4, 2 }, counts);
    }

    [Fact]
    public void Custom_settings_take_the_place_of_the_levels_and_every_level_has_settings()
    {
        var q = new Engine.Services.QualityState();
        // Names and levels are matched by index, so adding a level means adding a name as well.
        Assert.Equal(q.names.Length, RenderQuality.levels.Count);
        Assert.Same(RenderQuality.levels[q.level], q.rendering);
        var mine = new RenderQuality { drawDistance = 0.3f };
        q.custom = mine;
        Assert.Same(mine, q.rendering);
        // A level out of range is clamped to the nearest end instead of failing.
        Assert.Same(RenderQuality.levels[^1], RenderQuality.ForLevel(99));
        Assert.Same(RenderQuality.levels[0], RenderQuality.ForLevel(-3));
    }
}
