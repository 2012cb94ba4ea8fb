using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The HUD's top strip and dialogues: the coins, the small fuel gauge and the nitrous bar beside the minimap, the respawn
// button by the dashboard, the fuel-pump dialogue with its shop and the "not enough coins" dialogue (the settings screen
// is FreeRideScene.HudSettings). Every dialogue has a close button.
public static partial class FreeRideScene
{
    public const string FuelPumpDialogueName = "Fuel Pump Dialogue";
    public const string NotEnoughMoneyName = "Not Enough Money";

    private static readonly Color StripColor = new(0.06f, 0.07f, 0.1f, 0.7f);

    /// <summary>The steps of the fuel shop's litre buttons, from the right.</summary>
    public static readonly int[] FuelShopSteps = { 5, 1, -1, -5 };

    private static void BuildStatusStrip(Transform root, GUM gum)
    {
        // coins and fuel, just left of the minimap
        var topRight = new Vector2(1f, 1f);
        var strip = UiFactory.Image(root, "Status", StripColor, new Vector2(170, 124));
        strip.rectTransform.Place(topRight, new Vector2(170, 124), new Vector2(-256, -20));
        strip.raycastTarget = false;

        gum.coin_Text = CoinBalance.Add(strip.transform, "", 26f, new Vector2(-12, -10), new Vector2(110, 34), new Vector2(-50, -8));

        // the fuel bar: as long as the tank is full, coloured green to red
        gum.smallFuelStatus = FilledBar(StatusRow(strip.transform, "Small Fuel Back", "سوخت", -52f).transform, "Small Fuel Status", GUM.FuelColor(1f));
        var nitrous = FilledBar(StatusRow(strip.transform, "Nitrous Back", "نیترو", -86f).transform, "Nitrous Bar", new Color(0.3f, 0.75f, 1f, 1f));
        strip.gameObject.AddComponent<NitrousGauge>().bar = nitrous;

        // beside the dashboard button: put the car back on the road, and the settings
        var topLeft = new Vector2(0f, 1f);
        var respawn = UiFactory.Button(root, "Respawn Button", "برگشت به جاده", gum.Respawn, 18f);
        respawn.GetComponent<RectTransform>()!.Place(topLeft, new Vector2(150, 52), new Vector2(180, -20));
    }

