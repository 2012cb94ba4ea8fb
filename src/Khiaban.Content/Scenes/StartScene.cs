using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

/// <summary>
/// The start scene: the player's profile is made here; the loading screen (the game's name, "loading",
/// a bar and its percentage) loads the garage in the background while the version check asks the game's
/// web server, whose update dialogues live here too.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const string CanvasName = "Loading Screen", BarName = "Loading Bar", BarFrameName = "Loading Bar Frame",
        PercentName = "Loading Percent", AskForUpdateName = "Ask For Update", ForceUpdateName = "Force Update",
        UpdateButtonName = "Update Button", LaterButtonName = "Later Button";

    /// <summary>The store's page of the game, opened by the update buttons.</summary>
    public const string StorePage = "https://" + GarageScene.StoreReviewHost + "/app?id=" + GarageScene.PackageIdentifier;

    public const string LoadingText = "در حال بارگذاری…";
    public const string AskForUpdateText = "نسخهٔ تازه‌ای از خیابان آمده است. به‌روزش می‌کنی؟";
    public const string ForceUpdateText = "این نسخهٔ خیابان دیگر بازی نمی‌شود. برای ادامه، بازی را به‌روز کن.";

    private static readonly Color Background = new(0.05f, 0.055f, 0.07f, 1f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        new GameObject(ObjectNames.PlayerData).AddComponent<PlayerData>();
        SavingNotice.Ensure();

        var canvas = UiFactory.CreateCanvas(CanvasName);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var root = canvas.transform;
        var back = UiFactory.Panel(root, "Background", Background);
        back.raycastTarget = false;

        var title = UiFactory.Label(root, "Title", "خیابان", 96f, TextAnchor.MiddleCenter, color: new Color(1f, 0.83f, 0.42f, 1f));
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 140), new Vector2(0, 110));
        var loading = UiFactory.Label(root, "Loading", LoadingText, 26f, TextAnchor.MiddleCenter, color: GarageScene.SoftText);
        loading.raycastTarget = false;
        loading.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 44), new Vector2(0, -10));

        // the bar: a frame that clips its fill, which slides in from the left
        var frame = UiFactory.Image(root, BarFrameName, new Color(1f, 1f, 1f, 0.12f), new Vector2(560, 16));
        frame.raycastTarget = false;
        frame.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 16), new Vector2(0, -60));
        frame.gameObject.AddComponent<RectMask>();
        var fill = UiFactory.Image(frame.transform, BarName, GarageScene.AccentButton, Vector2.Zero);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var percent = UiFactory.Label(root, PercentName, "0%", 20f, TextAnchor.MiddleCenter, rightToLeft: false, color: GarageScene.SoftText);
        percent.raycastTarget = false;
        percent.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 34), new Vector2(0, -92));
        // the word from the right, the number beside it left to right (a right-to-left line would turn 1.0 round)
        var word = UiFactory.Label(root, "Version", "نسخهٔ", 15f, TextAnchor.MiddleRight, color: GarageScene.SoftText);
        word.raycastTarget = false;
        word.rectTransform.Place(new Vector2(1f, 0f), new Vector2(60, 30), new Vector2(-16, 12));
        var number = UiFactory.Label(root, "Version Number", GameVersion.Text, 15f, TextAnchor.MiddleRight, rightToLeft: false, color: GarageScene.SoftText);
        number.raycastTarget = false;
        number.rectTransform.Place(new Vector2(1f, 0f), new Vector2(80, 30), new Vector2(-58, 12));

        var controller = new GameObject("Start");
        var loader = controller.AddComponent<SceneLoader>();
        loader.loadingBar = fill.rectTransform;
        loader.loadingText = percent;
        var vc = controller.AddComponent<VC>();
        vc.sceneLoader = loader;
        vc.askForUpdate_Dialuge = UpdateDialogue(root, AskForUpdateName, AskForUpdateText, vc, later: true);
        vc.forceUpdate_Dialuge = UpdateDialogue(root, ForceUpdateName, ForceUpdateText, vc, later: false);
    }

    /// <summary>A dialogue with its message, the update button and (when the game may go on) "later".</summary>
    private static GameObject UpdateDialogue(Transform root, string name, string message, VC vc, bool later)
    {
        var dialog = Dialog.Create(root, name, new Vector2(540, 230), panelColor: GarageScene.PanelColor);
        var panel = dialog.panel!.transform;
        var text = UiFactory.Label(panel, "Text", message, 22f, TextAnchor.MiddleCenter);
        text.wrap = true;
        text.raycastTarget = false;
        UiFactory.Box(text.rectTransform, 20, 90, 500, 120);
        var update = UiFactory.Button(panel, UpdateButtonName, "به‌روزرسانی", () => vc.OpenURL(StorePage), 21f);
        ((Image)update.targetGraphic!).color = GarageScene.AccentButton;
        if (later)
        {
            UiFactory.Box(update.GetComponent<RectTransform>()!, 290, 20, 230, 56);
            var next = UiFactory.Button(panel, LaterButtonName, "بعداً، بازی کن", vc.LoadGame, 21f);
            UiFactory.Box(next.GetComponent<RectTransform>()!, 20, 20, 230, 56);
        }
        else UiFactory.Box(update.GetComponent<RectTransform>()!, 155, 20, 230, 56);
        return dialog.gameObject;
    }
}
