/*
 * Checks how a fuel tank is loaded from the saved state, burned by distance, filled and written
 * back. The name passed to the load, fill and save calls picks the saved value, and the tests use
 * that same store to set up and read their litres. Loading comes first: it cuts the litres to the
 * tank's range, and a tank that was not loaded is not written back. Burning goes by frame time, so
 * those tests run the tank inside a small component that the device's frames update.
 */
using System.Globalization;
using Khiaban.Engine;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.Car;

public class FuelTests
{
    /// <summary>
    /// Burns once per frame at the speed in km/h that the test picks, with no car model around the
    /// tank.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Fuel tank = new();
        public float speed;
        protected override void Update() => tank.BurnTheGas(speed);
    }

    private static Driver Drive(TestDevice t, float speed)
    {
        Driver? d = null;
        t.Load("road", _ =>
        {
            d = new GameObject("car").AddComponent<Driver>();
            d.speed = speed;
        });
        return d!;
    }

    [Fact]
    public void A_car_model_never_driven_starts_with_five_litres_and_saves_them()
    {
        using var t = new TestDevice();
        var fuel = new Fuel();
        // Loading writes as well as reads: the key is missing here, so the default of 5 litres is
        // stored at once, without a call to SaveFuel.
        fuel.LoadFuel("Alpha");
        Assert.Equal(5f, SavedStateStore.GetFloat(SaveKeys.Fuel("Alpha")));
        Assert.Equal("5,20,20,0,0", fuel.GetFuelStatus());
        Assert.True(fuel.FuelOctane());

        SavedStateStore.SetFloat(SaveKeys.Fuel("Beta"), 12.5f);
        var other = new Fuel();
        other.LoadFuel("Beta");
        Assert.Equal(12.5f, other.fuel);
        Assert.Equal(12.5f, other.startFuel);
    }

    /// <summary>
    /// The distance is km/h × seconds / 3600: 72 × 10 / 3600 = 0.2 km. At the default burn of 0.05
    /// litres per km that makes 0.01 litres.
    /// </summary>
    [Theory]
    [InlineData(72f, 10f, 0.2f, 0.01f)]
    [InlineData(0f, 10f, 0f, 0f)]        // idling burns nothing
    [InlineData(144f, 5f, 0.2f, 0.01f)]
    public void Fuel_burns_by_distance(float speed, float seconds, float km, float litres)
    {
        using var t = new TestDevice();
        var car = Drive(t, speed);
        car.tank.LoadFuel("Alpha");
        // Rounded, because a plain cast would turn a quotient just under 500 into 499 frames.
        t.Tick((int)Math.Round(seconds / 0.02f), 0.02f);
        Assert.Equal(km, car.tank.distanceTravelled, 4);
        Assert.Equal(litres, car.tank.burnedFuel, 4);
        Assert.Equal(5f - litres, car.tank.fuel, 4);
        // The comma separates the fields, so a number written with a decimal comma would give more
        // than five parts.
        var parts = car.tank.GetFuelStatus().Split(',');
        Assert.Equal(5, parts.Length);
        Assert.All(parts, p => float.Parse(p, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_empty_tank_stays_at_zero_and_cuts_the_octane()
    {
        using var t = new TestDevice();
        var car = Drive(t, 3600f);    // one km a second
        car.tank.fuelBurnPerKM = 1f;
        car.tank.LoadFuel("Alpha");    // 5 litres = 5 km
        // 300 frames are 6 s and so 6 km, one more than the tank can feed. The burned amount must
        // stop at 5 litres as well and not count the dry kilometre.
        t.Tick(300, 0.02f);
        Assert.Equal(0f, car.tank.fuel);
        Assert.False(car.tank.FuelOctane());
        Assert.Equal(5f, car.tank.burnedFuel, 4);
    }

    [Fact]
    public void Filling_is_cut_at_the_tank_and_saved_at_once_without_resetting_the_distance()
    {
        using var t = new TestDevice();
        var fuel = new Fuel { distanceTravelled = 3f };
        SavedStateStore.SetFloat(SaveKeys.Fuel("Alpha"), 19f);
        fuel.LoadFuel("Alpha");
        fuel.burnedFuel = 1f;
        // 19 + 5 = 24 is cut to 20. The fill starts a new count, with startFuel at the new level
        // and burnedFuel at 0, while the distance runs on.
        fuel.FillGas(5f, "Alpha");
        Assert.Equal(20f, fuel.fuel);
        Assert.Equal(20f, fuel.startFuel);
        Assert.Equal(0f, fuel.burnedFuel);
        Assert.Equal(3f, fuel.distanceTravelled);
        Assert.Equal(20f, SavedStateStore.GetFloat(SaveKeys.Fuel("Alpha")));
    }

    [Fact]
    public void Only_a_loaded_tank_is_written_back()
    {
        using var t = new TestDevice();
        // The litres are set by hand without LoadFuel, so SaveFuel must not even create the key.
        var opponent = new Fuel { fuel = 7f };
        opponent.SaveFuel("Rival");
        Assert.False(SavedStateStore.HasKey(SaveKeys.Fuel("Rival")));

        var mine = new Fuel();
        mine.LoadFuel("Alpha");
        mine.fuel = 4.5f;
        mine.SaveFuel("Alpha");
        Assert.Equal(4.5f, SavedStateStore.GetFloat(SaveKeys.Fuel("Alpha")));
    }

    [Theory]
    // what the file holds for Alpha/fuel, the litres the tank starts with, whether it warns
    [InlineData("none", 5f, false)]
    [InlineData("float 12.5", 12.5f, false)]
    [InlineData("float -3", 0f, false)]       // cut to the tank
    [InlineData("float 99", 20f, false)]
    [InlineData("float NaN", 5f, true)]
    [InlineData("int 12", 5f, true)]          // the wrong type is treated as a missing value
    [InlineData("int 0", 5f, true)]
    [InlineData("string 12", 5f, true)]
    public void A_saved_tank_of_the_wrong_type_starts_like_a_missing_one_with_a_warning(string saved, float litres, bool warns)
    {
        using var t = new TestDevice();
        // "none" matches no case and so leaves the key missing. The key is spelled out in the
        // cases, which ties the test to the stored name and not to the helper that builds it.
        switch (saved.Split(' '))
        {
            case ["float", var f]: SavedStateStore.SetFloat("Alpha/fuel", float.Parse(f, CultureInfo.InvariantCulture)); break;
            case ["int", var i]: SavedStateStore.SetInt("Alpha/fuel", int.Parse(i, CultureInfo.InvariantCulture)); break;
            case ["string", var text]: SavedStateStore.SetString("Alpha/fuel", text); break;
        }
        var fuel = new Fuel();
        fuel.LoadFuel("Alpha");
        Assert.Equal(litres, fuel.fuel);
        Assert.Equal(warns, t.Logged(LogLevel.Warning, "saved fuel of Alpha"));
        // The key must read as a float even in the int and string rows, so loading has replaced
        // the value of the wrong type.
        Assert.True(SavedStateStore.TryGetFloat("Alpha/fuel", out float after));
        if (saved == "none" || warns) Assert.Equal(5f, after); // written as a missing key is
    }

    [Fact]
    public void The_tank_is_saved_when_the_game_closes_not_only_every_twenty_seconds()
    {
        string dir = TempDir.Make("khiaban-fuel");
        try
        {
            // The inner block closes the device before the file is opened again, and that closing
            // is what must write the 3.25.
            using (var t = new TestDevice(dir))
            {
                var car = TestCar.Make(t);
                t.Tick(2);
                Assert.Equal(5f, SavedStateStore.GetFloat("Tester/fuel"));
                car.fuel.fuel = 3.25f; // the last kilometres, driven since the last timed save
                t.Tick();
                // Still 5 after a frame: no timed save has come in between, so the 3.25 found
                // below can only stem from the closing.
                Assert.Equal(5f, SavedStateStore.GetFloat("Tester/fuel"));
            }
            using var store = Engine.Services.StateStoreFile.Open(dir);
            Assert.Equal(3.25f, store.GetFloat("Tester/fuel"));
        }
        finally { TempDir.Delete(dir); }
    }
}