    /// <summary>The fuel pump: the car's consumption and tank figures, the tank bar, and the shop that sells litres.</summary>
    private static void BuildFuelPumpDialogue(Transform root, GUM gum)
    {
        const float width = 620f, height = 440f;
        var dialog = Dialog.Create(root, FuelPumpDialogueName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        gum.fuelPompDialuge = dialog.gameObject;

        DialogTitle(panel, "پمپ بنزین", 30f, 20, height - 62, width - 40, 48);

        // the tank first, then what the car burns; three lines each, the full width
        var tank = UiFactory.Label(panel, "Fuel Tank Status", "", 19f, TextAnchor.UpperRight);
        UiFactory.Box(tank.rectTransform, 20, 290, width - 40, 84);
        gum.fuelTankStatus = tank;
        var burning = UiFactory.Label(panel, "Fuel Burning Status", "", 19f, TextAnchor.UpperRight, color: new Color(0.78f, 0.8f, 0.84f, 1f));
        UiFactory.Box(burning.rectTransform, 20, 202, width - 40, 84);
        gum.fuelBurningStatus = burning;

        var barBack = UiFactory.Image(panel, "Tank Bar Back", new Color(0.2f, 0.21f, 0.25f, 1f), Vector2.Zero);
        UiFactory.Box(barBack.rectTransform, 20, 170, width - 40, 22);
        gum.fuelTankStatus_Bar = FilledBar(barBack.transform, "Fuel Tank Bar", GUM.FuelColor(1f));

        // the shop: litres, their steps, the price per litre and the buy button
        var shopCaption = UiFactory.Label(panel, "Shop Caption", $"خرید سوخت (هر لیتر {FuelPriceText()} سکه)", 19f);
        UiFactory.Box(shopCaption.rectTransform, 20, 124, width - 40, 34);
        var liters = UiFactory.Label(panel, "Fuel Shop Liters", "0", 30f, TextAnchor.MiddleCenter, rightToLeft: false);
        liters.fontStyle = FontStyle.Bold;
        UiFactory.Box(liters.rectTransform, 260, 76, 100, 46);
        gum.fuelShopLiters = liters;
        for (int i = 0; i < FuelShopSteps.Length; i++)
        {
            int step = FuelShopSteps[i];
            string label = step > 0 ? $"+{step}" : $"−{-step}";
            var b = UiFactory.Button(panel, $"Liters {label}", label, () => gum.ChangeFuelShopLiters(step), 22f);
            b.GetComponentInChildren<Text>(true)!.rightToLeft = false;   // the sign stays in front of the number
            float x = i < 2 ? 480f - i * 100f : 120f - (i - 2) * 100f;
            UiFactory.Box(b.GetComponent<RectTransform>()!, x + 10f, 76, 80, 46);
        }

        var buy = UiFactory.Button(panel, "Buy Button", "خرید", gum.BuyFuels, 22f);
        UiFactory.Box(buy.GetComponent<RectTransform>()!, width - 20 - 180, 16, 180, 52);
        var ad = UiFactory.Button(panel, "Fuel Ad Button", "تبلیغ ببین، ۲ لیتر بگیر", null, 17f);
        UiFactory.Box(ad.GetComponent<RectTransform>()!, 220, 16, 180, 52);
        gum.fuelAdRewardButton = ad;
        var close = UiFactory.Button(panel, "Close Button", "بستن", dialog.Hide, 22f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 20, 16, 180, 52);
    }

    private static string FuelPriceText() =>
        (PlayerData.self?.fuelPrice ?? PlayerData.DefaultFuelPrice).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void BuildNotEnoughMoneyDialogue(Transform root, GUM gum)
    {
        var dialog = Dialog.Create(root, NotEnoughMoneyName, new Vector2(460, 200), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        var text = UiFactory.Label(panel, "Text", "سکه‌هایت برای این خرید کافی نیست.", 22f, TextAnchor.MiddleCenter);
        UiFactory.Box(text.rectTransform, 20, 90, 420, 80);
        var close = UiFactory.Button(panel, "Close Button", "بستن", dialog.Hide, 22f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 140, 18, 180, 52);
        // it opens over the fuel pump: draw it last
        gum.notEnoughMoney_Dialuge = dialog.gameObject;
    }

    /// <summary>The marker copied for every minimap mark: a small disc, hidden; the HUD colours each copy.</summary>
    private static Image BuildMarkerTemplate(Transform root)
    {
        var marker = UiFactory.Image(root, "Minimap Marker", Color.white, new Vector2(18, 18), Sprite.Circle(32));
        marker.raycastTarget = false;
        var rim = UiFactory.Image(marker.transform, "Rim", new Color(0f, 0f, 0f, 0.8f), new Vector2(18, 18), Sprite.Ring(32, 4));
        rim.raycastTarget = false;
        marker.gameObject.SetActive(false);
        return marker;
    }

    /// <summary>A row of the status strip: its caption on the right and a bar (grey until coloured) to its left,
    /// <paramref name="top"/> pixels from the strip's top.</summary>
    private static Image StatusRow(Transform strip, string name, string caption, float top)
    {
        var topRight = new Vector2(1f, 1f);
        var label = UiFactory.Label(strip, name + " Caption", caption, 18f, TextAnchor.MiddleRight);
        label.raycastTarget = false;
        label.rectTransform.Place(topRight, new Vector2(60, 30), new Vector2(-12, top));
        var bar = UiFactory.Image(strip, name, new Color(0.2f, 0.21f, 0.25f, 1f), new Vector2(80, 16));
        bar.raycastTarget = false;
        bar.rectTransform.Place(topRight, new Vector2(80, 16), new Vector2(-80, top - 7f));
        return bar;
    }

    /// <summary>A bar filling its parent from the right (the way the HUD reads) by its fill amount.</summary>
    private static Image FilledBar(Transform parent, string name, Color color)
    {
        var bar = UiFactory.Image(parent, name, color, Vector2.Zero);
        bar.raycastTarget = false;
        bar.rectTransform.Stretch();
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 1;
        return bar;
    }
}
