/*
 * Plays the ride's HUD through simulated mouse and keyboard input and checks what the car, the GUM
 * and the clock do in answer. Each test makes its own TestDevice and calls
 * FreeRideHudLayoutTests.Ride first, since GUM.singleton and Hud are read from the loaded ride.
 * Find picks a button by name, Click presses at its place on the screen and runs one tick, and the
 * assertions then read the resulting state. A button must therefore be showing and uncovered
 * before it is clicked, which is why panels and menus are opened in order.
 */
using System.Numerics;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The ride's buttons and dialogues worked as a player works them: by quick mouse clicks on the screen.</summary>
public class FreeRideHudControlsTests
{
    /// <summary>A click quicker than a frame (a touchpad tap) in the middle of <paramref name="go"/>.</summary>
    private static void Click(TestDevice t, GameObject go)
    {
        // The click goes to a screen position, not to the object, so anything lying over the
        // middle would take it.
        var middle = FreeRideHudLayoutTests.ScreenRect(go.GetComponent<RectTransform>()!).center;
        t.input.SetMouse(middle.X, middle.Y);
        t.input.Click();
        t.Tick();
    }

    /// <summary>
    /// Searches inactive objects too and returns the first match, or throws when there is none.
    /// Names repeat across the HUD ("Close Button", "Garage Button"), so pass the narrowest root
    /// that holds the one you want.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(x => x.name == name).gameObject;

    private static GameObject Hud => FreeRide.Root(FreeRideScene.HudName);

    [Fact]
    public void The_dashboards_indicator_and_lights_buttons_work_the_cars_lamps()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var gum = GUM.singleton!;
        var lights = gc.car!.GetComponent<CarParts>()!.carLights!;
        // The lamp buttons sit on this panel, so it has to be open before they can be clicked.
        Click(t, Find(Hud, "Dashboard Button"));
        Assert.True(gum.dashboard_Panel!.activeSelf);

        Click(t, gum.leftIndicator_Button!.gameObject);
        Assert.True(lights.isLeftIndicatorActive);
        Assert.False(lights.isRightIndicatorActive);
        Click(t, gum.leftIndicator_Button.gameObject);
        Assert.False(lights.isLeftIndicatorActive);
        Click(t, gum.rightIndicator_Button!.gameObject);
        Assert.True(lights.isRightIndicatorActive);
        Assert.False(lights.isLeftIndicatorActive);

        Assert.False(lights.isLightsOn);
        Click(t, gum.carLights_Dashboard_Button!.gameObject);
        Assert.True(lights.isLightsOn);
        // Checks the lamp materials as well as the flag, so a switch that changes only isLightsOn
        // fails.
        Assert.All(lights.baseLights, m => Assert.True(m.IsKeywordEnabled(CarLights.EmissionKeyword)));
        Click(t, gum.carLights_Dashboard_Button.gameObject);
        Assert.False(lights.isLightsOn);

