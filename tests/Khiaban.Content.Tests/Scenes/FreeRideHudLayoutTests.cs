using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride's HUD at the window shapes players have: every control on screen, reachable, and clear of
/// every other control, the dial, the minimap and the status strip.</summary>
public class FreeRideHudLayoutTests
{
    /// <summary>The parts of the HUD that are not controls but must not lie over one (looked up by name).</summary>
    private static readonly string[] Blocks = { "RPM Dial", FreeRideScene.MinimapName, "Status", "Dashboard Panel", FreeRideScene.DemoBannerPanelName };

    internal static StoryGC Ride(TestDevice t, bool demo = false)
    {
        // a fresh installation rides the demo first
        if (!demo) SavedStateStore.SetInt("Demo", 1);
        SavedStateStore.SetInt("DrivingTutorial", 1);
        SavedStateStore.SetString("ActiveCar", "Sahand");
        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        if (demo) gc.demoCar = CarCatalog.demoCar;
        t.Tick();
        return gc;
    }

    /// <summary>The screen rectangle an element covers (the bounds of its corners): x, y of the top-left, then the size.</summary>
    internal static Rect ScreenRect(RectTransform r)
    {
        var c = r.GetScreenCorners();
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Every control the player can press now on the HUD and the ride's own screen parts (dialogues are
    /// closed; they are modal and cover everything).</summary>
    internal static List<GameObject> Controls()
    {
        var list = new List<GameObject>();
        foreach (var root in new[] { FreeRide.Root(FreeRideScene.HudName), FreeRide.Root(FreeRideScene.RideUiRoot) })
            foreach (var go in Layout.Walk(root))
            {
                if (!go.activeInHierarchy) continue;
                if (go.GetComponent<Selectable>() is not null || go.GetComponent<HoldButtonEvent>() is not null || go.GetComponent<SteeringWheelUI>() is not null)
                    list.Add(go);
            }
        return list;
    }

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(800, 600, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1024, 768, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, false)]
    [InlineData(2560, 1080, true)]
    [InlineData(3440, 1440, false)]
    [InlineData(3440, 1440, true)]
    [InlineData(1280, 400, false)]
    [InlineData(1280, 400, true)]
    [InlineData(1280, 1024, false)]
    [InlineData(1280, 1024, true)]
    public void At_every_window_shape_each_control_is_on_screen_reachable_and_clear_of_the_others(int w, int h, bool touch)
    {
        // a touch screen adds its own controls (nitrous) that a desktop does not show
        using var t = new TestDevice(touch: touch);
        var gc = Ride(t, demo: true);
        var gum = GUM.singleton!;
        UiSystem.For(t.device).SetScreenSize(w, h);
        gum.OpenDashboard();
        var problems = new List<string>();
        foreach (int steering in new[] { 0, 1 })
        {
            gum.ActivateSteeringUI(steering);
            t.Tick();
            var controls = Controls();
            Assert.True(controls.Count >= 20, $"only {controls.Count} controls");
            Assert.Equal(touch, controls.Any(c => c.name == ICM.NitrousButtonName));
            problems.AddRange(Problems(controls, w, h, steering == 0 ? "buttons" : "wheel"));
        }
        Assert.True(problems.Count == 0, $"{w}×{h}{(touch ? " touch" : "")}:\n" + string.Join("\n", problems));
        Assert.NotNull(gc);
    }

