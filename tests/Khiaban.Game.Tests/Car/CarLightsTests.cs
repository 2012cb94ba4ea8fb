/*
 * Checks when the car's lamps glow, reading the emission keyword on their materials instead of
 * rendering anything. `LitCar` fills the lamp groups of a test car; tests then set its input or
 * velocity, or call the lights directly, and tick. Brake and reverse lamps follow the car's state
 * during a tick, while the light and indicator calls act as switches that flip on each call. For
 * flashing, `Watch` records the lit sides frame by frame and `Toggles` turns that record into
 * change times.
 */
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class CarLightsTests
{
    private const string Glow = "_EMISSION";

    private static Material[] Lamps(string name, int n) =>
        Enumerable.Range(0, n).Select(i => new Material(Color.white, $"{name} {i}")).ToArray();

    /// <summary>
    /// `Lit` and `Dark` are not opposites: a partly lit group is neither, and an empty one is both,
    /// so groups need lamps for these checks to mean anything.
    /// </summary>
    private static bool Lit(Material[] lamps) => lamps.All(m => m.IsKeywordEnabled(Glow));
    private static bool Dark(Material[] lamps) => lamps.All(m => !m.IsKeywordEnabled(Glow));

    /// <summary>A test car whose parts model holds lights with a few lamps in every group.</summary>
    private static (CarPhysics car, CarLights lights) LitCar(TestDevice t)
    {
        var car = TestCar.Make(t);
        var lights = car.GetComponent<CarParts>()!.carLights!;
        lights.baseLights = Lamps("head", 3);
        lights.brakeLights = Lamps("brake", 2);
        lights.reverseLights = Lamps("reverse", 2);
        lights.leftIndicatorsLights = Lamps("left", 2);
        lights.rightIndicatorsLights = Lamps("right", 2);
        return (car, lights);
    }

    [Fact]
    public void A_brake_held_for_many_frames_switches_the_brake_lamps_once()
    {
        using var t = new TestDevice();
        var (car, lights) = LitCar(t);
        t.Tick(10);
        Assert.True(Dark(lights.brakeLights));

        var handbrake = new SyncedInputs { handbrakeInput = 1f };
        car.SetInput(handbrake);
        t.Tick();
        Assert.True(car.isbraking);
        Assert.True(Lit(lights.brakeLights));
        Assert.True(Dark(lights.reverseLights) && Dark(lights.baseLights));

        // Something else darkens one lamp: while the brake stays on, the lights leave it alone.
        lights.brakeLights[0].DisableKeyword(Glow);
        // The input is sent again each frame as a held brake would be. Were the lamps written
        // every frame, the darkened one would light up again.
        for (int i = 0; i < 60; i++)
        {
            car.SetInput(handbrake);
            t.Tick();
        }
        Assert.False(lights.brakeLights[0].IsKeywordEnabled(Glow));
        Assert.True(lights.brakeLights[1].IsKeywordEnabled(Glow));

        car.SetInput(new SyncedInputs());
        t.Tick();
        Assert.False(car.isbraking);
        Assert.True(Dark(lights.brakeLights));
        // A fresh press is a new change of state, so the whole group is written and the lamp
        // darkened by hand glows again.
        car.SetInput(handbrake);
        t.Tick();
        Assert.True(Lit(lights.brakeLights));
    }

    [Fact]
    public void The_reverse_lamps_light_while_the_car_rolls_backwards()
    {
        using var t = new TestDevice();
        var (car, lights) = LitCar(t);
        t.Tick(20);
        // The velocity is set directly, with no brake input, so the brake lamps have no reason to
        // light.
        car.rb!.velocity = -car.transform.forward * 4f;
        t.Tick();
        Assert.True(car.isReversing);
        Assert.True(Lit(lights.reverseLights));
        Assert.True(Dark(lights.brakeLights));
        car.rb.velocity = car.transform.forward * 4f;
        t.Tick();
        Assert.False(car.isReversing);
        Assert.True(Dark(lights.reverseLights));
    }

    [Fact]
    public void The_lights_button_toggles_head_and_tail_lamps_and_turning_them_off_keeps_the_switch()
    {
        using var t = new TestDevice();
        var (_, lights) = LitCar(t);
        lights.TurnOnLights();
        Assert.True(lights.isLightsOn);
        Assert.True(Lit(lights.baseLights));
        Assert.True(Dark(lights.brakeLights) && Dark(lights.leftIndicatorsLights));

        // Darkens the lamps but leaves `isLightsOn` true. The next `TurnOnLights` therefore flips
        // the switch to off and the lamps stay dark; it takes one more call to light them.
        lights.TurnOffLights();
        Assert.True(Dark(lights.baseLights));
        Assert.True(lights.isLightsOn);

        lights.TurnOnLights();
        Assert.False(lights.isLightsOn);
        Assert.True(Dark(lights.baseLights));
        lights.TurnOnLights();
        Assert.True(Lit(lights.baseLights));
    }

    /// <summary>Ticks the car for a while and notes, per frame, the time and which sides are lit.</summary>
    private static List<(float time, bool left, bool right)> Watch(TestDevice t, CarLights lights, float seconds)
    {
        var seen = new List<(float, bool, bool)>();
        // Rounded because the float division may land just below a whole number, and the cast
        // alone would then lose a frame: 3 s gives 150 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            t.Tick();
            seen.Add((Time.time, Lit(lights.leftIndicatorsLights), Lit(lights.rightIndicatorsLights)));
            // A side must be wholly lit or wholly dark; without this a half-lit side would be
            // recorded as merely not lit.
            Assert.True(Lit(lights.leftIndicatorsLights) || Dark(lights.leftIndicatorsLights));
            Assert.True(Lit(lights.rightIndicatorsLights) || Dark(lights.rightIndicatorsLights));
        }
        return seen;
    }

    /// <summary>The times at which a side changed from one frame to the next.</summary>
    private static List<float> Toggles(List<(float time, bool left, bool right)> seen, bool left)
    {
        var at = new List<float>();
        // Starts at the second sample since a change needs a frame before it, so a side already
        // lit in the first sample adds no toggle for that.
        for (int i = 1; i < seen.Count; i++)
        {
            bool before = left ? seen[i - 1].left : seen[i - 1].right, now = left ? seen[i].left : seen[i].right;
            if (before != now) at.Add(seen[i].time);
        }
        return at;
    }

    [Fact]
    public void Both_indicators_flash_on_one_timer_and_switching_one_off_darkens_every_indicator_at_once()
    {
        using var t = new TestDevice();
        var (_, lights) = LitCar(t);
        t.Tick(50);

        // `true` picks the left side and `false` the right. A call flips that side, so calling
        // again with the same value switches it off.
        lights.EnableIndicators(true);
        t.Tick();
        Assert.True(Lit(lights.leftIndicatorsLights));        // the first flash comes at once
        Assert.True(Dark(lights.rightIndicatorsLights));
        // Moves 0.2 s into the left side's half-second flash, so the right side joins in the
        // middle of a cycle.
        t.Tick(10);

        lights.EnableIndicators(false);                        // right on too: every indicator goes dark
        Assert.True(Dark(lights.leftIndicatorsLights) && Dark(lights.rightIndicatorsLights));
        Assert.True(lights.isLeftIndicatorOn);                 // the left side keeps its place in its cycle

        var both = Watch(t, lights, 3f);
        var leftToggles = Toggles(both, left: true);
        var rightToggles = Toggles(both, left: false);
        Assert.True(rightToggles.Count >= 5, $"the right side toggled {rightToggles.Count} times in 3 s");
        // Flashes can only change on a frame, so a gap may run a few 0.02 s frames past 0.5 s but
        // must not fall short of it.
        for (int i = 1; i < rightToggles.Count; i++)
            Assert.InRange(rightToggles[i] - rightToggles[i - 1], 0.499f, 0.56f);
        // The left side darkened an already dark lamp on the first shared tick, so it runs half a
        // cycle behind: the two blink out of phase, on the same ticks.
        Assert.Equal(rightToggles.Skip(1), leftToggles);
        // Checked from the right side's second toggle, the tick on which the left side first
        // lights. From there exactly one side is lit in each frame.
        Assert.All(both.Skip(both.FindIndex(s => s.time >= rightToggles[1])), s => Assert.NotEqual(s.left, s.right));

        lights.EnableIndicators(true);                         // left off: all dark at once
        Assert.True(Dark(lights.leftIndicatorsLights) && Dark(lights.rightIndicatorsLights));
        var rightOnly = Watch(t, lights, 2f);
        // The right side keeps flashing alone, so switching one side off must not stop the shared
        // timer.
        Assert.All(rightOnly, s => Assert.False(s.left));
        Assert.True(Toggles(rightOnly, left: false).Count >= 3);
    }

    [Fact]
    public void Indicators_switched_on_together_blink_in_phase()
    {
        using var t = new TestDevice();
        var (_, lights) = LitCar(t);
        t.Tick(5);
        // Both sides are switched on with no tick between them, so they enter the cycle at the
        // same point, unlike a side that joins later.
        lights.EnableIndicators(true);
        lights.EnableIndicators(false);
        var seen = Watch(t, lights, 2f);
        Assert.All(seen, s => Assert.Equal(s.left, s.right));
        // Two sides that stayed dark would also match in every frame; the toggles prove that they
        // really blink.
        Assert.True(Toggles(seen, left: true).Count >= 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.2f, 0.2f, false)]
    [InlineData(float.NaN, 0.5f, true)]
    [InlineData(-1f, 0.5f, true)]
    public void The_flash_period_comes_from_the_lights_and_an_odd_one_falls_back_to_half_a_second(
        float duration, float expected, bool warned)
    {
        using var t = new TestDevice();
        var (_, lights) = LitCar(t);
        // Set before the first tick. NaN and -1 can not time a flash, so 0.5 s is used in their
        // place.
        lights.indicatorFlashingDuration = duration;
        t.Tick(5);
        lights.EnableIndicators(false);
        var toggles = Toggles(Watch(t, lights, 3f), left: false);
        Assert.True(toggles.Count >= 4);
        // The upper bound allows one 0.02 s frame of lateness and 1 ms of rounding.
        for (int i = 1; i < toggles.Count; i++)
            Assert.InRange(toggles[i] - toggles[i - 1], expected - 0.001f, expected + 0.021f);
        // Compared both ways: a usable duration must also leave the log without this warning.
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "is not a duration"));
    }

    [Fact]
    public void A_car_without_lights_or_with_missing_lamps_drives_on()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t);
        var parts = car.GetComponent<CarParts>()!;
        parts.carLights = null;
        car.SetInput(new SyncedInputs { handbrakeInput = 1f });
        t.Tick(10);
        // Braking belongs to the car's physics, so it works with no lights object at all.
        Assert.True(car.isbraking);

        // Swapped in while the brake is still held. The null lamp must be passed over without
        // keeping the next one dark, and a whole group may be null.
        parts.carLights = new CarLights { brakeLights = new Material[] { null!, new(Color.red) }, reverseLights = null! };
        t.Tick(2);
        Assert.True(parts.carLights.brakeLights[1].IsKeywordEnabled(Glow));
        car.rb!.velocity = -car.transform.forward * 4f;
        car.SetInput(new SyncedInputs());
        t.Tick(2);
        // The reversing state is tracked even though there are no reverse lamps to switch.
        Assert.True(parts.carLights.isReversing);
    }
}
