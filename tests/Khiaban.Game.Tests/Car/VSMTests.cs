using Khiaban.Engine;
using Khiaban.Engine.Audio;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class VSMTests
{
    /// <summary>A car that stands still with its own frame update off, so a test can set its gear,
    /// engine speed and pedals; its sound driver and engine sound run as in a ride.</summary>
    private static (CarPhysics car, VSM vsm, EngineSound engine) StillCar(TestDevice t, bool touch = false)
    {
        CarPhysics? car = null;
        VSM? vsm = null;
        EngineSound? engine = null;
        t.Load("sound bench", _ =>
        {
            var root = new GameObject("car");
            car = root.AddComponent<CarPhysics>();
            car.enabled = false;
            car.isNotAndroid = !touch;
            car.gearRatio = new[] { 0f, 3.4f, 2.4f, 1.7f, 1.2f, 0.9f };
            vsm = root.AddComponent<VSM>();
            engine = root.AddChild("Engine").AddComponent<EngineSound>();
            vsm.engineSound = engine;
        });
        return (car!, vsm!, engine!);
    }

    [Theory]
    [InlineData(7000f, 1, true, 5900f)]
    [InlineData(7000f, 2, true, 6100f)]
    [InlineData(7000f, 3, true, 7100f)]
    [InlineData(7000f, 4, true, 7100f)]
    [InlineData(7000f, 5, true, 7100f)]
    [InlineData(6000f, 1, true, 4900f)]
    [InlineData(5500f, 1, false, 5600f)]
    [InlineData(5500f, 2, false, 5600f)]
    [InlineData(5500f, 5, false, 5600f)]
    public void The_rev_limit_moves_with_the_gear(float redLine, int gear, bool limiter, float limitRpm)
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        car.maxEngineRPM = redLine;
        car.gear = gear;
        t.Tick();
        Assert.Equal(redLine, vsm.maxRPM);
        Assert.Equal(new System.Numerics.Vector2(gear, 6), vsm.cGearAndMGear);
        Assert.Equal(limiter, engine.revLimiter);
        Assert.Equal(limitRpm, engine.revLimitRpm);
    }

    [Theory]
    [InlineData(300f, 500f)]
    [InlineData(875f, 875f)]
    [InlineData(6400f, 6400f)]
    [InlineData(12000f, 9000f)]
    public void The_engine_sound_follows_the_road_speed_engine_speed_not_the_needle(float realRpm, float heard)
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        car.realRPM = realRpm;
        car.engineRPM = 7000f;       // the needle bouncing on the limiter
        t.Tick();
        Assert.Equal(heard, vsm.currentRPM);
        Assert.Equal(heard, engine.rpm);
    }

    [Fact]
    public void On_a_keyboard_the_pedals_are_the_W_and_S_keys()
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        car.aGasPressed = true;              // touch buttons count for nothing in analogue mode
        t.Tick();
        Assert.False(vsm.isGasPressed);
        Assert.Equal(0f, engine.gasPedal);

        t.input.Press(KeyCode.W);
        t.Tick();
        Assert.True(vsm.isGasPressed);
        Assert.Equal(1f, engine.gasPedal);
        Assert.False(engine.isReversing);

        t.input.Release(KeyCode.W);
        t.input.Press(KeyCode.S);
        t.Tick();
        Assert.Equal(0f, engine.gasPedal);
        Assert.True(engine.isReversing);
    }

    [Fact]
    public void On_a_touch_device_the_pedals_are_the_gas_and_reverse_buttons()
    {
        using var t = new TestDevice(touch: true);
        var (car, vsm, engine) = StillCar(t, touch: true);
        t.input.Press(KeyCode.W);
        t.Tick();
        Assert.False(vsm.isGasPressed);

        car.aGasPressed = true;
        t.Tick();
        Assert.Equal(1f, engine.gasPedal);
        car.aGasPressed = false;
        car.aRevPressed = true;
        t.Tick();
        Assert.Equal(0f, engine.gasPedal);
        Assert.True(engine.isReversing);
    }

    [Fact]
    public void Without_an_engine_sound_the_driver_does_nothing()
    {
        using var t = new TestDevice();
        var (car, vsm, engine) = StillCar(t);
        vsm.engineSound = null;
        car.maxEngineRPM = 5000f;
        car.gear = 3;
        car.realRPM = 4000f;
        t.Tick(5);
        Assert.Equal(0f, vsm.maxRPM);
        Assert.Equal(0f, vsm.currentRPM);
        Assert.Equal(800f, engine.rpm);
        vsm.ChangeVolume(0.3f);
        Assert.Equal(0.3f, vsm.maxSkidVolume);
        vsm.OnShiftUp();
    }

    [Theory]
    [InlineData(0.4f, 0.4f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(1.7f, 1f, true)]
    [InlineData(-0.2f, 0f, true)]
    public void The_car_sound_slider_sets_the_engine_and_the_loudest_squeal(float slider, float volume, bool warned)
    {
        using var t = new TestDevice();
        var (_, vsm, engine) = StillCar(t);
        vsm.ChangeVolume(slider);
        Assert.Equal(volume, engine.masterVolume);
        Assert.Equal(volume, vsm.maxSkidVolume);
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "outside 0 .. 1"));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_keeps_the_last_one()
    {
        using var t = new TestDevice();
        var (_, vsm, engine) = StillCar(t);
        vsm.ChangeVolume(0.6f);
        vsm.ChangeVolume(float.NaN);
        Assert.Equal(0.6f, engine.masterVolume);
        Assert.Equal(0.6f, vsm.maxSkidVolume);
        Assert.True(t.Logged(LogLevel.Warning, "outside 0 .. 1"));
    }

    [Fact]
    public void The_car_tells_its_sound_driver_its_red_line_at_start()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            cp.maxEngineRPM = 7600f;
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
        });
        t.Tick();
        Assert.NotNull(car.vehicleSound);
        Assert.Same(car.GetComponent<VSM>(), car.vehicleSound);
        Assert.Equal(7600f, car.vehicleSound!.maxRPM);
        Assert.True(car.vehicleSound.engineSound!.revLimiter);
    }

    [Fact]
    public void In_the_garage_the_car_is_held_on_its_spot_with_the_engine_turned_down()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            new GameObject(ObjectNames.Garage);
            var vsm = cp.gameObject.AddComponent<VSM>();
            vsm.engineSound = cp.gameObject.AddChild("Engine").AddComponent<EngineSound>();
            cp.transform.position = new System.Numerics.Vector3(3f, 0.6f, -2f);
        });
        t.Tick(30);
        Assert.False(car.isOnGame);
        Assert.Equal(0f, car.transform.localPosition.X);
        Assert.Equal(0f, car.transform.localPosition.Z);
        Assert.True(car.transform.localPosition.Y > 0f);
        Assert.All(car.WC.Take(2), wc => Assert.Equal(1000f, wc.brakeTorque));
        Assert.Equal(0.5f, car.vehicleSound!.engineSound!.masterVolume);
    }

    [Fact]
    public void In_the_garage_a_car_without_an_engine_sound_is_left_alone()
    {
        using var t = new TestDevice();
        var car = TestCar.Make(t, cp =>
        {
            new GameObject(ObjectNames.Garage);
            cp.gameObject.AddComponent<VSM>();
            cp.transform.position = new System.Numerics.Vector3(3f, 0.6f, -2f);
        });
        t.Tick(30);
        Assert.False(car.isOnGame);
        Assert.Equal(3f, car.transform.position.X, 2);
        Assert.All(car.WC, wc => Assert.Equal(0f, wc.brakeTorque));
    }
}
