/*
 * Builds the right side of the garage, where the section buttons and the shop list of one section
 * occupy the same corner, and also the garage's message and rating dialogues. A section button
 * calls Garage with its list key, and the back button calls garage.CloseShopList. The rows of the
 * list are not created here: ShopElement is handed to Garage as the template for them, and its
 * child order has to match how they are read. The sections start visible and the list hidden.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The garage's right side: a button for each section of the car, and the shop list of one section.
public static partial class GarageScene
{
    /// <summary>
    /// ShoppingListName and the other names here are object names, not texts for the player.
    /// </summary>
    public const string ListsPanelName = "Lists Panel", ShoppingListName = "Shopping List", ShopBackButtonName = "Shop Back Button";

    /// <summary>The sections of a car, in the order of their buttons (the car itself first), and their titles.</summary>
    public static readonly (string list, string title)[] Sections =
    {
        (CarParts.SelfList, "ماشین"),
        ("Engine", "موتور"),
        ("Candle", "شمع"),
        ("Fuel Injection", "انژکتور"),
        ("Air Filter", "فیلتر هوا"),
        ("Crankshaft", "میل‌لنگ"),
        ("Automatic Transmission", "گیربکس اتوماتیک"),
        ("Gearbox", "جعبه‌دنده"),
        ("Differential", "دیفرانسیل"),
        ("Brake", "ترمز"),
        ("Suspension System", "سیستم تعلیق"),
        ("Tire", "لاستیک"),
        ("Aero Dynamic", "آیرودینامیک"),
        ("EngineSound", "صدای موتور"),
        ("Sticker", "برچسب"),
    };

    /// <summary>The sections and the shop list stand below the coins and the shop's ad row, clear of the bottom bar.</summary>
    public const float SectionsWidth = 330f, SectionsHeight = 480f;

    /// <summary>The name of a section's button.</summary>
    public static string SectionButtonName(string list) => "Section " + list;

    /// <summary>
    /// The offset of 156 leaves 8 below the ad row, which ends at 148. With SectionsHeight the area
    /// ends at 636 of a 720 high canvas, 8 above the bottom bar's buttons.
    /// </summary>
    private static void BuildSections(Transform root, Garage garage)
    {
        var topRight = new Vector2(1f, 1f);
        var offset = new Vector2(-20, -156);

        var lists = UiFactory.Image(root, ListsPanelName, PanelColor, new Vector2(SectionsWidth, SectionsHeight));
        const float w = 149f, h = 44f, gap = 8f;
        // Rounds up so that an odd last section still gets a row: 15 sections give 8 rows, and the
        // height becomes 54 + 8 * 52 + 4 = 474. A seventeenth section would make 9 rows and 526,
        // more than SectionsHeight, and the panel would reach into the bottom bar.
        int rows = (Sections.Length + 1) / 2;
        float height = 54f + rows * (h + gap) + 4f;
        lists.rectTransform.Place(topRight, new Vector2(SectionsWidth, height), offset);
        garage.listsPanel = lists.gameObject;
        Title(lists.transform, "بخش‌ها", height - 46, SectionsWidth, 40);
        for (int i = 0; i < Sections.Length; i++)
        {
            var (list, title) = Sections[i];
            // The car section opens the car shop and every other one passes its key to
            // LoadPartShopList. The variable is declared inside the loop body, so each lambda
            // keeps its own section's key.
            Action click = list == CarParts.SelfList ? garage.LoadCarShop : () => garage.LoadPartShopList(list);
            var b = UiFactory.Button(lists.transform, SectionButtonName(list), title, click, 18f);
            int row = i / 2, column = i % 2; // the first of each row on the right
            // Column 0 gets x = 330 - 12 - 149 = 169 and column 1 gets 12. Rows are counted from
            // the top while y is measured from the bottom, so row 0 stands at 376 and row 7 at 12.
            float x = SectionsWidth - 12f - w - column * (w + gap);
            float y = height - 54f - h - row * (h + gap);
            UiFactory.Box(b.GetComponent<RectTransform>()!, x, y, w, h);
        }

        // the shop list: its content four levels down (list, panel, frame, scroll view, content)
        var shopping = UiFactory.CreateRect(root, ShoppingListName);
        shopping.Place(topRight, new Vector2(SectionsWidth, SectionsHeight), offset);
        // Created before the title and the back button, so the background is drawn behind them and
        // keeps the first place among the children.
        var panel = UiFactory.Panel(shopping.transform, "Panel", PanelColor);
        var frame = UiFactory.CreateRect(panel.transform, "Frame");
        // The frame fills 72 to 428, between the back button, which ends at 62, and the title,
        // which starts at 432. The 124 in the scroll view's size is the same 72 + 52, so change
        // the two together.
        UiFactory.Box(frame, 10, 72, SectionsWidth - 20, SectionsHeight - 72 - 52);
        var view = UiFactory.ScrollView(frame.transform, "Scroll View", new Vector2(SectionsWidth - 20, SectionsHeight - 124), new Color(0f, 0f, 0f, 0.2f), 6f);
        view.GetComponent<RectTransform>()!.Stretch();
        view.content!.gameObject.GetComponent<VerticalLayout>()!.paddingTop = 4f;
        var shopTitle = UiFactory.Label(shopping.transform, "Title", "", 22f, TextAnchor.MiddleCenter);
        shopTitle.fontStyle = FontStyle.Bold;
        shopTitle.raycastTarget = false;
        UiFactory.Box(shopTitle.rectTransform, 16, SectionsHeight - 48, SectionsWidth - 32, 40);
        garage.shoppingTitle_Text = shopTitle;
        var back = UiFactory.Button(shopping.transform, ShopBackButtonName, "بازگشت به بخش‌ها", garage.CloseShopList, 19f);
        UiFactory.Box(back.GetComponent<RectTransform>()!, 10, 12, SectionsWidth - 20, 50);
        // The list shares its place with the sections panel and would cover it if it started
        // active.
        shopping.gameObject.SetActive(false);
        garage.shoppingList = shopping.transform;
        garage.purchasePart_ElementPrefab = ShopElement;
    }

    /// <summary>One element of the shop list: 0 its picture, 1 the part's name, 2 the price badge (price label first),
    /// 3 what the part does.</summary>
    public static readonly Template ShopElement = new("Shop Element", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        // The width of 310 equals that of the list's frame, so the two follow SectionsWidth
        // together.
        rt.sizeDelta = new Vector2(SectionsWidth - 20, 88);
        var back = root.AddComponent<Image>();
        back.color = new Color(0.16f, 0.18f, 0.23f, 1f);
        var button = root.AddComponent<Button>();
        button.targetGraphic = back;
        root.AddComponent<ShopPartDetails>();

        // The picture, labels and badge all have raycastTarget off, which leaves the pointer to
        // the row's back picture, the button's target graphic.
        var icon = UiFactory.Image(root.transform, "Icon", new Color(0.3f, 0.6f, 1f, 0.9f), new Vector2(6, 72));
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(6, 72), new Vector2(-8, 0));
        var name = UiFactory.Label(root.transform, "Name", "", 19f, TextAnchor.MiddleRight);
        name.fontStyle = FontStyle.Bold;
        name.raycastTarget = false;
        // The insets are left, bottom, right and top. The badge ends at 104, so the text starts at
        // 112. In the 88 high row the name takes 50 to 82 and the description 4 to 48.
        name.rectTransform.Stretch(112, 50, 22, 6);
        var badge = UiFactory.Image(root.transform, "Price Badge", new Color(0.05f, 0.06f, 0.08f, 0.9f), new Vector2(96, 36));
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(96, 36), new Vector2(8, 0));
        var price = UiFactory.Label(badge.transform, "Price", "", 17f, TextAnchor.MiddleCenter, rightToLeft: false, color: CoinColor);
        price.raycastTarget = false;
        // The badge starts hidden, but it still counts as child 2, so the description keeps index
        // 3.
        badge.gameObject.SetActive(false);
        var about = UiFactory.Label(root.transform, "About", "", 14f, TextAnchor.UpperRight, color: SoftText);
        about.wrap = true;
        about.raycastTarget = false;
        about.rectTransform.Stretch(112, 4, 22, 40);
    });

    /// <summary>
    /// Garage receives the dialogues' GameObjects, not the Dialog components.
    /// </summary>
    private static void BuildDialogues(Transform root, Garage garage)
    {
        garage.notEnoughMoney_Dialogue = MessageDialogue(root, "Not Enough Money", "سکه‌هایت برای این خرید کافی نیست.");
        garage.noActiveCar_Dialogue = MessageDialogue(root, "No Active Car", "برای سواری، اول یک ماشین بخر و آن را انتخاب کن.");

        // Unlike the message dialogues, this one does not set closeOnBackground. Both answers go
        // through RateGameStatus, with true for yes and false for no, and neither button hides the
        // dialogue itself.
        var rate = Dialog.Create(root, "Rate Us", new Vector2(520, 230), panelColor: PanelColor);
        var panel = rate.panel!.transform;
        var question = UiFactory.Label(panel, "Text", "از خیابان خوشت آمده؟ به بازی امتیاز بده و ۳۰۰ سکه هدیه بگیر.", 21f, TextAnchor.MiddleCenter);
        question.wrap = true;
        question.raycastTarget = false;
        UiFactory.Box(question.rectTransform, 20, 90, 480, 120);
        var yes = UiFactory.Button(panel, "Yes Button", "امتیاز می‌دهم", () => garage.RateGameStatus(true), 21f);
        ((Image)yes.targetGraphic!).color = AccentButton;
        UiFactory.Box(yes.GetComponent<RectTransform>()!, 270, 20, 230, 56);
        var no = UiFactory.Button(panel, "No Button", "نه، ممنون", () => garage.RateGameStatus(false), 21f);
        UiFactory.Box(no.GetComponent<RectTransform>()!, 20, 20, 230, 56);
        garage.rateUs_Dialuge = rate.gameObject;
    }

    /// <summary>
    /// Makes a notice with a single button and no result: the button and a click on the background
    /// both just dismiss it. The button is centred, as 150 + 180 + 150 = 480.
    /// </summary>
    private static GameObject MessageDialogue(Transform root, string name, string message)
    {
        var dialog = Dialog.Create(root, name, new Vector2(480, 210), panelColor: PanelColor);
        dialog.closeOnBackground = true;
        var panel = dialog.panel!.transform;
        var text = UiFactory.Label(panel, "Text", message, 21f, TextAnchor.MiddleCenter);
        text.wrap = true;
        text.raycastTarget = false;
        UiFactory.Box(text.rectTransform, 20, 86, 440, 104);
        var close = UiFactory.Button(panel, CloseButtonName, "باشه", dialog.Hide, 21f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 150, 20, 180, 54);
        return dialog.gameObject;
    }
}
