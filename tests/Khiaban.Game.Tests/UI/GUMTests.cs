/*
 * Checks the HUD's steering choice, rev counter, speed and gear labels, and dashboard panel. The
 * needle is split into two pure functions: NeedleTarget turns engine speed into an angle, and
 * NeedleStep moves the current angle toward it for one frame. Both are tested alone and then
 * together on a driven car. The remaining tests call GUM directly after ICMTests.Drivable has
 * built the scene, which must come first because it provides GUM.singleton.
 */
using Khiaban.Engine;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class GUMTests
{
    /// <summary>
    /// Only 0 and 1 have a widget to show. Other numbers, even 7, hide both widgets but are still
    /// kept in steerType and saved as they are.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(7, false, false)]
    public void Choosing_a_steering_control_shows_only_that_one_and_saves_it(int type, bool buttons, bool wheel)
    {
        using var t = new TestDevice(touch: true);
        ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        gum.ActivateSteeringUI(type);
        Assert.Equal(buttons, gum.leftSteer_Button!.gameObject.activeSelf);
        Assert.Equal(buttons, gum.rightSteer_Button!.gameObject.activeSelf);
        Assert.Equal(wheel, gum.steeringWheel_UI!.gameObject.activeSelf);
        Assert.Equal(type, (int)gum.steerType);
        Assert.Equal(type, SavedStateStore.GetInt(SaveKeys.Steering));
    }

    /// <summary>
    /// Both cases start from the wheel, 1. The desktop goes 2, 0, 1 and round again, while a touch
    /// screen leaves out 2 and alternates between 0 and 1.
    /// </summary>
    [Theory]
    // a desktop offers the buttons, the wheel and the keys alone; a touch screen only the controls on it
    [InlineData(false, new[] { 2, 0, 1, 2 })]
    [InlineData(true, new[] { 0, 1, 0, 1 })]
    public void The_settings_steering_choice_steps_through_the_controls_the_device_offers(bool touch, int[] expected)
    {
        using var t = new TestDevice(touch: touch);
        ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        gum.ActivateSteeringUI(1);
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            gum.ChooseNextSteering();
            seen.Add((int)gum.steerType);
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The angle falls evenly from 180 by 0.035555 degrees per rpm: 4500 rpm takes off 159.9975 and
    /// leaves 20.0025.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(4500f, 20.0025f)]
    [InlineData(9000f, -139.995f)]
    public void The_needle_points_at_the_engine_speed(float rpm, float angle)
    {
        Assert.InRange(GUM.NeedleTarget(rpm), angle - 0.01f, angle + 0.01f);
    }

    /// <summary>
    /// The share of the gap covered is 8 × dt, capped at 1: 0.5 s would give 4 and is cut to the
    /// whole gap. The result is not wrapped back, so 170 + 0.8 × 20 stays 186, and code that
    /// compares needle angles must allow for whole turns.
    /// </summary>
    [Theory]
    // a tenth of a second at 8 a second: eight tenths of the gap
    [InlineData(0f, 100f, 0.1f, 80f)]
    // across the seam the short way: from 170 to −170 is +20, not −340
    [InlineData(170f, -170f, 0.1f, 186f)]
    [InlineData(-170f, 170f, 0.1f, -186f)]
    // a long frame closes the whole gap, never overshoots
    [InlineData(0f, -100f, 0.5f, -100f)]
    [InlineData(180f, 180f, 0.02f, 180f)]
    public void The_needle_swings_the_short_way_round(float current, float target, float dt, float expected)
    {
        Assert.Equal(expected, GUM.NeedleStep(current, target, dt), 3);
    }

    [Fact]
    public void Driving_moves_the_needle_and_the_speed_and_gear_labels_follow_the_car()
    {
        using var t = new TestDevice();
        var (car, _) = ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        Assert.Same(car, gum.car);
        t.Tick(60);
        // at rest the needle settles on the idle speed
        Assert.Equal(875f, car.engineRPM);
        Assert.Equal(GUM.NeedleTarget(875f), gum.rpmGauge!.rotationZ, 1);

        t.input.Press(KeyCode.W);
        Assert.True(t.RunUntil(() => car.gear >= 2, 600), "the car never changed up");
        // One more frame lets the HUD write the labels after the gear change that ended the wait.
        t.Tick();
        Assert.Equal(MathF.Round(car.speedKM).ToString("0"), gum.speed_Text!.text);
        Assert.Equal(car.gear.ToString(), gum.gear_Text!.text);
        t.Tick(30);
        float expected = GUM.NeedleTarget(car.engineRPM);
        // Folds the difference into -180 to 180 before taking its size, because the needle's angle
        // may lie a full turn away: a gap of 350 becomes -10, so 10.
        float off = MathF.Abs(((gum.rpmGauge.rotationZ - expected) % 360f + 540f) % 360f - 180f);
        // The needle trails an engine speed that keeps changing, hence the wide limit.
        Assert.True(off < 40f, $"the needle is at {gum.rpmGauge.rotationZ}°, the engine asks for {expected}°");
    }

    [Fact]
    public void The_dashboard_button_opens_and_closes_the_panel()
    {
        using var t = new TestDevice();
        ICMTests.Drivable(t);
        var gum = GUM.singleton!;
        gum.dashboard_Panel = new GameObject("dashboard");
        gum.dashboard_Panel.SetActive(false);
        gum.OpenDashboard();
        Assert.True(gum.isOnDashboard && gum.dashboard_Panel.activeSelf);
        gum.OpenDashboard();
        // The flag and the panel must change together, so the check fails if either one stays on.
        Assert.False(gum.isOnDashboard || gum.dashboard_Panel.activeSelf);
    }
}
