/*
 * Works the garage's daily ad button and the fuel pump's ad button by clicks, in a simulated game
 * that talks to a local web server, and checks coins, fuel, captions and the saved allowance
 * afterwards. Each test builds its own AdRig, enters a scene through the rig or by loading it
 * directly, clicks, and then ticks the game until the ad or its failure has played out. Saved
 * values that the scene reads at its start must be stored before it opens, while PlayerData.self
 * and Adman.singleton are read once it is loaded. The theories take their set-up from the wording
 * of their case strings, so renaming a case can change what it does.
 */
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Showroom;
using Khiaban.Engine;
using Khiaban.Engine.Ads;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Ads;

/// <summary>The ad buttons of the garage and the fuel pump worked through the screen against the game's real
/// web server: what each ad pays, what pays nothing, what the button says when no ad comes, bad ids, and the
/// ad manager's life across scenes.</summary>
public class RewardedAdTests
{
    [Fact]
    public void The_fuel_pumps_ad_fills_2_units_into_the_ride_car_without_a_limit_and_leaves_the_shop_allowance_alone()
    {
        using var rig = new AdRig();
        // A used-up shop allowance whose refill is still five hours away: the pump's button must
        // work regardless, and the count must still be 0 at the end. A count above 0 could not
        // show that the two ads are independent of the allowance.
        SavedStateStore.SetInt(SaveKeys.ShopAdCount, 0);
        SavedStateStore.SetString(SaveKeys.ShopAdTimer, Adman.TimerText(AdRig.Now.AddHours(5)));
        var (_, gum, car) = rig.Ride();
        Assert.True(gum.fuelAdRewardButton!.interactable);
        car.fuel.fuel = 3f;
        int coins = PlayerData.self!.coins;
        // From 3 units the first ad gives 5 and the second 7. The second round shows that the
        // button can be used again at once and that the reward adds to the tank instead of setting
        // it.
        for (int i = 1; i <= 2; i++)
        {
            Click(rig.t, gum.fuelAdRewardButton.gameObject);
            Assert.Equal(Adman.PreparingText, AdRig.Caption(gum.fuelAdRewardButton));
            rig.WatchToTheEnd();
            Assert.Equal(3f + 2f * i, car.fuel.fuel, 3);
            // the pump's figures follow at once
            Assert.Equal((3f + 2f * i) / car.fuel.fuelTank, gum.fuelTankStatus_Bar!.fillAmount, 3);
        }
        // The fuel is checked in the saved state too, under the car's own key, so the reward has
        // to outlive the ride.
        Assert.Equal(7f, SavedStateStore.GetFloat(SaveKeys.Fuel("Sahand")), 3);
        Assert.Equal(coins, PlayerData.self.coins);
        Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        // The report of an ad's end reaches the server some time after the reward is paid, so the
        // test ticks until both have arrived before it looks at their placements.
        rig.Until(() => rig.server.server.shownAds.Count == 2, "the ads' ends were not reported");
        Assert.All(rig.server.server.shownAds, a => Assert.Equal(AdIds.FuelPlacement, a.placementId));
    }

