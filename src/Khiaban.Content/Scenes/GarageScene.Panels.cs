/*
 * Builds the six panels that share one place at the left of the garage, and stores their controls
 * in fields of Garage. BuildSidePanels makes the shop and detail panels itself, calls a builder
 * for tuning, body paint and sticker tint, and collects all six in garage.sidePanels. SidePanel
 * gives each its frame and leaves it hidden, while DetailChildren, SliderRow, SaveButton and
 * CloseButton fill in the repeated content. Edits run from a slider to a Garage handler, and the
 * save buttons call Garage as well. The order in which children are created is part of the
 * contract, because detail panels are read by child index.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The panels on the garage's left, one open at a time: the car shop, a part's and a sticker's detail
// panels, the tuning sliders, the body paint and the sticker tint.
public static partial class GarageScene
{
    public const string CarShopPanelName = "Car Shop Panel", CarDetailsName = "Car Details",
        PartDetailsName = "Part Details", StickerDetailsName = "Sticker Details", TuningPanelName = "Tuning Panel",
        BodyPaintPanelName = "Body Paint Panel", StickerTintPanelName = "Sticker Tint Panel",
        SelectCarButtonName = "Select Car Button", BuyButtonName = "Buy Button", InstallButtonName = "Install Button",
        InstalledMarkName = "Installed Mark", CloseButtonName = "Close Button", SaveButtonName = "Save Button";

    /// <summary>The side panels' width and their tallest height (from below the top bar to above the bottom bar).</summary>
    public const float SideWidth = 400f, SideHeight = 534f;

    /// <summary>Ranges of the tuning sliders: suspension travel in metres, the drift tendency limit.</summary>
    public const float SuspensionSliderMax = 0.4f, DriftSliderMax = 1f;

    /// <summary>
    /// Every side panel hangs from the same upper left point, so two active ones would cover each
    /// other; that is why each starts inactive. At the canvas's smallest height of 720, the offset
    /// of 90 and a SideHeight of 534 leave 96 at the bottom, 20 above the bottom bar's buttons,
    /// which end at 76.
    /// </summary>
    private static RectTransform SidePanel(Transform parent, string name, float height)
    {
        var panel = UiFactory.Image(parent, name, PanelColor, new Vector2(SideWidth, height));
        panel.rectTransform.Place(new Vector2(0f, 1f), new Vector2(SideWidth, height), new Vector2(20, -90));
        panel.gameObject.SetActive(false);
        return panel.rectTransform;
    }

    /// <summary>The side panels; returns the tuning panel for its button.</summary>
    private static GameObject BuildSidePanels(Transform side, Garage garage)
    {
        var carShop = SidePanel(side, CarShopPanelName, SideHeight);
        // The five indexed children get a holder of their own here, so the select button, the mark
        // and the close button can be added to the shop panel without shifting the indexes under
        // carDetails_Panel.
        var carDetails = UiFactory.CreateRect(carShop.transform, CarDetailsName);
        carDetails.Stretch();
        DetailChildren(carDetails.transform, SideHeight, "خریداری شده", "نصب", descriptionFont: 15f, buyY: 76f);
        garage.carDetails_Panel = carDetails.transform;
        var select = UiFactory.Button(carShop.transform, SelectCarButtonName, "انتخاب این ماشین", garage.SelectCar, 20f);
        ((Image)select.targetGraphic!).color = AccentButton;
        UiFactory.Box(select.GetComponent<RectTransform>()!, 140, 12, 244, 52);
        garage.selectCar_Button = select;
        // The mark takes exactly the select button's rectangle, so the two are alternatives: only
        // one of them can be shown at a time without overlap.
        var activeMark = UiFactory.Label(carShop.transform, "Active Car Mark", "ماشین فعلی شما", 20f, TextAnchor.MiddleCenter, color: new Color(0.5f, 0.9f, 0.55f, 1f));
        activeMark.raycastTarget = false;
        UiFactory.Box(activeMark.rectTransform, 140, 12, 244, 52);
        garage.activeCar_Mark = activeMark.gameObject;
        CloseButton(carShop.transform, carShop.gameObject);

        // The part and sticker panels pass themselves to DetailChildren with no holder between.
        // DetailChildren therefore has to run first on each, so that its children take indexes 0
        // to 4 and the close button and the note come after them.
        const float detailHeight = 420f;
        var partPanel = SidePanel(side, PartDetailsName, detailHeight);
        DetailChildren(partPanel.transform, detailHeight, "نصب شده", "نصب", descriptionFont: 18f, buyY: 76f);
        CloseButton(partPanel.transform, partPanel.gameObject);
        garage.shoppingDetails_Panel = partPanel.transform;

        var stickerPanel = SidePanel(side, StickerDetailsName, detailHeight);
        DetailChildren(stickerPanel.transform, detailHeight, "نصب شده", "نصب", descriptionFont: 18f, buyY: 76f);
        CloseButton(stickerPanel.transform, stickerPanel.gameObject);
        var note = UiFactory.Label(stickerPanel.transform, "Preview Note", "برچسب را روی ماشین ببین؛ با نصب می‌ماند.", 14f, TextAnchor.MiddleRight, color: SoftText);
        note.wrap = true;
        note.raycastTarget = false;
        UiFactory.Box(note.rectTransform, 140, 16, 244, 44);
        garage.stickerShopDetails_Panel = stickerPanel.transform;

        var tuning = BuildTuningPanel(side, garage);
        var body = BuildBodyPaintPanel(side, garage);
        var tint = BuildStickerTintPanel(side, garage);
        // The order here is plain creation order. A new side panel has to be added to this array
        // too, or the garage's list of side panels will not include it.
        garage.sidePanels = new[] { carShop.gameObject, partPanel.gameObject, stickerPanel.gameObject, tuning, body, tint };
        return tuning;
    }

    /// <summary>A detail panel's five children, in the order the garage reads them: 0 the description (its label
    /// first), 1 the name (its label first), 2 the buy button (its first child's first child the price), 3 the install
    /// button, 4 the "installed" mark.</summary>
    private static void DetailChildren(Transform panel, float height, string installedText, string installText, float descriptionFont, float buyY)
    {
        // Leaves a margin of 16 on both sides: 400 - 32 = 368.
        const float inner = SideWidth - 32f;
        var description = UiFactory.CreateRect(panel, "Description");
        // Works down from the top edge: a gap of 8, the name's 48 and another gap of 8. For a
        // height of 420 this gives 356, and with buyY = 76 the description runs from 140 to 356, a
        // height of 216. The name then fills 364 to 412, and the buy button ends at 132, 8 below
        // the description.
        float top = height - 8f - 48f - 8f;
        UiFactory.Box(description, 16, buyY + 64f, inner, top - buyY - 64f);
        ScrolledText.Build(description, descriptionFont, SoftText);

        var nameHolder = UiFactory.CreateRect(panel, "Name");
        UiFactory.Box(nameHolder, 16, height - 56f, inner, 48);
        var name = UiFactory.Label(nameHolder.transform, "Text", "", 24f, TextAnchor.MiddleRight);
        name.fontStyle = FontStyle.Bold;
        name.raycastTarget = false;

        var buyBack = UiFactory.Image(panel, BuyButtonName, AccentButton, new Vector2(inner, 56));
        UiFactory.Box(buyBack.rectTransform, 16, buyY, inner, 56);
        var buy = buyBack.gameObject.AddComponent<Button>();
        buy.targetGraphic = buyBack;
        // The holder is created before the caption so that it stays the buy button's first child,
        // which is where the price is looked up. It takes 60 percent of the width from the left,
        // while the caption is aligned to the right.
        var priceHolder = UiFactory.CreateRect(buyBack.transform, "Price Holder");
        UiFactory.Box(priceHolder, 12, 0, inner * 0.6f, 56);
        var price = UiFactory.Label(priceHolder.transform, "Price", "", 20f, TextAnchor.MiddleLeft, color: CoinColor);
        price.fontStyle = FontStyle.Bold;
        price.raycastTarget = false;
        var caption = UiFactory.Label(buyBack.transform, "Caption", "خرید", 22f, TextAnchor.MiddleRight);
        caption.fontStyle = FontStyle.Bold;
        caption.raycastTarget = false;
        caption.rectTransform.Stretch(0, 0, 16, 0);

        // The action is null, so this method binds nothing to the button; it has no Garage to
        // call.
        var install = UiFactory.Button(panel, InstallButtonName, installText, null, 22f);
        ((Image)install.targetGraphic!).color = new Color(0.16f, 0.55f, 0.32f, 1f);
        UiFactory.Box(install.GetComponent<RectTransform>()!, 16, buyY, inner, 56);

        var mark = UiFactory.Label(panel, InstalledMarkName, installedText, 22f, TextAnchor.MiddleCenter, color: new Color(0.5f, 0.9f, 0.55f, 1f));
        mark.raycastTarget = false;
        UiFactory.Box(mark.rectTransform, 16, buyY, inner, 56);

        // Buy, install and mark occupy the same rectangle and all start hidden, so whoever fills
        // the panel has to activate the one that fits the item's state.
        buyBack.gameObject.SetActive(false);
        install.gameObject.SetActive(false);
        mark.gameObject.SetActive(false);
    }

    /// <summary>
    /// Closing only deactivates the given object, so the panel and its controls stay alive for the
    /// next opening, and nothing is saved or reverted by this button. It covers x from 16 to 128,
    /// which leaves room for a second button from 140 on.
    /// </summary>
    private static Button CloseButton(Transform panel, GameObject closes)
    {
        var close = UiFactory.Button(panel, CloseButtonName, "بستن", () => closes.SetActive(false), 20f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 16, 12, 112, 52);
        return close;
    }

    /// <summary>A row with a caption on the right and a slider on the left, its value shown beside it.</summary>
    private static Slider SliderRow(Transform panel, string name, string caption, float y, float max, Action changed)
    {
        // The three columns run from the left: value 16 to 72, slider 76 to 246, caption 254 to
        // 384. The slider is 20 high in a row of 36, so its offset of 8 centres it.
        var label = UiFactory.Label(panel, name + " Caption", caption, 17f, TextAnchor.MiddleRight, color: SoftText);
        label.raycastTarget = false;
        UiFactory.Box(label.rectTransform, 254, y, 130, 36);
        var slider = UiFactory.Slider(panel, name, 0f, max, 0f);
        UiFactory.Box(slider.rectTransform, 76, y + 8, 170, 20);
        var value = UiFactory.Label(panel, name + " Value", "", 15f, TextAnchor.MiddleLeft, rightToLeft: false, color: SoftText);
        value.raycastTarget = false;
        UiFactory.Box(value.rectTransform, 16, y, 56, 36);
        value.gameObject.AddComponent<SliderValueLabel>().slider = slider;
        // The new value is dropped, so the handler has to read the slider itself through the
        // Garage field that the caller assigns from this method's result. The listener is attached
        // after the slider was created at 0, so creating it calls no handler.
        slider.onValueChanged.AddListener(_ => changed());
        return slider;
    }

    /// <summary>
    /// Rows stand 46 apart at 206, 160 and 114, the hint fills 72 to 106, and the button row ends
    /// at 64. Another row would need a greater height and all of these positions moved, since only
    /// the title is derived from the height.
    /// </summary>
    private static GameObject BuildTuningPanel(Transform side, Garage garage)
    {
        const float height = 330f;
        var panel = SidePanel(side, TuningPanelName, height);
        Title(panel.transform, "تنظیم فنربندی و دریفت", height - 50, SideWidth);
        garage.front_SuspensionDostance_Sider = SliderRow(panel.transform, "Front Suspension", "کورس فنر جلو", 206, SuspensionSliderMax, garage.OnFrontSuspensionDistanceChanged);
        garage.rare_SuspensionDostance_Sider = SliderRow(panel.transform, "Rear Suspension", "کورس فنر عقب", 160, SuspensionSliderMax, garage.OnRareSuspensionDistanceChanged);
        garage.driftTendency_Slider = SliderRow(panel.transform, "Drift Tendency", "میل به دریفت", 114, DriftSliderMax, garage.OnDriftTendencyChanged);
        var hint = UiFactory.Label(panel.transform, "Hint", "دریفت در سواری بعدی حس می‌شود.", 15f, TextAnchor.MiddleRight, color: SoftText);
        hint.raycastTarget = false;
        UiFactory.Box(hint.rectTransform, 16, 72, SideWidth - 32, 34);
        SaveButton(panel.transform, garage.SaveTuning);
        CloseButton(panel.transform, panel.gameObject);
        return panel.gameObject;
    }

    /// <summary>
    /// Sits in the bottom row beside the close button: 112 wide from 16 ends at 128, then a gap of
    /// 12, and this button runs from 140 to 384. It does not close the panel itself.
    /// </summary>
    private static void SaveButton(Transform panel, Action save)
    {
        var b = UiFactory.Button(panel, SaveButtonName, "ذخیره", save, 20f);
        ((Image)b.targetGraphic!).color = AccentButton;
        UiFactory.Box(b.GetComponent<RectTransform>()!, 140, 12, 244, 52);
    }

    /// <summary>
    /// Both paint panels save through the same garage.SaveCarMaterialChanges, so a change to that
    /// method affects body paint and sticker tint alike.
    /// </summary>
    private static GameObject BuildBodyPaintPanel(Transform side, Garage garage)
    {
        var panel = SidePanel(side, BodyPaintPanelName, SideHeight);
        var picker = UiFactory.ColorPicker(panel.transform, "Body Color Picker", showAlpha: false);
        UiFactory.Box(picker.rectTransform, 50, SideHeight - 8 - 270, 300, 270);
        garage.ColorPickerRef = picker;
        // Gives 212: the picker fills 256 to 526, then comes a gap of 8 and one row of 36. The
        // five rows step down by their own height to 68, only 4 above the button row that ends at
        // 64, so a sixth row does not fit.
        float y = SideHeight - 8 - 270 - 8 - 36;
        garage.metalicSlider = SliderRow(panel.transform, "Metallic", "فلزی", y, 1f, garage.OnMaterialMetalicChanged);
        garage.smoothnessSlider = SliderRow(panel.transform, "Smoothness", "براقی", y - 36, 1f, garage.OnMaterialSmoothnessChanged);
        garage.clearCoatStrengthSlider = SliderRow(panel.transform, "Clear Coat", "لاک رویه", y - 72, 1f, garage.OnMaterialClearCoatStrengthChanged);
        garage.clearCoatSmoothnessSlider = SliderRow(panel.transform, "Clear Coat Smoothness", "براقی لاک", y - 108, 1f, garage.OnMaterialClearCoatSmoothnessChanged);
        garage.frenselSlider = SliderRow(panel.transform, "Fresnel", "درخشش لبه", y - 144, 1f, garage.OnMaterialFrenselChanged);
        SaveButton(panel.transform, garage.SaveCarMaterialChanges);
        CloseButton(panel.transform, panel.gameObject);
        return panel.gameObject;
    }

    private static GameObject BuildStickerTintPanel(Transform side, Garage garage)
    {
        // The title fills 362 to 402 and the picker 88 to 358, which leaves 24 above the button
        // row. The picker's x of 50 centres its 300 in the panel's 400.
        const float height = 410f;
        var panel = SidePanel(side, StickerTintPanelName, height);
        Title(panel.transform, "رنگ برچسب", height - 48, SideWidth);
        var picker = UiFactory.ColorPicker(panel.transform, "Sticker Color Picker", showAlpha: false);
        UiFactory.Box(picker.rectTransform, 50, height - 52 - 270, 300, 270);
        garage.ColorStickerRef = picker;
        SaveButton(panel.transform, garage.SaveCarMaterialChanges);
        CloseButton(panel.transform, panel.gameObject);
        return panel.gameObject;
    }
}
