using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Showroom;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using Khiaban.WebServer;
using static Khiaban.Content.Tests.Scenes.StartUp;

namespace Khiaban.Content.Tests.Scenes;

/// <summary>The first-run flow, step by step as a new player meets it, from the start scene with the game's
/// real web server: the demo ride, the name typed in Persian, the first car bought and chosen, the help, and
/// later the rate-us question once.</summary>
public class FirstRunTests
{
    private const string Name = "علی رضایی";

    private static GameObject Dialogue(Starter s) => s.nameAsker_Dialuge!;

    /// <summary>Frames until the garage is open again, with the test cars in its showroom.</summary>
    private static Starter InGarage(TestDevice t)
    {
        Assert.True(StepUntil(t, () => ActiveScene == GarageScene.Name && Starter.singleton is not null, 100));
        Garage.singleton!.cars = GarageCars.all;
        return Starter.singleton!;
    }

    [Fact]
    public void A_fresh_installation_rides_the_demo_then_gives_a_name_buys_a_first_car_sees_the_help_and_later_is_asked_to_rate_once()
    {
        using var server = new TestWebServer(new ServerConfig { latestVersion = GameVersion.Text, lowestVersion = GameVersion.Text });
        using var t = new TestDevice();
        Open(t, server.address, GameVersion.Text);

        // fresh: the garage under its cover, then after 3 + 3 seconds the demo ride, with no name asked for
        var starter = InGarage(t);
        Assert.True(starter.splashScreen!.activeInHierarchy);
        int frames = 0;
        bool asked = false;
        while (ActiveScene == GarageScene.Name && frames < 400)
        {
            Step(t);
            frames++;
            asked |= Dialogue(starter).activeInHierarchy;
        }
        Assert.Equal(FreeRideScene.Name, ActiveScene);
        Assert.InRange(frames * 0.02f, Starter.FirstWait + Starter.DemoDelay - 0.05f, Starter.FirstWait + Starter.DemoDelay + 0.1f);
        Assert.False(asked, "the name dialogue showed before the demo ride");
        // the demo ride at the device's starting level (level 0 would draw it at half resolution)
        Assert.Equal(QualitySettings.defaultLevel, SavedStateStore.GetInt(SaveKeys.Quality));
        Assert.True(SavedStateStore.HasKey(SaveKeys.Quality));
        Assert.Equal(QualitySettings.defaultLevel, QualitySettings.GetQualityLevel());
        Step(t);
        var gc = StoryGC.singleton!;
        Assert.True(gc.demoStuffs!.activeInHierarchy);
        Assert.True(SavedStateStore.HasKey(SaveKeys.Demo));

        // back in the garage: after the cover, the name dialogue, which takes no empty name
        Click(t, gc.demoStuffs.GetComponentsInChildren<Button>(true).First(b => b.name == "Garage Button").gameObject);
        starter = InGarage(t);
        Assert.True(StepUntil(t, () => Dialogue(starter).activeInHierarchy, 200));
        Assert.False(starter.splashScreen!.activeInHierarchy);
        var dialogue = Dialogue(starter).transform;
        Click(t, GarageScreen.Find(dialogue, GarageScene.NameConfirmButtonName));
        Assert.True(Dialogue(starter).activeInHierarchy);
        Assert.False(SavedStateStore.HasKey(SaveKeys.PlayerName));
        Click(t, GarageScreen.Find(dialogue, GarageScene.NameFieldName));
        t.input.Type(Name);
        Step(t);
        Assert.Equal(Name, starter.nameInputField!.text);
        Assert.Equal(Name, starter.nameInputField.textComponent!.text);
        Click(t, GarageScreen.Find(dialogue, GarageScene.NameConfirmButtonName));
        Assert.False(Dialogue(starter).activeInHierarchy);
        Assert.Equal(Name, SavedStateStore.GetString(SaveKeys.PlayerName));
        Assert.Equal(Name, Garage.singleton!.playerName_Text!.text);

        // the car shop opens on the shown car; the flow waits until a car is bought and chosen
        Step(t, 3);
        var carShop = Garage.singleton.carDetails_Panel!.parent!.gameObject;
        Assert.True(carShop.activeInHierarchy);
        Click(t, GarageScreen.Find(Garage.singleton.carDetails_Panel!, GarageScene.BuyButtonName));
        Step(t, 30);
        Assert.False(starter.playerHaveCar);
        Assert.False(starter.helpDialuges_Parent!.activeInHierarchy);
        Click(t, GarageScreen.Find(GarageScene.SelectCarButtonName));
        Assert.True(starter.playerHaveCar);
        Assert.Equal(GarageCars.Names[0], SavedStateStore.GetString(SaveKeys.ActiveCar));
        Step(t);

        // the help, page by page
        var help = starter.helpDialuges_Parent!;
        Assert.True(help.activeInHierarchy);
        for (int page = 0; page < GarageScene.HelpTexts.Length; page++)
        {
            var shown = help.GetComponent<HelpPages>()!.pages[page];
            Assert.True(shown.activeInHierarchy);
            Click(t, GarageScreen.Find(shown.transform, GarageScene.HelpNextButtonName));
        }
        Assert.False(help.activeInHierarchy);
        Assert.True(starter.flowDone);
        Assert.False(Garage.singleton.rateUs_Dialuge!.activeInHierarchy); // no tutorial ride yet

        // after a ride with the driving tutorial: the rate-us question on the next visit, and once only
        SavedStateStore.SetInt(SaveKeys.DrivingTutorial, 1);
        foreach (bool first in new[] { true, false })
        {
            SceneManager.LoadScene(GarageScene.Name);
            Step(t);
            starter = InGarage(t);
            Assert.True(StepUntil(t, () => starter.flowDone, 200));
            Step(t);
            Assert.Equal(first, Garage.singleton!.rateUs_Dialuge!.activeInHierarchy);
            Assert.False(Dialogue(starter).activeInHierarchy);
            Assert.False(starter.helpDialuges_Parent!.activeInHierarchy);
            Assert.Equal(Name, Garage.singleton.playerName_Text!.text);
            if (first) Click(t, GarageScreen.Find(Garage.singleton.rateUs_Dialuge.transform, "No Button"));
        }
        Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.RateUs));
        Assert.Equal(1, server.server.RequestCount(VC.KillSwitchPath));
    }

    [Fact]
    public void The_name_in_the_top_bar_renames_and_the_developer_reset_wipes_the_saved_state_before_anything_reads_it()
    {
        using var t = new TestDevice();
        GameContent.Register(t.device);
        SavedStateStore.SetInt(SaveKeys.Demo, 1);
        SavedStateStore.SetString(SaveKeys.PlayerName, Name);
        SavedStateStore.SetString(SaveKeys.ActiveCar, GarageCars.Names[0]);
        t.device.LoadSceneNow(GarageScene.Name);
        var starter = InGarage(t);
        Assert.True(StepUntil(t, () => starter.flowDone, 200));
        Assert.False(Dialogue(starter).activeInHierarchy);
        Click(t, Garage.singleton!.playerName_Text!.gameObject);
        Assert.True(Dialogue(starter).activeInHierarchy);
        Assert.Equal(Name, starter.nameInputField!.text);
        starter.nameInputField.text = "  سارا ";
        starter.FillPlayerName();
        Assert.Equal("سارا", SavedStateStore.GetString(SaveKeys.PlayerName));
        Assert.Equal("سارا", Garage.singleton.playerName_Text.text);

        // a starter made with the reset switch set: nothing saved is left when it wakes
        t.device.Build(() => new GameObject("Reset").AddComponent<Starter>().clearAllData = true);
        Assert.False(SavedStateStore.HasKey(SaveKeys.Demo) || SavedStateStore.HasKey(SaveKeys.PlayerName) || SavedStateStore.HasKey(SaveKeys.Coins));
    }

    private static void Click(TestDevice t, GameObject go)
    {
        t.Tick();
        Assert.True(go.activeInHierarchy, $"{go.name} is not on screen");
        var middle = FreeRideHudLayoutTests.ScreenRect(go.GetComponent<RectTransform>()!).center;
        t.input.SetMouse(middle.X, middle.Y);
        t.input.Click();
        t.Tick();
    }
}
