/*
 * Checks the fuel side of the HUD: number formatting for right-to-left labels, the litre shop, the
 * fuel pump dialogue, the small fuel bar and the coin label. The scene tests start from Ride,
 * which seeds the saved balance, builds the car and profile, and then sets the tank. They act
 * through GUM or PlayerData and compare the labels with the car's fuel, the profile's coins and
 * SavedStateStore, which have to agree after a purchase. Several tests depend on the HUD's
 * ten-second refresh, and with frames of 0.02 s that is about 500 ticks.
 */
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.Tests.Car;
using Khiaban.TestKit;

namespace Khiaban.Game.Tests.UI;

public class GUMFuelTests
{
    /// <summary>
    /// The text is split at the point and the halves change places, after the fraction is cut to
    /// reducer digits. With 3, "12.3456" becomes "345" + "." + "12". A reducer of 0, or one longer
    /// than the fraction, keeps the whole fraction, and text without a point comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("12.3456", 3, "345.12")]
    [InlineData("12.3456", 0, "3456.12")]
    [InlineData("12.3456", 9, "3456.12")]
    [InlineData("20", 3, "20")]
    [InlineData("0.5", 1, "5.0")]
    [InlineData("7.", 2, ".7")]
    [InlineData("1.2.3", 0, "2.1")]   // only the first two pieces count
    [InlineData("", 0, "")]
    public void Numbers_are_turned_round_for_right_to_left_labels(string num, int reducer, string expected)
    {
        Assert.Equal(expected, GUM.NFAFIX(num, reducer));
    }

    /// <summary>A car with the HUD and a profile holding <paramref name="coins"/>; the tank set to <paramref name="fuel"/> of <paramref name="tank"/>.</summary>
    private static (CarPhysics car, GUM gum, PlayerData profile) Ride(TestDevice t, float fuel, float tank, int coins, int price = 70)
    {
        // The balance goes into the store before the scene is built, because the profile takes its
        // coins from there when it is created. Setting it afterwards would leave the profile with
        // a different balance.
        SavedStateStore.SetInt(SaveKeys.Chapter, 1);
        SavedStateStore.SetInt(SaveKeys.Coins, coins);
        PlayerData? profile = null;
        var (car, _) = ICMTests.Drivable(t, cp =>
        {
            profile = new GameObject("profile").AddComponent<PlayerData>();
            cp.fuel.fuelTank = tank;
        });
        // Fuel and price are set once the scene stands, so nothing that runs during creation can
        // replace them. The callback has assigned profile by now.
        car.fuel.fuel = fuel;
        profile!.fuelPrice = price;
        return (car, GUM.singleton!, profile);
    }

