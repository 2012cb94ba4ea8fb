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
        ("K", "عوض کردن دوربین"),
        ("O", "برگشتن به نزدیک‌ترین جاده"),
    };

    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.96f);
    private static readonly Color KeyCapColor = new(0.9f, 0.9f, 0.86f, 1f);
    private static readonly Color KeyTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color BannerColor = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static readonly Color DemoAccent = new(1f, 0.78f, 0.2f, 1f);

    private static (GameObject demoBanner, GameObject tutorial) BuildRideUi()
    {
        var canvas = UiFactory.CreateCanvas(RideUiRoot, sortingOrder: 10);
        return (DemoBanner(canvas.transform), Tutorial(canvas.transform));
    }

    /// <summary>The demo's banner below the HUD's top row: what this ride is, and a button that ends it in the garage.</summary>
    private static GameObject DemoBanner(Transform canvas)
    {
        var banner = UiFactory.Image(canvas, DemoBannerName, BannerColor, new Vector2(760, 96));
        // under the HUD's top row (its buttons, the coins and gauges), clear of the minimap
        banner.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760, 96), new Vector2(-20, -158));
        banner.raycastTarget = false;
        var strip = UiFactory.Image(banner.transform, "Accent", DemoAccent, new Vector2(760, 5));
        strip.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760, 5));
        strip.raycastTarget = false;

        var title = UiFactory.Label(banner.transform, "Title", "دور نمایشی", 30f, TextAnchor.MiddleRight, color: DemoAccent);
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        UiFactory.Box(title.rectTransform, 210, 50, 530, 42);
        var hint = UiFactory.Label(banner.transform, "Hint", "این ماشین فقط برای همین دور است؛ در گاراژ ماشین خودت را بخر و بران.", 18f);
        hint.raycastTarget = false;
        UiFactory.Box(hint.rectTransform, 210, 12, 530, 36);

        var garage = UiFactory.Button(banner.transform, "Garage Button", "رفتن به گاراژ", () => StoryGC.singleton?.BackToGarage(), 20f);
        UiFactory.Box(garage.GetComponent<RectTransform>()!, 18, 20, 176, 56);

        banner.gameObject.SetActive(false);
        return banner.gameObject;
    }

    /// <summary>A dialogue over the ride: the title, one row a key (its key cap on the left, what it does on the right)
    /// and a button that closes it. Hidden until the ride shows it.</summary>
    private static GameObject Tutorial(Transform canvas)
    {
        const float width = 640f, rowHeight = 42f;
        float height = 156f + DrivingKeys.Length * rowHeight;
        var dialog = Dialog.Create(canvas, TutorialName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;

        var title = UiFactory.Label(panel, "Title", "راهنمای رانندگی", 30f, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        UiFactory.Box(title.rectTransform, 20, height - 60, width - 40, 46);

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
