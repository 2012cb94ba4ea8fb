/*
 * Works the garage's shop as a player does: open a section, pick an element of the list, then buy
 * and install from the detail panel. After each step the tests compare the panel's children, the
 * player's coins, the saved keys and the car itself, which must agree. Each test has its own
 * device and starts from 1500 coins unless SetCoins changes that. A saved active car has to be
 * stored before Open, because the garage picks its first model while it opens. The later tests
 * cover changing the model and the scrolling of long descriptions.
 */
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The garage's shop, worked by clicks: the sections, the shop list, the detail panels, buying with the
/// coins held and installing.</summary>
public class GarageShopTests
{
    [Fact]
    public void Buying_a_part_with_exactly_its_price_then_installing_it_changes_the_panel_the_car_and_the_car_panel()
    {
        using var t = new TestDevice();
        var g = Open(t);
        // Taken once and kept: installing has to change this same car, so the later checks read
        // the new values from this reference.
        var physics = Physics(g);
        Assert.Equal(100f, physics.torque);
        Assert.Equal(5, physics.gearRatio.Length);

        Click(t, GarageScene.SectionButtonName("Engine"));
        Assert.True(g.shoppingList!.gameObject.activeInHierarchy);
        // The lists of sections give way to the shop list; none of them may stay active behind it.
        Assert.All(Enumerable.Range(0, g.listsPanel!.transform.childCount), i => Assert.False(g.listsPanel.transform.GetChild(i).gameObject.activeSelf));
        var elements = ShopElements(g);
        // In a list element child 1 is the name, child 2 the price badge and child 3 the
        // description, here and in the checks below.
        Assert.Equal(new[] { "موتور ساده", "موتور تقویتی", "موتور مسابقه" }, elements.Select(e => e.transform.GetChild(1).GetComponent<Text>()!.text));
        // the price badge shows on what is not bought
        Assert.Equal(new[] { false, true, true }, elements.Select(e => e.transform.GetChild(2).gameObject.activeSelf));
        Assert.Equal("400", elements[1].transform.GetChild(2).GetChild(0).GetComponent<Text>()!.text);
        // and each says what the part does
        Assert.All(elements, e => Assert.Equal("قطعه‌ای برای آزمایش", e.transform.GetChild(3).GetComponent<Text>()!.text));

        Click(t, elements[1]);
        var panel = g.shoppingDetails_Panel!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal("موتور تقویتی", Label(panel, 1));
        // The label joins the part's description and its guide text with an empty line between
        // them.
        Assert.Equal("قطعه‌ای برای آزمایش\n\nراهنمای موتور تقویتی", Label(panel, 0));
        // Children 2, 3 and 4 stand for buy, install and installed. Exactly one is shown at each
        // stage: 2 now, 3 after buying, 4 after installing.
        Assert.True(Shown(panel, 2));
        Assert.False(Shown(panel, 3));
        Assert.False(Shown(panel, 4));
        Assert.Equal("قیمت 400", panel.GetChild(2).GetChild(0).GetChild(0).GetComponent<Text>()!.text);

        // The edge case of the price check: with 400 coins for a part of 400 the purchase must go
        // through and leave 0.
        SetCoins(GarageCars.EngineUpgradePrice);
        Click(t, panel.GetChild(2).gameObject);
        Assert.Equal(0, PlayerData.self!.coins);
        // The new balance has to reach the store and the text on the screen as well as the profile
        // in memory.
        Assert.Equal(0, SavedStateStore.GetInt(SaveKeys.Coins));
        Assert.Equal("0", g.coins_Text!.text);
        // A purchase is kept under the car's name and the part's name together, so the same part
        // on another model counts as not bought.
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.Purchase("Alpha", "موتور تقویتی")));
        Assert.False(Shown(panel, 2));
        Assert.True(Shown(panel, 3));
        Assert.False(Shown(panel, 4));
        Assert.Equal(100f, physics.torque); // bought, not yet installed
        Assert.True(t.Logged(LogLevel.Info, "Purchased!"));

        Click(t, panel.GetChild(3).gameObject);
        Assert.Equal("موتور تقویتی", SavedStateStore.GetString(SaveKeys.Equip("Alpha", "Engine")));
        Assert.False(Shown(panel, 3));
        Assert.True(Shown(panel, 4));
        // The physics and the summed-up upgrade info must both move from 100 to 140, or the car
        // would drive differently from what is shown.
        Assert.Equal(140f, physics.torque);
        Assert.Equal(140f, Parts(g).upgradedInfo.torque);
        Assert.True(t.Logged(LogLevel.Info, "Installed!"));

        // a second part, a gearbox: one more ratio for each field of its value
        Click(t, GarageScene.ShopBackButtonName);
        Click(t, GarageScene.SectionButtonName("Gearbox"));
        Click(t, ShopElements(g)[1]);
        // The engine used up all the coins, so the gearbox needs new ones.
        SetCoins(5000);
        Click(t, panel.GetChild(2).gameObject);
        Click(t, panel.GetChild(3).gameObject);
        // The array grows from five entries to seven: the leading 0 and the six ratios of the
        // gearbox.
        Assert.Equal(new[] { 0f, 3.5f, 2.3f, 1.6f, 1.2f, 1.0f, 0.8f }, physics.gearRatio);
        Assert.Equal(5000 - GarageCars.GearboxPrice, PlayerData.self.coins);

        // the car panel lists the car's parts as now installed
        Click(t, GarageScene.ShopBackButtonName);
        Click(t, GarageScene.SectionButtonName(CarParts.SelfList));
        t.Tick();
        // Child 0 holds one "section : part" line for each part after the car's own description.
        // The brake was not touched and must still show its stock part.
        string lines = Label(g.carDetails_Panel!, 0);
        Assert.Contains("\nموتور : موتور تقویتی", lines);
        Assert.Contains("\nجعبه‌دنده : جعبه‌دنده شش‌دنده", lines);
        Assert.Contains("\nترمز : ترمز ساده", lines);
        Assert.StartsWith("ماشینی چابک\n", lines);
    }

    [Theory]
    [InlineData(1)]    // one coin short
    [InlineData(400)]  // nothing at all
    public void A_part_dearer_than_the_coins_shows_the_dialogue_and_buys_and_saves_nothing(int shortBy)
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.SectionButtonName("Engine"));
        Click(t, ShopElements(g)[1]);
        // One short leaves 399 coins, the nearest failing balance to the price of 400; 400 short
        // leaves none.
        SetCoins(GarageCars.EngineUpgradePrice - shortBy);
        Click(t, g.shoppingDetails_Panel!.GetChild(2).gameObject);
        Assert.True(g.notEnoughMoney_Dialogue!.activeSelf);
        Assert.Equal(GarageCars.EngineUpgradePrice - shortBy, PlayerData.self!.coins);
        // The key must be missing altogether, not merely hold 0, so a refused purchase may write
        // nothing.
        Assert.False(SavedStateStore.HasKey(SaveKeys.Purchase("Alpha", "موتور تقویتی")));
        // The buy button stays, so the player can try again after closing the dialogue.
        Assert.True(Shown(g.shoppingDetails_Panel, 2));
        Click(t, Find(g.notEnoughMoney_Dialogue.transform, GarageScene.CloseButtonName));
        Assert.False(g.notEnoughMoney_Dialogue.activeSelf);
    }

    [Fact]
    public void The_car_panel_sells_the_car_then_offers_to_select_it_and_selecting_saves_the_active_car_and_its_paint()
    {
        using var t = new TestDevice();
        var g = Open(t);
        var panel = g.carDetails_Panel!;
        // the car panel opens by itself once the car has loaded
        Assert.True(panel.parent!.gameObject.activeInHierarchy);
        Assert.Equal(GarageCars.Persian("Alpha"), Label(panel, 1));
        Assert.Equal(GarageCars.Persian("Alpha"), g.carName_Text!.text);
        Assert.True(Shown(panel, 2));
        Assert.Equal("قیمت 1200", panel.GetChild(2).GetChild(0).GetChild(0).GetComponent<Text>()!.text);
        Assert.False(g.selectCar_Button!.gameObject.activeInHierarchy);

        // not bought: selecting does nothing
        g.SelectCar();
        Assert.False(SavedStateStore.HasKey(SaveKeys.ActiveCar));
        Assert.False(SavedStateStore.HasKey(SaveKeys.Paint("Alpha")));
        Assert.True(panel.parent.gameObject.activeSelf);

        Assert.Equal(1500, PlayerData.self!.coins);
        Click(t, panel.GetChild(2).gameObject);
        // 1500 - 1200 = 300.
        Assert.Equal(300, PlayerData.self.coins);
        // The car is sold like a part of itself: the key joins the model's name with its Persian
        // display name.
        Assert.Equal(1, SavedStateStore.GetInt(SaveKeys.Purchase("Alpha", GarageCars.Persian("Alpha"))));
        Assert.False(Shown(panel, 2));
        Assert.True(Shown(panel, 4)); // the car's own entry is what it has on
        Assert.True(g.selectCar_Button.gameObject.activeInHierarchy);

        Click(t, g.selectCar_Button.gameObject);
        Assert.Equal("Alpha", SavedStateStore.GetString(SaveKeys.ActiveCar));
        Assert.Equal("Alpha", g.activeCarName);
        // Selecting hands the player both the car standing in the showroom and the template it was
        // spawned from.
        Assert.Same(g.car, PlayerData.self.car);
        Assert.Same(g.cars[0], PlayerData.self.carPrefab);
        Assert.False(panel.parent.gameObject.activeSelf);
        // Selecting also saves the paint as it is on the car now, without the save button having
        // been pressed.
        Assert.Equal(MaterialString.Write(PaintFinish.Of(Parts(g).carMaterial!)), SavedStateStore.GetString(SaveKeys.Paint("Alpha")));

        // back on the panel: the active car is marked, not offered again
        Click(t, GarageScene.SectionButtonName(CarParts.SelfList));
        t.Tick();
        Assert.False(g.selectCar_Button.gameObject.activeInHierarchy);
        Assert.True(g.activeCar_Mark!.activeInHierarchy);
    }

    [Theory]
    [InlineData(0, GarageScene.PreviousButtonName, 2)]
    [InlineData(2, GarageScene.NextButtonName, 0)]
    [InlineData(0, GarageScene.NextButtonName, 1)]
    [InlineData(1, GarageScene.PreviousButtonName, 0)]
    public void Previous_and_next_step_through_the_models_and_wrap_round_at_both_ends(int from, string button, int to)
    {
        using var t = new TestDevice();
        // Stored before Open so that the garage starts at the wanted model; the next check makes
        // sure it did.
        SavedStateStore.SetString(SaveKeys.ActiveCar, GarageCars.Names[from]);
        var g = Open(t);
        Assert.Equal(from, g.carIndex);
        // Kept so that its destruction can be checked after the change.
        var before = g.car!;
        Click(t, button);
        // The new car loads over the next frames, and its upgrades and panel checked below are not
        // there until then.
        t.Tick(2);
        Assert.Equal(to, g.carIndex);
        Assert.Equal(GarageCars.Names[to], Parts(g).carName);
        Assert.True(before.isDestroyed);
        // Exactly one child means that the old car has left the spawn point and the new one was
        // spawned once.
        Assert.Equal(1, g.carSpawnPoint!.childCount);
        Assert.Equal(GarageCars.Persian(GarageCars.Names[to]), g.carName_Text!.text);
        // the new car's panel opens once it has loaded
        Assert.True(Parts(g).upgradeCalculated);
        Assert.True(g.carDetails_Panel!.gameObject.activeInHierarchy);
        Assert.Equal(GarageCars.Persian(GarageCars.Names[to]), Label(g.carDetails_Panel, 1));
    }

    [Fact]
    public void A_saved_active_car_that_no_model_has_shows_the_first_model()
    {
        using var t = new TestDevice();
        // The store has to hold this name before Open, which is where the garage settles on a
        // model.
        SavedStateStore.SetString(SaveKeys.ActiveCar, "alpha");
        var g = Open(t);
        Assert.Equal(0, g.carIndex);
        Assert.Equal("Alpha", Parts(g).carName);
    }

    [Fact]
    public void Changing_the_model_closes_what_belonged_to_the_last_one_and_its_parts_cannot_be_bought_for_the_next()
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.SectionButtonName("Engine"));
        Click(t, ShopElements(g)[1]);
        // Holds on to Alpha's part so that it can be put back as the selection once Beta is on
        // show.
        var alphaPart = g.selectedPurchase!;
        Click(t, GarageScene.NextButtonName);
        t.Tick(2);
        Assert.False(g.shoppingList!.gameObject.activeSelf);
        Assert.False(g.shoppingDetails_Panel!.gameObject.activeSelf);
        // With the shop list closed, the panel of section lists has its child 1 active again.
        Assert.True(g.listsPanel!.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal("Beta", Parts(g).carName);

        // a part of the car shown before is not sold with the next one
        g.selectedPurchase = alphaPart;
        g.PurchasePart();
        Assert.Equal(1500, PlayerData.self!.coins);
        Assert.False(SavedStateStore.HasKey(SaveKeys.Purchase("Beta", alphaPart.name)));
        // The refusal must leave exactly one warning in the log, so it is neither silent nor
        // repeated.
        Assert.Equal(1, t.log.Count(e => e.level == LogLevel.Warning && e.text.Contains("is not a part of the car on show")));
    }

    [Fact]
    public void A_description_longer_than_its_panel_scrolls_inside_it_and_a_new_one_starts_at_the_top()
    {
        using var t = new TestDevice();
        var g = Open(t);
        // Child 0 is the description's holder: it masks and scrolls, and the label is its own
        // child.
        var holder = g.carDetails_Panel!.GetChild(0);
        var view = holder.GetComponent<ScrollView>()!;
        Assert.NotNull(holder.GetComponent<RectMask>());
        var self = Parts(g).GetCarShopPartSection(CarParts.SelfList)!;
        // Forty lines are far more than the panel holds. The text is put on the car's own entry,
        // which the panel reads when it is opened again.
        self.desctiption = string.Join("\n", Enumerable.Range(1, 40).Select(i => "سطر " + i));
        g.OpenCarShopPanel();
        // The scroll range is known only after a frame has laid the new text out.
        t.Tick();
        // More than 100 of range is needed for the position of 80 below to be within reach.
        Assert.True(view.maxScroll.Y > 100f, $"scrolls {view.maxScroll.Y}");
        view.scrollPosition = new System.Numerics.Vector2(0f, 80f);
        Assert.Equal(80f, view.scrollPosition.Y);
        // the same text again keeps its place; another starts at its top
        g.OpenCarShopPanel();
        t.Tick();
        Assert.Equal(80f, view.scrollPosition.Y);
        // One added line makes the text differ, which is what has to send the view back to 0.
        self.desctiption += "\nسطر تازه";
        g.OpenCarShopPanel();
        t.Tick();
        Assert.Equal(0f, view.scrollPosition.Y);
    }
}