    /// <summary>
    /// The wording steers the test: a case beginning with "fuel" or "unknown" picks the placement,
    /// one ending in "closed early" goes through the screen, and the others hand a finished reward
    /// record straight to the ad manager. The two paying rows are the control, showing that the
    /// direct call does pay when the record is right.
    /// </summary>
    public static TheoryData<string, bool> Closings() => new()
    {
        // how the ad ends, whether it pays
        { "shop ad closed early", false },
        { "fuel ad closed early", false },
        { "shop record not earned", false },
        { "fuel record not earned", false },
        { "unknown placement earned", false },
        { "shop record earned", true },
        { "fuel record earned", true },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void An_ad_not_watched_to_the_end_pays_nothing(string how, bool pays)
    {
        using var rig = new AdRig();
        bool fuel = how.StartsWith("fuel", StringComparison.Ordinal);
        CarPhysics car;
        Button button;
        // The pump's button exists in the ride, so this one case goes there. The fuel record cases
        // stay in the garage, where the reward goes to the car on show.
        if (how == "fuel ad closed early")
        {
            var ride = rig.Ride();
            (car, button) = (ride.car, ride.gum.fuelAdRewardButton!);
        }
        else
        {
            var g = rig.OpenGarage();
            (car, button) = (Physics(g), g.dailyAdButton!);
        }
        car.fuel.fuel = 3f;
        int coins = PlayerData.self!.coins;
        int count = SavedStateStore.GetInt(SaveKeys.ShopAdCount);

        if (how.EndsWith("closed early", StringComparison.Ordinal))
        {
            Click(rig.t, button.gameObject);
            var ad = rig.WaitForAd();
            rig.t.Tick(25); // half of its second
            Assert.False(ad.finished);
            Click(rig.t, ad.closeButton.gameObject);
            Assert.False(AdClient.current.isShowing);
            // An ad closed early is still reported to the server, but as not completed; the
            // absence of a report would be a different failure from the absence of a reward.
            rig.Until(() => rig.server.server.shownAds.Count == 1, "the ad's end was not reported");
            Assert.False(rig.server.server.shownAds[0].completed);
        }
        else
        {
            string placement = how.StartsWith("unknown", StringComparison.Ordinal) ? "c0ffee00-1111-4222-8333-444455556666"
                : fuel ? AdIds.FuelPlacement : AdIds.ShopPlacement;
            // "shop record not earned" also ends in " earned", so the search for "not" is what
            // makes its flag false. The unknown placement is passed as earned, which leaves its id
            // as the only reason not to pay.
            Adman.singleton!.OnRewardedClosed(AdClient.current, new AdReward(placement, how.EndsWith(" earned", StringComparison.Ordinal) && !how.Contains("not")));
        }
        rig.t.Tick(5);

        // A paid shop record means 40 coins more and one view less, a paid fuel record 3 + 2 = 5
        // units. Each case checks all three values, so a reward going to the wrong place shows as
        // well.
        bool shopPaid = pays && !fuel, fuelPaid = pays && fuel;
        Assert.Equal(coins + (shopPaid ? 40 : 0), PlayerData.self.coins);
        Assert.Equal(count - (shopPaid ? 1 : 0), SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        Assert.Equal(fuelPaid ? 5f : 3f, car.fuel.fuel, 3);
    }

    public static TheoryData<string, string, string> Failures() => new()
    {
        // what goes wrong, which button, what it says
        { "no server", Adman.Shop, Adman.NoServerText },
        { "server down", Adman.Shop, Adman.NoServerText },
        { "no ad", Adman.Shop, Adman.NoAdText },
        { "time-out", Adman.Shop, Adman.TimedOutText },
        { "HTTP 500", Adman.Shop, Adman.NotReadyText },
        { "server down", Adman.Fuel, Adman.NoServerText },
        { "no ad", Adman.Fuel, Adman.NoAdText },
    };

    /// <summary>
    /// The button is followed through its whole cycle: its own caption, the reason for the failure,
    /// then its own caption again, with nothing paid and no error logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void When_no_ad_comes_the_button_says_why_in_Persian_nothing_is_paid_and_the_game_plays_on(string fault, string which, string says)
    {
        using var rig = new AdRig(fault switch { "no server" => null, "server down" => TestWebServer.ClosedAddress(), _ => "server" });
        string placement = which == Adman.Shop ? AdIds.ShopPlacement : AdIds.FuelPlacement;
        // This runs in every case but changes something for three of them. The cases without a
        // reachable server get their fault from the address handed to the rig.
        rig.Reconfigure(c =>
        {
            if (fault == "no ad") c.applications[0].placements.Single(p => p.id == placement).ads.Clear();
            if (fault == "time-out") c.faults[$"/ads/{AdIds.Application}/{placement}"] = new ServerFault { delaySeconds = 3 };
            if (fault == "HTTP 500") c.faults[$"/ads/{AdIds.Application}/{placement}"] = new ServerFault { status = 500, body = "down" };
        });
        // The server holds its answer back for 3 seconds and the client waits half a second, so
        // the time-out is certain to come first.
        if (fault == "time-out") rig.t.device.options.webTimeoutSeconds = 0.5;
        Garage? g = null;
        Button button;
        CarPhysics car;
        if (which == Adman.Shop)
        {
            // The allowance labels are written once the server has told the time. Without a
            // reachable server they stay empty, and waiting for them would fail the test before
            // the click.
            g = rig.OpenGarage(waitForLabels: fault is not ("no server" or "server down"));
            (button, car) = (g.dailyAdButton!, Physics(g));
        }
        else
        {
            var ride = rig.Ride();
            (button, car) = (ride.gum.fuelAdRewardButton!, ride.car);
        }
        string caption = AdRig.Caption(button);
        float fuel = car.fuel.fuel;
        int coins = PlayerData.self!.coins;
        int count = SavedStateStore.GetInt(SaveKeys.ShopAdCount);

        Click(rig.t, button.gameObject);
        rig.Until(() => AdRig.Caption(button) == says, $"the button never said '{says}' (it says '{AdRig.Caption(button)}')", 400);
        // the game gives up 6 seconds after the click and says it once more; then the caption is back
        rig.t.Tick(300);
        Assert.Equal(says, AdRig.Caption(button));
        // The notice time is turned into ticks of 0.02 s, with two spare ticks so that rounding
        // down cannot end the wait too early.
        rig.t.Tick((int)(Adman.NoticeSeconds / 0.02f) + 2);
        Assert.Equal(caption, AdRig.Caption(button));
        Assert.False(AdClient.current.isShowing);
        Assert.Equal(coins, PlayerData.self.coins);
        Assert.Equal(fuel, car.fuel.fuel, 3);
        Assert.Equal(count, SavedStateStore.GetInt(SaveKeys.ShopAdCount));
        Assert.DoesNotContain(rig.t.log, e => e.level == LogLevel.Error);

        // the game goes on: the next car in the garage, the pedals in the ride
        if (g is not null)
        {
            int index = g.carIndex;
            Click(rig.t, GarageScene.NextButtonName);
            Assert.NotEqual(index, g.carIndex);
        }
        else
        {
            // Full throttle is held for 100 ticks, or 2 seconds, so a ride frozen by the failed ad
            // would be found standing still.
            rig.t.device.input.SetAxisOverride("Vertical", 1f);
            rig.t.Tick(100);
            Assert.True(car.speedKM > 10f, $"the car does not drive ({car.speedKM} km/h)");
        }
    }

    [Fact]
    public void When_the_program_names_another_server_the_ads_come_from_that_one()
    {
        using var rig = new AdRig(TestWebServer.ClosedAddress());
        var g = rig.OpenGarage(waitForLabels: false);
        // The address changes after the garage has opened with a dead one. The ad can arrive only
        // if the new address is taken up after that, not kept from the start.
        GameServer.address = rig.server.address;
        int coins = PlayerData.self!.coins;
        Click(rig.t, g.dailyAdButton!.gameObject);
        rig.WatchToTheEnd();
        Assert.Equal(coins + 40, PlayerData.self.coins);
        Assert.Equal(rig.server.address, AdClient.current.serverAddress);
    }

    [Theory]
    [InlineData("application")]
    [InlineData("shop placement")]
    public void A_bad_id_is_one_warning_line_and_no_ads_of_it(string which)
    {
        using var rig = new AdRig();
        GameContent.Register(rig.t.device);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        // The scene is loaded by hand because the ids have to be spoilt after the ad manager
        // exists and before the first tick lets it use them.
        rig.t.device.LoadSceneNow(GarageScene.Name);
        Starter.singleton!.doNotLoadTheGame = true; // the garage alone, without its first-run flow
        var adman = Adman.singleton!;
        // This id has the groups of a GUID but is one character short, 35 instead of 36; the other
        // case, "shop", is not even close in form.
        if (which == "application") adman.applicationId = "276aa9a3-20e8-4496-a4cb-2d554233b10";
        else adman.shopPlacementId = "shop";
        var g = Garage.singleton!;
        g.cars = GarageCars.all;
        rig.t.Tick(3);
        rig.Until(() => g.dailyAdWatchCount_Text!.text.Length > 0, "the allowance labels were never written");
        var line = Assert.Single(rig.t.log, e => e.level == LogLevel.Warning);
        Assert.Contains($"the {which} id", line.text);
        Assert.Contains("is not a 36-character GUID text", line.text);

        Click(rig.t, g.dailyAdButton!.gameObject);
        Assert.Equal(Adman.NoAdsText, AdRig.Caption(g.dailyAdButton));
        rig.Frames(150);
        Assert.False(AdClient.current.isShowing);
        // The bad id has to be caught before anything is sent, so the server must have seen no
        // request for the ad. The click must not add a second warning either.
        Assert.Equal(0, rig.server.server.RequestCount($"/ads/{AdIds.Application}/{AdIds.ShopPlacement}"));
        Assert.Single(rig.t.log, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void The_ad_manager_lives_on_across_scenes_a_later_copy_goes_and_each_garage_shows_the_allowance()
    {
        using var rig = new AdRig();
        var g = rig.OpenGarage();
        var adman = Adman.singleton!;
        Click(rig.t, g.dailyAdButton!.gameObject);
        rig.WatchToTheEnd();
        Assert.Equal("5 / 4", g.dailyAdWatchCount_Text!.text);
        // the check after the reward is over before the garage is left
        rig.Until(() => g.dailyAdWatchTimer_Text!.text == "0h:0m", "the check after the reward did not end");

        // The load takes effect in the tick that follows, which is why the new scene's Starter is
        // told to hold back the game after that tick and before the next two.
        SceneManager.LoadScene(GarageScene.Name);
        rig.t.Tick();
        Starter.singleton!.doNotLoadTheGame = true; // the garage alone, without its first-run flow
        rig.t.Tick(2);
        var again = Garage.singleton!;
        Assert.NotSame(g, again);
        Assert.Same(adman, Adman.singleton);
        // The garage brings its own ad manager each time it loads. The first one has to survive
        // and the newcomer has to go, or two managers could answer one ad.
        Assert.Single(EngineObject.FindObjectsOfType<Adman>());
        rig.Until(() => again.dailyAdWatchCount_Text!.text == "5 / 4", "the new garage's labels were not written");
        Assert.Equal("0h:0m", again.dailyAdWatchTimer_Text!.text);
        // its button pays as the first garage's did
        int coins = PlayerData.self!.coins;
        Click(rig.t, again.dailyAdButton!.gameObject);
        rig.WatchToTheEnd();
        Assert.Equal(coins + 40, PlayerData.self.coins);
        Assert.Equal("5 / 3", again.dailyAdWatchCount_Text!.text);
    }
}
