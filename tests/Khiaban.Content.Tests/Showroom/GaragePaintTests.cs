/*
 * Follows a car's paint from the material on its mesh, through the garage's pickers and sliders,
 * to the saved string and back. The tests change values through the controls and read the car's
 * material straight after, then look in SavedStateStore, where nothing may appear before a save.
 * To show that a value really comes from the store, they change to another car and return, which
 * spawns a new one. The saved string has seven fields parted by colons: body colour, sticker tint,
 * then five numbers. Stickers and engine sounds go through the shop's buy and install buttons
 * instead.
 */
using Khiaban.Content.Cars;
using Khiaban.Content.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>Paint, finish and stickers in the garage: the pickers and sliders open on the car's paint without
/// changing it, changes show on the car at once, and only saving keeps them.</summary>
public class GaragePaintTests
{
    [Fact]
    public void The_body_panel_opens_on_a_red_car_with_the_picker_red_and_leaves_the_paint_as_it_was()
    {
        using var t = new TestDevice();
        var g = Open(t);
        var paint = Parts(g).carMaterial!;
        // Set on the material itself, not through the garage, so the picker can be red below only
        // by reading the car's paint.
        paint.color = Color.red;
        // The written form covers the whole finish in one string, so a change to any of its fields
        // on opening the panel shows up in the comparison.
        var before = MaterialString.Write(PaintFinish.Of(paint));
        Click(t, GarageScene.BodyPaintButtonName);
        Assert.True(g.ColorPickerRef!.isOpen);
        Assert.True(g.ColorPickerRef.gameObject.activeInHierarchy);
        Assert.False(g.ColorPickerRef.showAlpha);
        Assert.Equal(Color.red, g.ColorPickerRef.color);
        // The garage must edit the very material the car has. With a copy, the sliders would move
        // but the car would not change.
        Assert.Same(paint, g.carMaterial);
        Assert.Equal(before, MaterialString.Write(PaintFinish.Of(paint)));
        // These four values are those the car loaded with, since only the colour was set above;
        // the sliders have to take them over as the panel opens.
        Assert.Equal(0.6f, g.metalicSlider!.value, 5);
        Assert.Equal(0.7f, g.smoothnessSlider!.value, 5);
        Assert.Equal(0.5f, g.clearCoatStrengthSlider!.value, 5);
        Assert.Equal(0.85f, g.clearCoatSmoothnessSlider!.value, 5);

        // the picker and the sliders paint the car at once
        g.ColorPickerRef.color = Color.blue;
        Assert.Equal(Color.blue, paint.color);
        g.metalicSlider.value = 0.1f;
        Assert.Equal(0.1f, paint.GetFloat("_Metallic"), 5);
        // The mesh still has the same material instance in its first slot, so what was written to
        // paint is what the car is drawn with.
        Assert.Same(paint, Parts(g).meshMaterials[0].mesh!.materials[0]);
        // ... but nothing is saved until the save button
        Assert.False(SavedStateStore.HasKey(SaveKeys.Paint("Alpha")));
        // Looked up inside the body paint panel, because the sticker tint panel has a save button
        // of the same name.
        Click(t, Find(Find(GarageScene.BodyPaintPanelName).transform, GarageScene.SaveButtonName));
        Assert.True(MaterialString.TryRead(SavedStateStore.GetString(SaveKeys.Paint("Alpha")), out var saved));
        Assert.Equal(Color.blue, saved.bodyColor);
        Assert.Equal(0.1f, saved.metallic, 5);
        // the model's own paint takes the saved paint too
        Assert.Equal(Color.blue, Parts(g).origialCarMat!.color);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(9f, 1f)]
    public void The_fresnel_slider_opens_at_the_inverse_of_power_equals_value_times_4_plus_1_without_changing_the_power(float power, float slider)
    {
        using var t = new TestDevice();
        var g = Open(t);
        var paint = Parts(g).carMaterial!;
        // Must come before the click, as the slider takes its place from the power when the panel
        // opens.
        paint.SetFloat("_FresnelPower", power);
        Click(t, GarageScene.BodyPaintButtonName);
        // The slider is (power - 1) / 4 held to at most 1: a power of 3 gives 0.5, while 9 would
        // give 2 and stops at 1.
        Assert.Equal(slider, g.frenselSlider!.value, 5);
        // Compared exactly. Were placing the slider to write back, a power of 9 would fall to 1 ×
        // 4 + 1 = 5.
        Assert.Equal(power, paint.GetFloat("_FresnelPower"));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 2f)]
    [InlineData(1f, 5f)]
    public void Moving_the_fresnel_slider_writes_value_times_4_plus_1(float slider, float power)
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.BodyPaintButtonName);
        // A first move to 0.6, which is none of the cases, makes the next assignment a real change
        // even when the slider already stood at the tested value.
        g.frenselSlider!.value = 0.6f;
        g.frenselSlider.value = slider;
        // For example, 0.25 × 4 + 1 = 2.
        Assert.Equal(power, Parts(g).carMaterial!.GetFloat("_FresnelPower"), 5);
        Assert.Equal(slider, Garage.FresnelSlider(Garage.FresnelPower(slider)), 5);
    }

    [Fact]
    public void Saving_after_changing_only_the_sticker_tint_changes_only_the_tint_field()
    {
        using var t = new TestDevice();
        var g = Open(t);
        // Nothing is in the store until a save, so the untouched paint is saved first to have
        // something to compare with.
        g.SaveCarMaterialChanges();
        string[] before = SavedStateStore.GetString(SaveKeys.Paint("Alpha")).Split(':');
        Click(t, GarageScene.StickerTintButtonName);
        Assert.True(g.ColorStickerRef!.gameObject.activeInHierarchy);
        Assert.Equal(Color.white, g.ColorStickerRef.color);
        g.ColorStickerRef.color = new Color(0f, 1f, 0f);
        Click(t, Find(Find(GarageScene.StickerTintPanelName).transform, GarageScene.SaveButtonName));
        string[] after = SavedStateStore.GetString(SaveKeys.Paint("Alpha")).Split(':');
        Assert.Equal(7, after.Length);
        // Field 1 is the tint as hexadecimal red, green, blue and alpha; full green with full
        // alpha gives 00FF00FF.
        Assert.Equal("00FF00FF", after[1]);
        // Both sides drop field 1 and the other six must match in order, so saving the tint may
        // not disturb the body paint.
        Assert.Equal(before.Where((_, i) => i != 1), after.Where((_, i) => i != 1));
        Assert.NotEqual(before[1], after[1]);
    }

    [Fact]
    public void A_saved_paint_comes_back_with_the_same_seven_values_on_the_next_spawn_of_the_car()
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.BodyPaintButtonName);
        g.ColorPickerRef!.color = new Color(1f, 0.5f, 0f);
        g.metalicSlider!.value = 0.9f;
        g.smoothnessSlider!.value = 0.3f;
        g.clearCoatStrengthSlider!.value = 0.2f;
        g.clearCoatSmoothnessSlider!.value = 0.4f;
        g.frenselSlider!.value = 0.75f;
        g.SaveCarMaterialChanges();
        string saved = SavedStateStore.GetString(SaveKeys.Paint("Alpha"));
        // The ending covers six of the seven fields: the untouched white tint, the four slider
        // values as set, and the fresnel power 0.75 × 4 + 1 = 4.
        Assert.EndsWith(":FFFFFFFF:0.9:0.3:0.2:0.4:4", saved);
        var first = g.car;

        // Going to the next model and back destroys the painted car, so the paint compared below
        // can only have come from the store.
        g.ChangeCar(1);
        t.Tick(2);
        g.ChangeCar(-1);
        t.Tick(3);
        Assert.NotSame(first, g.car);
        Assert.Equal(saved, MaterialString.Write(PaintFinish.Of(Parts(g).carMaterial!)));
        // The paint read back must also be the one on the mesh, not merely held by the parts
        // component.
        Assert.Same(Parts(g).carMaterial, Parts(g).meshMaterials[0].mesh!.materials[0]);
    }

    [Fact]
    public void A_sticker_is_previewed_on_the_car_and_leaving_without_installing_keeps_the_installed_one()
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.SectionButtonName("Sticker"));
        var stripes = ShopElements(g)[1];
        Click(t, stripes);
        Assert.True(g.stickerShopDetails_Panel!.gameObject.activeInHierarchy);
        Assert.False(g.shoppingDetails_Panel!.gameObject.activeInHierarchy);
        Assert.Equal(PartSectionType.Sticker, g.selectedPurchaseType);
        // The preview changes the car's material, while the stored equipment on the next line
        // stays at the "no sticker" entry.
        Assert.Same(CarStickers.Get(CarStickers.Stripes), Parts(g).carMaterial!.GetTexture("_StickerTex"));
        Assert.Equal("بدون برچسب", SavedStateStore.GetString(SaveKeys.Equip("Alpha", "Sticker")));

        // away and back: the new car wears the installed sticker (none)
        Click(t, GarageScene.NextButtonName);
        Click(t, GarageScene.PreviousButtonName);
        t.Tick(2);
        Assert.Null(Parts(g).carMaterial!.GetTexture("_StickerTex"));
        Assert.Equal("بدون برچسب", SavedStateStore.GetString(SaveKeys.Equip("Alpha", "Sticker")));

        // bought and installed, it stays (with a saved paint, as the parts model paints it on)
        g.SaveCarMaterialChanges();
        Click(t, GarageScene.SectionButtonName("Sticker"));
        Click(t, ShopElements(g)[1]);
        // Child 2 of the detail panel buys and child 3 installs. The second click works only after
        // the first, since Click requires its target to be active.
        Click(t, g.stickerShopDetails_Panel.GetChild(2).gameObject);
        Click(t, g.stickerShopDetails_Panel.GetChild(3).gameObject);
        Assert.Equal(1500 - GarageCars.StickerPrice, PlayerData.self!.coins);
        // A new spawn again: this time the sticker was installed, so it has to return without
        // being picked.
        g.ChangeCar(1);
        g.ChangeCar(-1);
        t.Tick(3);
        Assert.Same(CarStickers.Get(CarStickers.Stripes), Parts(g).carMaterial!.GetTexture("_StickerTex"));
    }

    [Fact]
    public void The_installed_engine_sound_is_the_one_switched_on()
    {
        using var t = new TestDevice();
        var g = Open(t);
        Click(t, GarageScene.SectionButtonName("EngineSound"));
        Click(t, ShopElements(g)[1]);
        Click(t, g.shoppingDetails_Panel!.GetChild(2).gameObject);
        Click(t, g.shoppingDetails_Panel.GetChild(3).gameObject);
        // The sounds are children of one holder, and installing one must switch the stock one off
        // as well, or both would be active.
        var holder = g.car!.transform.Find("EngineSounds")!;
        Assert.False(holder.Find("Stock Sound")!.gameObject.activeSelf);
        Assert.True(holder.Find("Sport Sound")!.gameObject.activeSelf);
        Assert.Equal("Sport Sound", Parts(g).upgradedInfo.engineSound!.name);
    }
}