    /// <summary>
    /// The result is the shown number plus the step, held between 0 and the free space: 3 + 5 = 8
    /// is cut to 5, 3 - 10 is raised to 0, and an empty 20-litre tank cuts 19 + 5 = 24 to 20.
    /// </summary>
    [Theory]
    // 15 of 20 litres: the tank takes 5 more
    [InlineData(15f, 3, 5, 5)]
    [InlineData(15f, 3, -10, 0)]
    [InlineData(15f, 3, 1, 4)]
    [InlineData(20f, 0, 5, 0)]
    [InlineData(0f, 19, 5, 20)]
    public void The_shop_steps_its_litres_between_none_and_what_the_tank_still_takes(float fuel, int shown, int step, int expected)
    {
        using var t = new TestDevice();
        var (_, gum, _) = Ride(t, fuel, 20f, 1000);
        gum.fuelShopLiters!.text = shown.ToString(CultureInfo.InvariantCulture);
        gum.ChangeFuelShopLiters(step);
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), gum.fuelShopLiters.text);
    }

    /// <summary>
    /// Five litres at 10 coins cost 50. With 51 coins the purchase goes through and leaves 1; with
    /// 50 it is refused, so a purchase can never bring the balance to exactly zero.
    /// </summary>
    [Theory]
    [InlineData(50, false, 50, 0f)]    // a cost equal to the balance is refused
    [InlineData(49, false, 49, 0f)]
    [InlineData(51, true, 1, 5f)]
    public void Buying_fuel_needs_more_coins_than_it_costs(int coins, bool bought, int coinsAfter, float fuelAdded)
    {
        using var t = new TestDevice();
        var (car, gum, profile) = Ride(t, 10f, 20f, coins, price: 10);
        gum.fuelShopLiters!.text = "5";
        gum.BuyFuels();
        Assert.Equal(coinsAfter, profile.coins);
        Assert.Equal(coinsAfter, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal(10f + fuelAdded, car.fuel.fuel, 3);
        Assert.Equal(!bought, gum.notEnoughMoney_Dialuge!.activeSelf);
        if (bought) Assert.Contains("15", gum.fuelTankStatus!.text);   // the dialogue shows the new tank
    }

    /// <summary>
    /// Zero, negative and unreadable orders end the same way. The balance of 1000 is ample, so the
    /// "not enough money" dialogue must stay closed: the order is void, not too expensive.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("lots")]
    public void An_empty_or_odd_order_buys_nothing(string liters)
    {
        using var t = new TestDevice();
        var (car, gum, profile) = Ride(t, 10f, 20f, 1000);
        gum.fuelShopLiters!.text = liters;
        gum.BuyFuels();
        Assert.Equal(1000, profile.coins);
        Assert.Equal(10f, car.fuel.fuel);
        Assert.False(gum.notEnoughMoney_Dialuge!.activeSelf);
    }

    [Fact]
    public void The_dialogue_shows_the_fuel_figures_turned_for_its_right_to_left_labels()
    {
        using var t = new TestDevice();
        var (car, gum, _) = Ride(t, 12.3456f, 20f, 100);
        car.fuel.fuelBurnPerKM = 15f;
        string status = car.GetFuelStatus();
        var parts = status.Split(',');
        gum.LoadFuelStatus();
        // Range is litres times kilometres per litre: 12.3456 × 15 = 185.18 at two decimals, which
        // the label shows turned round as "18.185".
        string range = (12.3456f * 15f).ToString("0.00", CultureInfo.InvariantCulture);
        // GetFuelStatus returns comma-separated figures, and their order matters here: the first
        // piece is the fuel in the tank, cut to three decimals, and the second is shown whole.
        Assert.Equal(string.Format(GUM.FuelTankFormat, GUM.NFAFIX(parts[1], 0), GUM.NFAFIX(parts[0], 3), GUM.NFAFIX(range, 0)),
            gum.fuelTankStatus!.text);
        Assert.Contains("345.12 لیتر", gum.fuelTankStatus.text);
        Assert.StartsWith("مصرف سوخت خودرو به ازای هر لیتر : 15 کیلومتر\n", gum.fuelBurningStatus!.text);
        Assert.Equal(12.3456f / 20f, gum.fuelTankStatus_Bar!.fillAmount, 4);
    }

    /// <summary>
    /// Red is full at half a tank and below, while green fades as twice the fill: a quarter tank
    /// gives 2 × 0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f)]
    public void The_fuel_colour_runs_from_green_through_yellow_to_red(float fill, float red, float green)
    {
        var c = GUM.FuelColor(fill);
        Assert.Equal((red, green, 0f, 1f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void An_empty_tank_opens_the_fuel_pump_within_ten_seconds_and_it_is_not_opened_again_while_shown()
    {
        using var t = new TestDevice();
        var (car, gum, _) = Ride(t, 0f, 20f, 100);
        // The budget of 510 frames is 10.2 s, slightly more than one refresh period, so the loop
        // ends soon after a missed refresh. The next assertion holds the actual time to the
        // tighter limit.
        Assert.True(t.RunUntil(() => gum.fuelPompDialuge!.activeSelf, 510), "the fuel pump never opened for the empty tank");
        Assert.True(Time.time <= 10.05f, $"it opened only at {Time.time} s");
        Assert.Contains("0 لیتر", gum.fuelTankStatus!.text);
        Assert.Equal(new Engine.Mathematics.Color(1f, 0f, 0f, 1f), gum.smallFuelStatus!.color);
        Assert.Equal("100", gum.coin_Text!.text);

        // the player reads it; the next refresh finds it open and leaves it be
        gum.fuelTankStatus.text = "read";
        // 520 frames are 10.4 s, long enough to contain a refresh. The marker text survives only
        // if that refresh does not reload the open dialogue.
        t.Tick(520);
        Assert.Equal("read", gum.fuelTankStatus.text);
        // closed, the next refresh opens it again while the tank is still dry
        gum.fuelPompDialuge!.SetActive(false);
        Assert.True(t.RunUntil(() => gum.fuelPompDialuge.activeSelf, 510));
    }

    [Fact]
    public void A_full_tank_keeps_the_fuel_pump_closed()
    {
        using var t = new TestDevice();
        var (_, gum, _) = Ride(t, 20f, 20f, 100);
        t.Tick(600);
        Assert.False(gum.fuelPompDialuge!.activeSelf);
        Assert.Equal(new Engine.Mathematics.Color(0f, 1f, 0f, 1f), gum.smallFuelStatus!.color);
    }

    /// <summary>
    /// The order is first cut to the free space and then priced: at 18 litres an order of 5 becomes
    /// 2 and costs 140, leaving 1360. At 19.5 litres the half litre costs 35, leaving 1465.
    /// </summary>
    [Theory]
    // fuel, litres asked, coins after, fuel after (price 70, 1500 coins)
    [InlineData(20f, 5, 1500, 20f)]      // a full tank sells nothing
    [InlineData(18f, 5, 1360, 20f)]      // two litres fit: two are sold
    [InlineData(19.5f, 3, 1465, 20f)]    // half a litre fits: half the price, rounded up
    [InlineData(10f, 5, 1150, 15f)]
    public void The_shop_sells_only_what_fits_and_at_a_full_tank_says_so_and_takes_nothing(float fuel, int asked, int coinsAfter, float fuelAfter)
    {
        using var t = new TestDevice();
        var (car, gum, profile) = Ride(t, fuel, 20f, 1500);
        gum.fuelShopLiters!.text = asked.ToString(CultureInfo.InvariantCulture);
        gum.BuyFuels();
        Assert.Equal(coinsAfter, profile.coins);
        Assert.Equal(coinsAfter, SavedStateStore.GetInt("coins"));
        Assert.Equal(fuelAfter, car.fuel.fuel, 3);
        Assert.Equal(fuelAfter == 20f, gum.fuelTankStatus!.text.StartsWith("باک پر است", StringComparison.Ordinal));
        // Only the cases that ended with a full tank go on to try a second purchase.
        if (fuelAfter < 20f) return;

        // the next buy finds the tank full: nothing is sold
        gum.fuelShopLiters!.text = asked.ToString(CultureInfo.InvariantCulture);
        // The order was entered again just before this, so the "0" checked below comes from this
        // refused purchase and not from an earlier state of the label.
        gum.BuyFuels();
        Assert.Equal(coinsAfter, profile.coins);
        Assert.Equal(20f, car.fuel.fuel, 3);
        Assert.StartsWith("باک پر است", gum.fuelTankStatus!.text);
        Assert.Equal("0", gum.fuelShopLiters!.text);
        Assert.False(gum.notEnoughMoney_Dialuge!.activeSelf);
    }

    [Fact]
    public void A_fuel_purchase_reaches_the_disk_whole_or_not_at_all()
    {
        using var t = new TestDevice();
        var (car, gum, profile) = Ride(t, 10f, 20f, 1500);
        // Puts the 1500 coins on disk first, so there is an older balance to find there when the
        // purchase fails to save.
        SavedStateStore.Save();
        // the disk dies right before the fuel is written: the coins must not be paid on disk either
        SaveData.StoreFault.FailWritesOf(t.dataDir, Fuel.Key("Tester"));
        t.ExpectError("the disk died");
        t.ExpectError("could not be written before closing");
        gum.fuelShopLiters!.text = "5";
        gum.BuyFuels();
        // The purchase stands in memory, 1500 - 5 × 70 = 1150, while the disk keeps the old 1500.
        // Had the coins been written without the fuel, a restart would lose the player both.
        Assert.Equal(1150, profile.coins);
        Assert.Equal(15f, car.fuel.fuel, 3);
        Assert.Equal(1500L, SaveData.StoreFault.ReadRaw(t.dataDir, "coins"));
        Assert.True(SavedStateStore.notSaving);

        // once the disk works again, the next save writes both
        SaveData.StoreFault.Clear(t.dataDir);
        SavedStateStore.Save();
        Assert.False(SavedStateStore.notSaving);
        Assert.Equal(1150L, SaveData.StoreFault.ReadRaw(t.dataDir, "coins"));
        // The store keeps a float as the integer with the same bits, so the raw value is compared
        // with the bits of 15 and not with the number itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(15f), Convert.ToInt32(SaveData.StoreFault.ReadRaw(t.dataDir, Fuel.Key("Tester"))));
    }

    [Fact]
    public void The_small_fuel_bar_is_as_long_as_the_tank_is_full_from_the_start_and_with_each_refresh()
    {
        using var t = new TestDevice();
        var (car, gum, _) = Ride(t, 5f, 20f, 100);
        t.Tick();
        var bar = gum.smallFuelStatus!;
        Assert.Equal(0.25f, bar.fillAmount, 3);
        Assert.Equal(GUM.FuelColor(0.25f), bar.color);

        // filled up without the HUD being told: the next ten-second refresh shows it
        car.fuel.fuel = 15f;
        t.Tick(100);
        // Only about two seconds have passed, so the bar must still show the old quarter tank.
        // This proves that the later change comes from the periodic refresh.
        Assert.Equal(0.25f, bar.fillAmount, 3);
        Assert.True(t.RunUntil(() => bar.fillAmount > 0.7f, 520), "the bar never grew");
        Assert.Equal(0.75f, bar.fillAmount, 2);
        Assert.Equal(GUM.FuelColor(0.75f).g, bar.color.g, 2);
    }

    [Fact]
    public void The_coin_label_follows_the_balance_at_once_for_a_pickup_and_a_purchase()
    {
        using var t = new TestDevice();
        var (_, gum, profile) = Ride(t, 10f, 20f, 100, price: 10);
        t.Tick();
        Assert.Equal("100", gum.coin_Text!.text);
        profile.AddCoin(1);                        // a coin picked up, a fare paid
        t.Tick();
        Assert.Equal("101", gum.coin_Text.text);
        gum.fuelShopLiters!.text = "3";
        gum.BuyFuels();
        t.Tick();
        // Three litres at 10 coins take 30 from 101, leaving 71.
        Assert.Equal("71", gum.coin_Text.text);
        Assert.True(Time.time < 1f, "the label waited for the ten-second refresh");
    }

    [Fact]
    public void Fuel_added_while_driving_refreshes_the_open_fuel_pump_at_once()
    {
        using var t = new TestDevice();
        var (car, gum, profile) = Ride(t, 10f, 20f, 100);
        // The profile needs the car before AddFuel is called, since the reward goes into that
        // car's tank.
        profile.car = car.gameObject;
        // Fills the dialogue with the 10-litre figures before it is shown, so the text kept in
        // before is a real reading and the later difference can only come from AddFuel.
        gum.LoadFuelStatus();
        gum.fuelPompDialuge!.SetActive(true);
        string before = gum.fuelTankStatus!.text;
        // a reward of fuel (the advertisement's) goes into the tank, not through the shop
        profile.AddFuel(5f);
        Assert.Equal(15f, car.fuel.fuel, 3);
        Assert.NotEqual(before, gum.fuelTankStatus.text);
        Assert.Contains(GUM.NFAFIX(car.GetFuelStatus().Split(',')[0], 3) + " لیتر", gum.fuelTankStatus.text);
        Assert.Equal(0.75f, gum.fuelTankStatus_Bar!.fillAmount, 3);
    }
}
