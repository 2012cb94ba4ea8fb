using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The ride's own screen parts: the demo ride's banner (shown only in the demo, with the way on to the garage)
// and the driving tutorial, a dialogue with the keys that StoryGC opens on the first normal ride.
public static partial class FreeRideScene
{
    public const string DemoBannerName = "Demo Banner";
    public const string DemoBannerPanelName = "Demo Banner Panel";
    public const string TutorialName = "Driving Tutorial";

    /// <summary>The keys and what they do, in the order a new driver needs them.</summary>
    public static readonly (string keys, string action)[] DrivingKeys =
    {
        ("W", "گاز (یا کلید جهت‌نمای بالا)"),
        ("S", "ترمز و دنده عقب (یا جهت‌نمای پایین)"),
        ("A   D", "فرمان به چپ و راست (یا جهت‌نماهای چپ و راست)"),
        ("Space", "ترمز دستی؛ برای دریفت در پیچ‌ها"),
        ("Shift", "یک دنده بالاتر"),
        ("Ctrl", "یک دنده پایین‌تر"),
        ("N", "نیترو؛ در دریفت دوباره پر می‌شود"),
        ("O", "برگشتن به نزدیک‌ترین جاده"),
        ("K", "دوربین بعدی: پشت ماشین، چرخان دور ماشین، پشت فرمان"),
        ("Esc", "مکث: ادامه، تنظیمات، گاراژ یا خروج"),
    };

    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.96f);
    private static readonly Color KeyCapColor = new(0.9f, 0.9f, 0.86f, 1f);
    private static readonly Color KeyTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color BannerColor = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static readonly Color DemoAccent = new(1f, 0.78f, 0.2f, 1f);

    private static (GameObject demoBanner, GameObject tutorial) BuildRideUi()
    {
        var canvas = UiFactory.CreateCanvas(RideUiRoot, sortingOrder: 10);
        canvas.scaleMode = CanvasScaleMode.Expand;
        return (DemoBanner(canvas.transform), Tutorial(canvas.transform));
    }

    /// <summary>The demo's banner: a small strip at the top in the middle, under the HUD's top row and clear of the
    /// dashboard panel and the status strip, saying what this ride is, with a button that ends it in the garage and
    /// one that closes the banner. It is a canvas of its own below the HUD's, so every dialogue lies over it.</summary>
    private static GameObject DemoBanner(Transform rideUi)
    {
        var canvasObject = rideUi.gameObject.AddChild(DemoBannerName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = -1;
        canvas.scaleMode = CanvasScaleMode.Expand;
        _ = canvas.rectTransform;

        const float width = 420f, height = 60f;
        var banner = UiFactory.Image(canvasObject.transform, DemoBannerPanelName, BannerColor, new Vector2(width, height));
        banner.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(width, height), new Vector2(0, -84));
        banner.raycastTarget = false;
        var strip = UiFactory.Image(banner.transform, "Accent", DemoAccent, new Vector2(width, 4));
        strip.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(width, 4));
        strip.raycastTarget = false;

        var title = UiFactory.Label(banner.transform, "Title", "دور نمایشی", 24f, TextAnchor.MiddleRight, color: DemoAccent);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        UiFactory.Box(title.rectTransform, 230, 8, 176, 46);

        var garage = UiFactory.Button(banner.transform, "Garage Button", "رفتن به گاراژ", () => StoryGC.singleton?.BackToGarage(), 18f);
        UiFactory.Box(garage.GetComponent<RectTransform>()!, 64, 9, 160, 44);
        var close = UiFactory.Button(banner.transform, "Close Button", "×", () => canvasObject.SetActive(false), 24f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, 10, 9, 44, 44);

        canvasObject.SetActive(false);
        return canvasObject;
    }

    /// <summary>A dialogue over the ride: the title, one row a key (its key cap on the left, what it does on the right)
    /// and a button that closes it. Hidden until the ride shows it.</summary>
    private static GameObject Tutorial(Transform canvas)
    {
        const float width = 640f, rowHeight = 42f;
        float height = 156f + DrivingKeys.Length * rowHeight;
        var dialog = Dialog.Create(canvas, TutorialName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;

        DialogTitle(panel, "راهنمای رانندگی", 30f, 20, height - 60, width - 40, 46);

        for (int i = 0; i < DrivingKeys.Length; i++)
        {
            var (keys, action) = DrivingKeys[i];
            float y = height - 70 - (i + 1) * rowHeight;
            var row = UiFactory.CreateRect(panel, $"Row {i + 1}");
            UiFactory.Box(row, 24, y, width - 48, rowHeight - 6);
            var cap = UiFactory.Image(row.transform, "Key", KeyCapColor, Vector2.Zero);
            UiFactory.Box(cap.rectTransform, 0, 0, 150, rowHeight - 6);
            var key = UiFactory.Label(cap.transform, "Label", keys, 20f, TextAnchor.MiddleCenter, rightToLeft: false, color: KeyTextColor);
            key.fontStyle = FontStyle.Bold;
            var text = UiFactory.Label(row.transform, "Action", action, 21f);
            text.rectTransform.Stretch(170, 0, 0, 0);
        }

        var close = UiFactory.Button(panel, "Close Button", "فهمیدم", dialog.Hide, 22f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, (width - 200) * 0.5f, 18, 200, 52);
        return dialog.gameObject;
    }
}