        Click(t, Find(gum.dashboard_Panel, "بستن Button"));
        Assert.False(gum.dashboard_Panel.activeSelf);
    }

    [Theory]
    // the button, by its label, and the part it swings: the doors counted driver's first, then round the car
    [InlineData("کاپوت", "bonnet")]
    [InlineData("صندوق عقب", "boot")]
    [InlineData("در جلو چپ", "door 0")]
    [InlineData("در جلو راست", "door 1")]
    [InlineData("در عقب راست", "door 2")]
    [InlineData("در عقب چپ", "door 3")]
    public void Each_dashboard_button_swings_its_own_panel_open_and_shut(string label, string panelName)
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var parts = gc.car!.GetComponent<CarParts>()!;
        // Door names come from the index in parts.doors: "door 2" is doors[2], which the data
        // above pairs with the rear right label. Reordering that array breaks the pairing.
        var panels = new[] { ("bonnet", parts.bonnet), ("boot", parts.boot) }
            .Concat(parts.doors.Select((d, i) => ($"door {i}", d.door))).ToList();
        var mine = panels.Single(p => p.Item1 == panelName).Item2;
        // Taken before the first click, as both the opening angle and the return to shut are
        // measured from it.
        var rest = mine.part!.localRotation;
        Click(t, Find(Hud, "Dashboard Button"));
        var button = Find(Hud, label + " Button");

        Click(t, button);
        Assert.True(mine.isOpen);
        // isOpen is already true after the click's single tick, while the panel takes further
        // ticks to swing; the angle means something only once swinging ends. The limit of 200
        // turns an endless swing into a failure.
        Assert.True(t.RunUntil(() => !mine.swinging, 200), $"the {panelName} never stopped");
        Assert.True(Engine.Mathematics.Quat.Angle(rest, mine.part.localRotation) > mine.openDeg - 0.5f, $"the {panelName} did not open");
        Assert.All(panels.Where(p => p.Item2 != mine), p => Assert.False(p.Item2.isOpen || p.Item2.swinging, $"the {p.Item1} moved too"));

        Click(t, button);
        Assert.True(t.RunUntil(() => !mine.swinging, 200));
        Assert.False(mine.isOpen);
        // Shutting has to come back to the rest pose within a thousandth of a degree, so no error
        // builds up from one swing to the next.
        Assert.True(Engine.Mathematics.Quat.Angle(rest, mine.part.localRotation) < 1e-3f);
    }

    [Fact]
    public void Every_button_on_the_HUD_that_can_be_pressed_does_something_and_the_others_are_greyed_out()
    {
        using var t = new TestDevice();
        FreeRideHudLayoutTests.Ride(t);
        // Inactive objects are included, so buttons in closed dialogues count too. A button
        // without listeners passes only when it is not interactable.
        var idle = Hud.GetComponentsInChildren<Button>(true)
            .Where(b => b.interactable && b.onClick.listenerCount == 0)
            .Select(b => b.name).ToList();
        Assert.True(idle.Count == 0, "buttons that do nothing: " + string.Join(", ", idle));
    }

    [Fact]
    public void Escape_pauses_game_time_under_a_Persian_menu_and_escape_again_goes_on()
    {
        using var t = new TestDevice();
        var gc = FreeRideHudLayoutTests.Ride(t);
        var gum = GUM.singleton!;
        var car = gc.car!.GetComponent<CarPhysics>()!;
        var menu = FreeRide.Root(FreeRideScene.HudName).transform.Find(FreeRideScene.PauseMenuName)!.gameObject;
        // The override stays on for the whole test, so the car is under throttle before, during
        // and after the pause.
        t.device.input.SetAxisOverride("Vertical", 1f);
        t.Tick(60);

        t.input.Press(KeyCode.Escape);
        t.input.Release(KeyCode.Escape);          // a tap quicker than a frame
        t.Tick();
        Assert.True(gum.isPaused && menu.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        var labels = menu.GetComponentsInChildren<Text>(true).Select(x => x.text).ToList();
        foreach (var word in new[] { "ادامه", "تنظیمات", "بازگشت به گاراژ", "خروج" }) Assert.Contains(word, labels);

        // nothing moves while paused, the throttle held or not
        var at = car.transform.position;
        // Position and time are read after the pausing tick, so whatever moved before the pause
        // took hold does not count.
        double gameTime = t.device.time.time;
        t.Tick(50);
        Assert.Equal(at, car.transform.position);
        Assert.Equal(gameTime, t.device.time.time);

        // This time the key is held across the tick, so both a tap within a frame and a longer
        // press are covered.
        t.input.Press(KeyCode.Escape);
        t.Tick();
        t.input.Release(KeyCode.Escape);
        Assert.False(gum.isPaused || menu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        t.Tick(20);
        Assert.True(Vector3.Distance(at, car.transform.position) > 0.5f, "the car did not drive on after the pause");
    }

    [Fact]
    public void The_pause_menus_buttons_go_on_open_the_settings_over_it_go_to_the_garage_and_quit()
    {
        using var t = new TestDevice();
        FreeRideHudLayoutTests.Ride(t);
        var gum = GUM.singleton!;
        var menu = Hud.transform.Find(FreeRideScene.PauseMenuName)!.gameObject;
        var settings = Hud.transform.Find(FreeRideScene.SettingsPanelName)!.gameObject;

        Click(t, Find(Hud, "Pause Button"));
        Assert.True(gum.isPaused && menu.activeSelf);
        Click(t, Find(menu, "Resume Button"));
        Assert.False(gum.isPaused || menu.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // the settings open over the menu, and close back to it; escape then goes on and closes both
        Click(t, Find(Hud, "Pause Button"));
        Click(t, Find(menu, "Settings Button"));
        Assert.True(settings.activeSelf && gum.isPaused);
        // The topmost element may be any child of the settings panel, hence IsUnder and not a
        // plain comparison.
        Assert.True(IsUnder(UiHitTest.TopmostAt(new Vector2(640, 360)), settings), "the settings are not on top of the pause menu");
        Click(t, Find(settings, "Close Button"));
        Assert.False(settings.activeSelf);
        Assert.True(menu.activeSelf && gum.isPaused);
        Click(t, Find(menu, "Settings Button"));
        t.input.Press(KeyCode.Escape);
        t.Tick();
        t.input.Release(KeyCode.Escape);
        // One escape closes both layers, unlike the Close Button, which only goes back to the
        // menu.
        Assert.False(gum.isPaused || menu.activeSelf || settings.activeSelf);

        Click(t, Find(Hud, "Pause Button"));
        Click(t, Find(menu, "Quit Button"));
        Assert.True(t.device.quitRequested);
        // Quitting only raises this flag here, so the test can clear it and go on. The pause menu
        // is still open, which lets the next click reach its Garage Button without pausing again.
        t.device.quitRequested = false;

        Click(t, Find(menu, "Garage Button"));
        Assert.Equal("Garage", SceneManager.GetActiveScene().name);
        // The garage is entered from a paused ride; a time scale left at 0 would keep game time
        // standing still there.
        Assert.Equal(1f, Time.timeScale);
    }

    private static bool IsUnder(GameObject? go, GameObject root)
    {
        // Starts at the object itself, so root counts as under itself; a null object, as when
        // nothing was hit, gives false.
        for (var x = go?.transform; x is not null; x = x.parent)
            if (x.gameObject == root) return true;
        return false;
    }

    [Fact]
    public void Every_dialogue_lies_over_the_demo_banner_and_closes_with_its_button_and_the_banner_closes_too()
    {
        using var t = new TestDevice();
        // With demo true, Ride leaves the Demo key unset and supplies the demo car, so the banner
        // is up.
        var gc = FreeRideHudLayoutTests.Ride(t, demo: true);
        var gum = GUM.singleton!;
        var banner = gc.demoStuffs!;
        Assert.True(banner.activeInHierarchy);
        var bannerGarage = Find(banner, "Garage Button");
        var ride = FreeRide.Root(FreeRideScene.RideUiRoot);
        var dialogues = new (GameObject dialogue, string close)[]
        {
            (gum.levelEnterDialuge!, "Close Button"),
            (gum.fuelPompDialuge!, "Close Button"),
            (gum.notEnoughMoney_Dialuge!, "Close Button"),
            (gum.settingsPanel!, "Close Button"),
            (gum.pauseMenu!, "Resume Button"),
            (Find(ride, FreeRideScene.TutorialName), "Close Button"),
        };
        foreach (var (dialogue, close) in dialogues)
        {
            // The pause menu is opened by Pause and not Show, as pausing also stops time; the
            // check after closing expects the scale back at 1.
            if (dialogue == gum.pauseMenu) gum.Pause();
            else dialogue.GetComponent<Dialog>()!.Show();
            t.Tick();
            // The banner's own button serves as the probe: the banner covers this point, so a
            // dialogue found on top there lies over it.
            var middle = FreeRideHudLayoutTests.ScreenRect(bannerGarage.GetComponent<RectTransform>()!).center;
            var top = UiHitTest.TopmostAt(middle);
            Assert.True(IsUnder(top, dialogue), $"{dialogue.name} does not cover the demo banner: {top?.name} under {top?.transform.parent?.name} is on top at {middle}");
            Click(t, Find(dialogue, close));
            Assert.False(dialogue.activeSelf, $"{dialogue.name} did not close");
            Assert.Equal(1f, Time.timeScale);
        }

        // Comes after the loop, which needs the banner showing beneath each dialogue.
        Click(t, Find(banner, "Close Button"));
        Assert.False(banner.activeInHierarchy);
        Assert.Equal(FreeRideScene.Name, SceneManager.GetActiveScene().name);
    }
}
