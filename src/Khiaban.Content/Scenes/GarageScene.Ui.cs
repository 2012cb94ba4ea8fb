/*
 * Assembles the whole garage screen on one canvas and fills the Garage fields through which the
 * running garage reaches its controls. BuildUi is the entry point and calls the other builders in
 * an order that matters: the side panels come before the bottom bar, which needs the tuning panel,
 * and the top bar and sections come before the first-run flow, which looks up the name label and a
 * section button. Controls that the car-only view hides are put into full-screen groups, while the
 * dialogues and the cover hang directly on the root above them. Clicks go back to the same Garage
 * instance.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The garage's screen: the top bar (coins, name, rate-us, car-only view), the car's name between
// previous and next, the bottom bar, and the roots of the side panels, the sections and the dialogues.
public static partial class GarageScene
{
    /// <summary>
    /// BuildFirstRun and the builders below use such names as object names; the captions shown to
    /// the player are given separately.
    /// </summary>
    public const string TopBarName = "Top Bar", CarBarName = "Car Bar", SidePanelsName = "Side Panels",
        SectionsName = "Sections", BottomBarName = "Bottom Bar", CarOnlyButtonName = "Car Only Button",
        PreviousButtonName = "Previous Car Button", NextButtonName = "Next Car Button",
        BodyPaintButtonName = "Body Paint Button", StickerTintButtonName = "Sticker Tint Button",
        TuningButtonName = "Tuning Button", RateUsButtonName = "Rate Us Button";

    /// <summary>
    /// Palette shared by all the garage's builders. The panel colour has an alpha of 0.9, so the
    /// scene shows through slightly, and the coin colour is taken from CoinBalance so that prices
    /// match the coin display.
    /// </summary>
    internal static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.9f);
    internal static readonly Color AccentButton = new(0.13f, 0.45f, 0.85f, 1f);
    internal static readonly Color CoinColor = CoinBalance.Gold;
    internal static readonly Color SoftText = new(0.78f, 0.8f, 0.85f, 1f);

    private static void BuildUi(Garage garage)
    {
        var canvas = UiFactory.CreateCanvas(CanvasName);
        // never smaller than 1280 × 720: a larger window of another shape adds room at the edges
        canvas.scaleMode = CanvasScaleMode.Expand;
        var root = canvas.transform;

        var top = Group(root, TopBarName);
        BuildTopBar(top, garage);
        var carBar = Group(root, CarBarName);
        BuildCarBar(carBar, garage);
        var side = Group(root, SidePanelsName);
        // The tuning panel is kept in a local because the garage's OpenTuningPanel takes it as an
        // argument, which the bottom bar's button supplies.
        var tuning = BuildSidePanels(side, garage);
        var sections = Group(root, SectionsName);
        BuildSections(sections, garage);
        var bottom = Group(root, BottomBarName);
        BuildBottomBar(bottom, garage, tuning);

        // the way back from the car-only view stays on screen
        var carOnly = UiFactory.Button(root, CarOnlyButtonName, "فقط ماشین", garage.HideAllUIs, 19f);
        carOnly.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(150, 52), new Vector2(20, -16));

        // Holds whole groups, so anything added inside one is hidden with it, including the sound
        // settings button placed in the bottom bar afterwards. A control put directly on the root
        // is not covered.
        garage.showCarOnly_Panels = new[] { top.gameObject, carBar.gameObject, side.gameObject, sections.gameObject, bottom.gameObject };
        BuildDialogues(root, garage);
        BuildSoundSettings(root, bottom);
        // Comes last so that its cover is drawn above everything built before it.
        BuildFirstRun(root, garage);
    }

    /// <summary>An empty full-screen group of controls (no picture, so it catches no pointer).</summary>
    private static Transform Group(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(parent, name);
        rt.Stretch();
        return rt.transform;
    }

    /// <summary>
    /// Stacked from the top at the right edge: the status box covers 16 to 100 and the ad button
    /// 104 to 148. The sections' offset of 156 relies on that end, so making this taller means
    /// moving them down.
    /// </summary>
    private static void BuildTopBar(Transform top, Garage garage)
    {
        var topRight = new Vector2(1f, 1f);
        var status = UiFactory.Image(top, "Status", PanelColor, new Vector2(300, 84));
        status.rectTransform.Place(topRight, new Vector2(300, 84), new Vector2(-20, -16));
        status.raycastTarget = false;
        garage.coins_Text = CoinBalance.Add(status.transform, "0", 28f, new Vector2(-14, -8), new Vector2(220, 40), new Vector2(-54, -4));
        var player = UiFactory.Label(status.transform, "Player Name", "", 20f, TextAnchor.MiddleRight, color: SoftText);
        // Starts without pointer input; BuildFirstRun turns it on when it makes the name
        // clickable.
        player.raycastTarget = false;
        player.rectTransform.Place(topRight, new Vector2(270, 34), new Vector2(-14, -46));
        garage.playerName_Text = player;

        // the shop's advertisement (coins for watching one) with its daily allowance: the views left and the
        // time to the refill, both laid out as written ("5 / 3", "3h:5m")
        var ad = UiFactory.Button(top, "Daily Ad Button", "تبلیغ ببین، سکه بگیر", null, 17f);
        ad.GetComponent<RectTransform>()!.Place(topRight, new Vector2(300, 44), new Vector2(-20, -104));
        // Fetched before the count and timer labels are added under the same button, so the search
        // can only meet the caption the factory made. Its left inset of 116 clears them: the count
        // covers 6 to 46 and the timer 48 to 112.
        ad.GetComponentInChildren<Text>()!.rectTransform.Stretch(116, 0, 8, 0);
        var count = UiFactory.Label(ad.transform, "Watch Count", "", 15f, TextAnchor.MiddleLeft, rightToLeft: false, color: CoinColor);
        count.raycastTarget = false;
        count.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(6, 0));
        var timer = UiFactory.Label(ad.transform, "Watch Timer", "", 15f, TextAnchor.MiddleLeft, rightToLeft: false, color: SoftText);
        timer.raycastTarget = false;
        timer.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(64, 40), new Vector2(48, 0));
        garage.dailyAdButton = ad;
        garage.dailyAdWatchCount_Text = count;
        garage.dailyAdWatchTimer_Text = timer;
        var refresh = UiFactory.Button(top, "Ad Timer Button", "به‌روزرسانی", null, 15f);
        // The ad button reaches 320 from the right edge, so 330 leaves a gap of 10 at the same
        // height.
        refresh.GetComponent<RectTransform>()!.Place(topRight, new Vector2(110, 44), new Vector2(-330, -104));
        garage.openShopAdTimer = refresh;

        var rate = UiFactory.Button(top, RateUsButtonName, "امتیاز بده", garage.OpenRateUsDialuge, 19f);
        // The car-only button on the root covers 20 to 170 from the left, so this one starts at
        // 180 to stand beside it.
        rate.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(150, 52), new Vector2(180, -16));
        garage.rateUs_Button = rate;
    }

    private static void BuildCarBar(Transform bar, Garage garage)
    {
        var topMiddle = new Vector2(0.5f, 1f);
        var back = UiFactory.Image(bar, "Car Name Back", PanelColor, new Vector2(340, 56));
        back.rectTransform.Place(topMiddle, new Vector2(340, 56), new Vector2(0, -16));
        back.raycastTarget = false;
        var name = UiFactory.Label(back.transform, "Car Name", "", 28f, TextAnchor.MiddleCenter);
        name.fontStyle = FontStyle.Bold;
        name.raycastTarget = false;
        garage.carName_Text = name;
        // Persian reads from the right: the previous model is on the right, the next on the left
        var previous = UiFactory.Button(bar, PreviousButtonName, "قبلی ›", () => garage.ChangeCar(-1), 20f);
        // The name box reaches 170 to each side of the middle. A button 120 wide centred at 240
        // starts at 180, leaving a gap of 10.
        previous.GetComponent<RectTransform>()!.Place(topMiddle, new Vector2(120, 56), new Vector2(240, -16));
        var next = UiFactory.Button(bar, NextButtonName, "‹ بعدی", () => garage.ChangeCar(1), 20f);
        next.GetComponent<RectTransform>()!.Place(topMiddle, new Vector2(120, 56), new Vector2(-240, -16));
    }

    /// <summary>
    /// The buttons are laid out from this table, so a new one needs only an entry and the row stays
    /// centred. There is little room left, though: at a width of 1280 the row starts 166 from the
    /// left edge, and the sound settings button in that corner ends at 150.
    /// </summary>
    private static void BuildBottomBar(Transform bar, Garage garage, GameObject tuning)
    {
        var items = new (string name, string label, float width, Action click, bool accent)[]
        {
            (RideButtonName, "سواری در شهر", 230f, garage.PlayStoryGame, true),
            (MultiplayerButtonName, "بازی چندنفره", 190f, garage.PlayOnlineGame, false),
            (BodyPaintButtonName, "رنگ بدنه", 160f, garage.OpenCarColorPanel, false),
            (StickerTintButtonName, "رنگ برچسب", 160f, garage.OpenCarStickerColorPanel, false),
            (TuningButtonName, "تنظیم فنربندی", 160f, () => garage.OpenTuningPanel(tuning), false),
        };
        const float gap = 12f;
        // The widths add up to 900 and the four gaps to 48, so the total is 948 and x starts at
        // 474, the row's right edge measured from the middle.
        float total = items.Sum(i => i.width) + gap * (items.Length - 1);
        float x = total * 0.5f; // from the right, as Persian reads
        foreach (var (name, label, width, click, accent) in items)
        {
            var b = UiFactory.Button(bar, name, label, click, 21f);
            if (accent) ((Image)b.targetGraphic!).color = AccentButton;
            // x is the button's right edge, so half the width is subtracted to get its centre: 474
            // - 115 = 359 for the first. Then x drops by 230 + 12 to 232, and the second is
            // centred at 232 - 95 = 137.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(width, 60), new Vector2(x - width * 0.5f, 16), new Vector2(0.5f, 0f));
            x -= width + gap;
        }
    }

    /// <summary>A title in bold across the top of a panel.</summary>
    private static Text Title(Transform panel, string text, float y, float width, float height = 40f)
    {
        var title = UiFactory.Label(panel, "Title", text, 24f, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        UiFactory.Box(title.rectTransform, 16, y, width - 32, height);
        return title;
    }
}
