/*
 * Builds the screens of a player's first visit under the canvas root and hands each one to a
 * single Starter component, which lives on a GameObject of its own. BuildFirstRun only creates and
 * wires controls: the name buttons call back into Starter, and the help buttons call HelpPages. It
 * reads what earlier steps left behind, the car section's button and garage.playerName_Text, so it
 * has to run after the sections and the top bar are built. The cover is created last because later
 * siblings are drawn over earlier ones.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The garage's first-run flow: the cover shown while it decides, the name dialogue, the help pages,
// and the player's name in the top bar as the way to rename.
public static partial class GarageScene
{
    public const string StarterName = "Starter", SplashName = "Splash Screen", NameDialogueName = "Name Dialogue",
        NameFieldName = "Name Field", NameConfirmButtonName = "Confirm Name Button", HelpName = "Help",
        HelpNextButtonName = "Help Next Button";

    public const string NameQuestion = "به خیابان خوش آمدی! نامت چیست؟";

    /// <summary>The help pages shown once the first car is chosen.</summary>
    public static readonly string[] HelpTexts =
    {
        "این گاراژ توست. با «قبلی» و «بعدی» ماشین‌ها را ببین و با کشیدن موس دور ماشین بچرخ.",
        "بخش‌های سمت راست قطعه‌ها را می‌فروشند: موتور، ترمز، لاستیک و بقیه. هر قطعه را بخر و نصب کن.",
        "با «رنگ بدنه» و «تنظیم فنربندی» ماشینت را مال خودت کن. «سواری در شهر» تو را به خیابان می‌برد.",
    };

    private static void BuildFirstRun(Transform root, Garage garage)
    {
        var starter = new GameObject(StarterName).AddComponent<Starter>();
        // The search passes true so that buttons on inactive objects are found too, and it matches
        // by the name that BuildSections gave the car section's button. With no match
        // FirstOrDefault leaves the field null instead of throwing, so a renamed button would go
        // unnoticed here.
        starter.buyCarButton = root.gameObject.GetComponentsInChildren<Button>(true)
            .FirstOrDefault(b => b.name == SectionButtonName(CarParts.SelfList));

        // the name dialogue: no way out but a name
        var dialog = Dialog.Create(root, NameDialogueName, new Vector2(520, 250), panelColor: PanelColor);
        // Boxes in the 520 by 250 panel are measured from its lower left corner: the field's 60 +
        // 400 + 60 and the button's 145 + 230 + 145 both add up to 520, which centres them.
        var panel = dialog.panel!.transform;
        var question = UiFactory.Label(panel, "Text", NameQuestion, 23f, TextAnchor.MiddleCenter);
        question.raycastTarget = false;
        UiFactory.Box(question.rectTransform, 20, 180, 480, 50);
        var field = UiFactory.InputField(panel, NameFieldName, "نام خودت را بنویس", 22f);
        field.characterLimit = 24;
        UiFactory.Box(field.GetComponent<RectTransform>()!, 60, 100, 400, 56);
        var confirm = UiFactory.Button(panel, NameConfirmButtonName, "تأیید", starter.FillPlayerName, 21f);
        ((Image)confirm.targetGraphic!).color = AccentButton;
        UiFactory.Box(confirm.GetComponent<RectTransform>()!, 145, 20, 230, 56);
        starter.nameAsker_Dialuge = dialog.gameObject;
        starter.nameInputField = field;

        // the name in the top bar renames
        if (garage.playerName_Text is { } name)
        {
            // BuildTopBar switches this label's raycastTarget off, so it is turned on again here;
            // without that the label could not receive the click that the new Button waits for.
            name.raycastTarget = true;
            var rename = name.gameObject.AddComponent<Button>();
            rename.targetGraphic = name;
            rename.onClick.AddListener(starter.OpenChangeNameDialuge);
        }

        var help = UiFactory.CreateRect(root, HelpName);
        help.Stretch();
        var dim = help.gameObject.AddComponent<Image>();
        dim.color = Dialog.DefaultDim;
        // pages.Next is bound to the buttons inside the loop while the component's page array is
        // still unset. That works because Next runs on a click, after the array has been filled
        // below.
        var pages = help.gameObject.AddComponent<HelpPages>();
        var list = new List<GameObject>();
        for (int i = 0; i < HelpTexts.Length; i++)
        {
            var page = UiFactory.Image(help.transform, $"Help Page {i + 1}", PanelColor, new Vector2(600, 240));
            page.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 240));
            var text = UiFactory.Label(page.transform, "Text", HelpTexts[i], 21f, TextAnchor.MiddleCenter);
            text.wrap = true;
            text.raycastTarget = false;
            UiFactory.Box(text.rectTransform, 24, 86, 552, 134);
            var step = UiFactory.Label(page.transform, "Step", $"{i + 1}/{HelpTexts.Length}", 16f, TextAnchor.MiddleLeft, rightToLeft: false, color: SoftText);
            step.raycastTarget = false;
            UiFactory.Box(step.rectTransform, 24, 28, 80, 40);
            // With three texts, i = 2 is the last page: its step label reads "3/3" and its button
            // says it is understood instead of "next". Both buttons call the same Next, so only
            // the caption differs.
            bool last = i == HelpTexts.Length - 1;
            var next = UiFactory.Button(page.transform, HelpNextButtonName, last ? "فهمیدم" : "بعدی", pages.Next, 21f);
            ((Image)next.targetGraphic!).color = AccentButton;
            UiFactory.Box(next.GetComponent<RectTransform>()!, 370, 20, 206, 56);
            list.Add(page.gameObject);
        }
        pages.pages = list.ToArray();
        // The parent is hidden as a whole, and Starter receives that parent, not the single pages.
        help.gameObject.SetActive(false);
        starter.helpDialuges_Parent = help.gameObject;

        // the cover, over everything, until the flow has decided
        var splash = UiFactory.Panel(root, SplashName, new Color(0.05f, 0.055f, 0.07f, 1f));
        var title = UiFactory.Label(splash.transform, "Title", "خیابان", 96f, TextAnchor.MiddleCenter, color: new Color(1f, 0.83f, 0.42f, 1f));
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 140), new Vector2(0, 40));
        var welcome = UiFactory.Label(splash.transform, "Text", "گاراژ آماده می‌شود…", 24f, TextAnchor.MiddleCenter, color: SoftText);
        welcome.raycastTarget = false;
        welcome.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 44), new Vector2(0, -50));
        starter.splashScreen = splash.gameObject;
    }
}
