/*
 * Drives the garage screen through its buttons and sliders and checks the effect on the car, the
 * player's coins, the saved state and the active scene. Each test starts a device of its own and
 * opens the garage on it, so coins, tuning and answers start afresh. The slider theory follows one
 * value from the slider to the wheels, to the saved key and back after a change of model. The
 * other tests compare the screen before and after the car-only view, count coins and requested
 * pages for the rating question, and walk to the lobby and back.
 */
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Services;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The tuning sliders, the car-only view, the rate-us question and the ways out of the garage.</summary>
public class GarageTuningAndViewTests
{
    /// <summary>
    /// Each row gives the slider, the value set on it and the value the car should end up with.
    /// Values below the minimum come back as the minimum (0 and 0.01 for the front), 1500 and 150
    /// come back as the maximum, and values between, such as 0.3, pass unchanged.
    /// </summary>
    public static TheoryData<string, float, float> SliderCases => new()
    {
        { "front", 0f, Garage.MinSuspensionDistance },
        { "front", 0.01f, Garage.MinSuspensionDistance },
        { "front", 0.3f, 0.3f },
        { "front", 1500f, Garage.MaxSuspensionDistance },
        { "rear", 0f, Garage.MinSuspensionDistance },
        { "rear", 0.12f, 0.12f },
        { "rear", 1500f, Garage.MaxSuspensionDistance },
        { "drift", 0f, Garage.MinDriftTendency },
        { "drift", 0.5f, 0.5f },
        { "drift", 150f, Garage.MaxDriftTendency },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Tuning_sliders_keep_the_car_inside_its_limits_and_the_saved_tuning_comes_back_on_the_next_spawn(string which, float value, float expected)
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.TuningButtonName);
        // Any name other than front and rear falls to the drift slider, here and in the switches
        // below.
        var slider = which switch { "front" => g.front_SuspensionDostance_Sider!, "rear" => g.rare_SuspensionDostance_Sider!, _ => g.driftTendency_Slider! };
        Assert.True(slider.gameObject.activeInHierarchy);
        // the sliders open on the car's tuning
        Assert.Equal(0.2f, g.front_SuspensionDostance_Sider!.value, 4);
        // These starting values are read before the slider is moved; afterwards they would show
        // the test's own input.
        Assert.Equal(0.25f, g.driftTendency_Slider!.value, 4);
        slider.maxValue = 2000f; // scene content: a wider slider reaches the upper limit
        slider.value = value;
        var physics = Physics(g);
        var info = Parts(g).upgradedInfo;
        float got = which switch
        {
            "front" => physics.GetFrontSuspensionDistance(),
            "rear" => physics.GetRareSuspensionDistance(),
            _ => info.maxDriftTendency,
        };
        Assert.Equal(expected, got, 5);
        // The limit has to reach the wheels as well as the getter: wheel 1 stands for the front
        // pair here and wheel 3 for the rear.
        if (which == "front") Assert.Equal(expected, physics.WC[1].suspensionDistance, 5);
        if (which == "rear") Assert.Equal(expected, physics.WC[3].suspensionDistance, 5);

        Click(t, Find(Find(GarageScene.TuningPanelName).transform, GarageScene.SaveButtonName));
        // The keys carry the model's name, so each model's tuning is saved apart from the others'.
        string key = which switch { "front" => SaveKeys.FrontSuspension("Alpha"), "rear" => SaveKeys.RearSuspension("Alpha"), _ => SaveKeys.DriftTendency("Alpha") };
        Assert.Equal(expected, SavedStateStore.GetFloat(key), 5);

