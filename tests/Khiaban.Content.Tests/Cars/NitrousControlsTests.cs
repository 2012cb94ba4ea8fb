using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>Nitrous in a ride in the city: every control a player may have fires it, and only on the
/// player's own car, never on another car standing in the same street.</summary>
public class NitrousControlsTests
{
    /// <summary>A returning player's ride in the Sahand (a burning tank), and a second Sahand beside it
    /// that nobody drives.</summary>
    private static (CarPhysics player, CarPhysics other) Ride(TestDevice t)
    {
        SavedStateStore.SetInt("Demo", 1);
        SavedStateStore.SetInt("DrivingTutorial", 1);
        SavedStateStore.SetString("ActiveCar", "Sahand");
        var gc = FreeRide.Load(t);
        gc.cars = new List<Template>(CarCatalog.cars);
        t.Tick();
        var player = gc.car!.GetComponent<CarPhysics>()!;
        var at = player.transform.position + player.transform.right * 4f + new Vector3(0f, 0.3f, 0f);
        var other = EngineObject.Instantiate(CarCatalog.cars.First(c => c.name == "Sahand"), at, player.transform.rotation).GetComponent<CarPhysics>()!;
        t.Tick(25);
        Assert.Equal(NitrousType.Burn, player.nitrous.type);
        Assert.Equal(player.nitrous.maxNitrous, player.nitrous.nitrous);
        return (player, other);
    }

    public static TheoryData<string> Controls => new() { "N", "keypad 0", "gamepad", "touch button" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_nitrous_control_burns_the_players_tank_only(string control)
    {
        using var t = new TestDevice(touch: control == "touch button");
        var (player, other) = Ride(t);
        var button = GUM.singleton!.transform.Find(ICM.NitrousButtonName)?.gameObject.GetComponent<HoldButtonEvent>();
        Assert.NotNull(button);
        // the HUD offers the button on a touch screen only; keys and gamepads have their own
        Assert.Equal(control == "touch button", button.gameObject.activeInHierarchy);

        void Hold(bool on)
        {
            switch (control)
            {
                case "N": if (on) t.input.Press(KeyCode.N); else t.input.Release(KeyCode.N); break;
                case "keypad 0": if (on) t.input.Press(KeyCode.Keypad0); else t.input.Release(KeyCode.Keypad0); break;
                case "gamepad":
                    t.input.SetGamepadConnected(true);
                    if (on) t.input.PressGamepadButton(ICM.NitrousGamepadButton); else t.input.ReleaseGamepadButton(ICM.NitrousGamepadButton);
                    break;
                default:
                    var c = button.GetComponent<RectTransform>()!.GetScreenCorners();
                    var mid = (c[0] + c[2]) / 2f;
                    if (on) t.input.TouchBegin(7, mid.X, mid.Y); else t.input.TouchEnd(7);
                    break;
            }
        }

        Hold(true);
        t.Tick(50);
        var n = player.nitrous;
        // a second of burning at 16 a second, standing still (no refill)
        Assert.InRange(n.nitrous, n.maxNitrous - 17f, n.maxNitrous - 14f);
        Assert.True(n.burnNitrousFX.Length > 0 && n.burnNitrousFX[0]!.isPlaying, "no flames while burning");
        Assert.Equal(other.nitrous.maxNitrous, other.nitrous.nitrous);
        Assert.False(other.nitrous.burnNitrousFX[0]!.isPlaying);
        if (control == "touch button")
        {
            // the finger on the nitrous button holds nothing else
            var gum = GUM.singleton!;
            Assert.False(gum.handbrake_Button!.isPressed || gum.Gas_Button!.isPressed || gum.Reverse_Button!.isPressed);
            Assert.False(player.isDrifting);
        }

        Hold(false);
        t.Tick(2);
        float left = n.nitrous;
        Assert.False(n.burnNitrousFX[0]!.isPlaying);
        t.Tick(25);
        Assert.Equal(left, n.nitrous, 3);
    }
}