    /// <summary>What is wrong with <paramref name="controls"/> at <paramref name="w"/>×<paramref name="h"/>: off the
    /// screen, not found on top at their middle, or over another control or a shown block.</summary>
    private static List<string> Problems(List<GameObject> controls, int w, int h, string what, bool everyBlock = true)
    {
        var problems = new List<string>();
        var shown = Blocks.Select(n => (n, go: Layout.Walk(FreeRide.Root(FreeRideScene.HudName)).Concat(Layout.Walk(FreeRide.Root(FreeRideScene.RideUiRoot)))
                .FirstOrDefault(g => g.name == n && g.activeInHierarchy))).ToList();
        if (everyBlock)
            foreach (var (n, go) in shown)
                if (go is null) problems.Add($"no {n} shown");
        var blocks = shown.Select(b => b.go).OfType<GameObject>().ToList();
        foreach (var c in controls)
        {
            var r = ScreenRect(c.GetComponent<RectTransform>()!);
            if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > w + 0.5f || r.yMax > h + 0.5f)
                problems.Add($"{c.name} at {r} is off the {w}×{h} screen");
            // the hit test finds it (or a part of it) on top at its middle
            var top = UiHitTest.TopmostAt(r.center);
            if (top is null || (top != c && !Layout.IsAncestor(c, top)))
                problems.Add($"{c.name}: the pointer at its middle {r.center} finds {top?.name ?? "nothing"}");
        }
        var all = controls.Concat(blocks).Distinct().ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                if (Layout.IsAncestor(a, b) || Layout.IsAncestor(b, a)) continue;
                var ra = ScreenRect(a.GetComponent<RectTransform>()!);
                var rb = ScreenRect(b.GetComponent<RectTransform>()!);
                if (Layout.Overlap(ra, rb)) problems.Add($"{what}: {a.name} {ra} overlaps {b.name} {rb}");
            }
        return problems;
    }

    /// <summary>On foot the car's pedals and steering make way; what stays (and, on a touch screen, the stick and the
    /// jump button) is on screen, reachable and clear of the rest.</summary>
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(1280, 400, true)]
    public void On_foot_every_control_is_on_screen_reachable_and_clear_of_the_others(int w, int h, bool touch)
    {
        using var t = new TestDevice(touch: touch);
        FreeRide.Returning(t, 3);
        var driver = GameObject.Find(Khiaban.Content.People.PlayerCharacter.Name)!.GetComponent<CHDriver>()!;
        UiSystem.For(t.device).SetScreenSize(w, h);
        driver.UseDoor();
        Assert.True(t.RunUntil(() => driver.defaultState == CharacterStates.Normal, 300));
        t.Tick(2);
        var controls = Controls();
        Assert.Equal(touch, controls.Any(c => c.name == FreeRideScene.JumpButtonName));
        var problems = Problems(controls, w, h, "on foot", everyBlock: false);
        Assert.True(problems.Count == 0, $"{w}×{h}{(touch ? " touch" : "")}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    [InlineData(3440, 1440)]
    public void The_fuel_pumps_controls_with_its_ad_button_are_on_screen_reachable_and_clear_of_each_other(int w, int h)
    {
        using var t = new TestDevice();
        Ride(t);
        var gum = GUM.singleton!;
        UiSystem.For(t.device).SetScreenSize(w, h);
        gum.fuelPompDialuge!.GetComponent<Dialog>()!.Show();
        t.Tick();
        var controls = Layout.Walk(gum.fuelPompDialuge).Where(g => g.activeInHierarchy && g.GetComponent<Selectable>() is not null).ToList();
        Assert.Contains(gum.fuelAdRewardButton!.gameObject, controls);
        Assert.True(gum.fuelAdRewardButton.interactable, "the fuel ad button is greyed out");
        Assert.Equal(7, controls.Count); // the four litre steps, buy, the ad and close
        var problems = new List<string>();
        foreach (var c in controls)
        {
            var r = ScreenRect(c.GetComponent<RectTransform>()!);
            if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > w + 0.5f || r.yMax > h + 0.5f) problems.Add($"{c.name} at {r} is off the {w}×{h} screen");
            var top = UiHitTest.TopmostAt(r.center);
            if (top is null || (top != c && !Layout.IsAncestor(c, top))) problems.Add($"{c.name}: the pointer at its middle finds {top?.name ?? "nothing"}");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (Layout.IsAncestor(a, b) || Layout.IsAncestor(b, a)) continue;
                var (ra, rb) = (ScreenRect(a.GetComponent<RectTransform>()!), ScreenRect(b.GetComponent<RectTransform>()!));
                if (Layout.Overlap(ra, rb)) problems.Add($"{a.name} {ra} overlaps {b.name} {rb}");
            }
        Assert.True(problems.Count == 0, $"{w}×{h}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_dashboard_panel_shows_the_car_as_the_driver_sees_it_left_on_the_left_and_the_front_doors_above()
    {
        using var t = new TestDevice();
        Ride(t);
        var gum = GUM.singleton!;
        gum.OpenDashboard();
        t.Tick();
        Rect At(Button? b) => ScreenRect(b!.GetComponent<RectTransform>()!);
        Assert.True(At(gum.leftIndicator_Button).xMax <= At(gum.carLights_Dashboard_Button).xMin, "the left indicator is not left of the lights");
        Assert.True(At(gum.carLights_Dashboard_Button).xMax <= At(gum.rightIndicator_Button).xMin, "the right indicator is not right of the lights");
        Assert.True(At(gum.FLDoor_Dashboard_Button).xMax <= At(gum.FRDoor_Dashboard_Button).xMin, "front left door is not left of front right");
        Assert.True(At(gum.RLDoor_Dashboard_Button).xMax <= At(gum.RRDoor_Dashboard_Button).xMin, "rear left door is not left of rear right");
        Assert.True(At(gum.FLDoor_Dashboard_Button).yMax <= At(gum.RLDoor_Dashboard_Button).yMin, "the front doors are not above the rear ones");
        Assert.Equal(At(gum.FLDoor_Dashboard_Button).xMin, At(gum.RLDoor_Dashboard_Button).xMin, 1);
    }
}