        // the next model loads its own tuning, and the sliders follow it without the panel being opened again
        g.ChangeCar(1);
        // The ticks give the newly chosen car time to spawn and load before its parts are read.
        t.Tick(3);
        var beta = Parts(g).upgradedInfo;
        float betaValue = which switch { "front" => beta.frontSuspensionDistance, "rear" => beta.rareSuspensionDistance, _ => beta.maxDriftTendency };
        // Guards the next check: if both models had the same tuning, a slider that never moved
        // would pass it.
        Assert.NotEqual(expected, betaValue, 3);
        Assert.Equal(betaValue, slider.value, 5);
        g.ChangeCar(-1);
        t.Tick(3);
        // The parts are fetched again because the car was changed twice since info was first read.
        info = Parts(g).upgradedInfo;
        // Drift is read from the physics this time, where the first check read it from the upgrade
        // info, so the loaded value is shown to reach both.
        float again = which switch { "front" => info.frontSuspensionDistance, "rear" => info.rareSuspensionDistance, _ => Physics(g).maxDriftTendency };
        Assert.Equal(expected, again, 5);
        // and the sliders follow the car that loaded
        Assert.Equal(Math.Min(expected, slider.maxValue), slider.value, 5);
    }

    [Fact]
    public void The_car_only_view_hides_the_panels_and_a_second_press_brings_back_the_first_look()
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.SectionButtonName("Brake")); // a shop list open as well
        t.Tick();
        // Inactive objects are included, since a panel that was closed before and wrongly opened
        // by the second press must be noticed too. The list is kept, so index i means the same
        // object in both snapshots.
        var all = GarageCanvas.GetComponentsInChildren<Transform>(true).Select(x => x.gameObject).ToList();
        var before = all.Select(o => o.activeInHierarchy).ToList();
        var carOnly = Find(GarageScene.CarOnlyButtonName);

        Click(t, carOnly);
        Assert.True(g.isUIsHided);
        Assert.All(g.showCarOnly_Panels, p => Assert.False(p.activeInHierarchy));
        Assert.True(carOnly.activeInHierarchy);
        var pressable = GarageCanvas.GetComponentsInChildren<Selectable>().Where(s => s.gameObject.activeInHierarchy).Select(s => s.name).ToList();
        // The button that hides everything must stay pressable, or there would be no way back, and
        // nothing else may take a click.
        Assert.Equal(new[] { GarageScene.CarOnlyButtonName }, pressable);

        Click(t, carOnly);
        Assert.False(g.isUIsHided);
        // Comparing each object with its own earlier state, rather than expecting all to be
        // active, lets the open shop list return and closed dialogs stay closed.
        var changed = all.Where((o, i) => o.activeInHierarchy != before[i]).Select(o => o.name).ToList();
        Assert.True(changed.Count == 0, "changed: " + string.Join(", ", changed));
    }

    [Fact]
    public void Agreeing_to_rate_pays_300_once_per_yes_saves_the_answer_and_opens_the_review_page()
    {
        using var t = new TestDevice();
        var g = Open(t);
        var opener = UrlOpener.Of(t.device);
        Assert.True(Find(GarageScene.RateUsButtonName).activeInHierarchy);
        Click(t, GarageScene.RateUsButtonName);
        Assert.True(g.rateUs_Dialuge!.activeSelf);
        Click(t, Find(g.rateUs_Dialuge.transform, "Yes Button"));
        Assert.False(g.rateUs_Dialuge.activeSelf);
        // The purse holds 1500 when the garage opens; 300 for the yes makes 1800, which must agree
        // in memory, in the saved state and on the label.
        Assert.Equal(1800, PlayerData.self!.coins);
        Assert.Equal(1800, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal("1800", g.coins_Text!.text);
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.RateUs));
        Assert.Equal(new[] { "https://store.khiaban.example/comment?id=ir.khiaban.game" }, opener.requests);
        // answered: the offer goes away
        Assert.False(Find(GarageScene.RateUsButtonName).activeInHierarchy);

        // asked again (as the start-up may): a second yes pays once more, a no pays nothing
        g.OpenRateUsDialuge();
        Click(t, Find(g.rateUs_Dialuge.transform, "Yes Button"));
        Assert.Equal(2100, PlayerData.self.coins);
        g.OpenRateUsDialuge();
        Click(t, Find(g.rateUs_Dialuge.transform, "No Button"));
        Assert.Equal(2100, PlayerData.self.coins);
        // A no overwrites the earlier yes with 0, while the coins already paid stay and no third
        // page is requested.
        Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.RateUs));
        Assert.Equal(2, opener.requests.Count);
        // any change of the coins shows on the label
        PlayerData.self.AddCoin(7);
        Assert.Equal("2107", g.coins_Text.text);
    }

    /// <summary>
    /// The second row shows the package name being escaped: the space becomes %20 and the ampersand
    /// %26, which would otherwise start another query parameter.
    /// </summary>
    [Theory]
    [InlineData("https", "store.khiaban.example", "ir.khiaban.game", "https://store.khiaban.example/comment?id=ir.khiaban.game")]
    [InlineData("https", "review.example.org", "a b&c", "https://review.example.org/comment?id=a%20b%26c")]
    public void The_review_page_is_built_from_the_settings(string scheme, string host, string package, string expected)
    {
        using var t = new TestDevice();
        var g = Open(t);
        g.storeReviewScheme = scheme;
        g.storeReviewHost = host;
        g.packageIdentifier = package;
        Assert.Equal(expected, g.ReviewPageAddress());
    }

    [Fact]
    public void The_multiplayer_button_leads_to_a_lobby_screen_whose_back_button_returns_to_the_garage()
    {
        using var t = new TestDevice();
        Open(t);
        Click(t, GarageScene.MultiplayerButtonName);
        t.Tick();
        Assert.Equal(OfflineScene.Name, SceneManager.GetActiveScene().name);
        var texts = EngineObject.FindObjectsOfType<Text>().Select(x => x.text).ToList();
        Assert.Contains(OfflineScene.Title, texts);
        var back = GameObject.Find(OfflineScene.BackButtonName)!;
        // The click goes through the mouse at the button's middle on the screen, so the button
        // must really be laid out there and reachable.
        var middle = Scenes.FreeRideHudLayoutTests.ScreenRect(back.GetComponent<RectTransform>()!).center;
        t.input.SetMouse(middle.X, middle.Y);
        t.input.Click();
        t.Tick(2);
        Assert.Equal(GarageScene.Name, SceneManager.GetActiveScene().name);
        // the lobby's network manager does not follow the player into the garage
        Assert.Null(Khiaban.Game.FR_NetworkManager.singleton);
    }
}
