using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Rendering;
using Khiaban.Engine.Typography;
using Khiaban.Engine.UI;
using Khiaban.Game;

namespace Khiaban.Content.Scenes;

// The ride's settings screen, opened from the button by the dashboard or from the pause menu: on the right the graphics
// (the six quality levels, the chosen one lit, with a line saying what it trades; a toggle per post-processing effect of
// the city; the pedestrian occlusion), on the left the sound (three volumes and the music player) and the steering
// control. Closing it saves the graphics and the volumes; a quality level is saved as soon as it is chosen.
public static partial class FreeRideScene
{
    public const string SettingsPanelName = "Settings Panel";
    public const string SettingsButtonName = "Settings Button";

    /// <summary>The quality levels' names on their buttons, lowest first.</summary>
    public static readonly string[] QualityNames = { "خیلی کم", "کم", "متوسط", "زیاد", "خیلی زیاد", "عالی" };

    /// <summary>What each quality level trades, lowest first (as the renderer's levels are set).</summary>
    public static readonly string[] QualityLines =
    {
        "تصویر با نیمی از وضوح، دید کوتاه و بی‌جلوه: سریع‌ترین، برای دستگاه‌های ضعیف",
        "وضوح کامل و دید تا دو سومِ راه؛ بی درخشش نورها و خمیدگی لنز",
        "وضوح کامل و دید تا افق؛ بی درخشش نورها، خمیدگی لنز و محوی حرکت",
        "درخشش نورها (با وضوح کم) و خمیدگی لنز هم؛ بی محوی حرکت",
        "همه‌ی جلوه‌ها، با درخششِ روشن‌تر و محوی حرکت",
        "همه‌ی جلوه‌ها با نرم‌ترین درخشش: سنگین‌ترین برای کارت گرافیک",
    };

    /// <summary>The city's post-processing effects the player may switch, with what each toggle says.</summary>
    public static readonly (string effect, string label)[] EffectToggles =
    {
        (nameof(Bloom), "درخشش نورها"),
        (nameof(LensDistortion), "خمیدگی لنز در سرعت"),
        (nameof(ColorGrading), "رنگ‌بندی تصویر"),
        (nameof(Vignette), "تیرگی لبه‌های تصویر"),
    };

    public static string QualityButtonName(int level) => $"Quality {level}";

    public static string EffectToggleName(string effect) => $"{effect} Toggle";

    private static readonly Color QualityChosen = new(0.13f, 0.45f, 0.85f, 1f);

    private static void BuildSettingsPanel(Transform root, GUM gum)
    {
        const float width = 960f, height = 620f, column = 440f, left = 20f, right = width - 20f - column;
        var dialog = Dialog.Create(root, SettingsPanelName, new Vector2(width, height), panelColor: PanelColor);
        var panel = dialog.panel!.transform;
        gum.settingsPanel = dialog.gameObject;
        DialogTitle(panel, "تنظیمات", 28f, 20, height - 58, width - 40, 44);

        // the graphics, on the right
        var caption = UiFactory.Label(panel, "Quality Caption", "کیفیت گرافیک", 20f, TextAnchor.MiddleRight);
        caption.fontStyle = FontStyle.Bold;
        caption.raycastTarget = false;
        UiFactory.Box(caption.rectTransform, right, height - 106, column, 36);
        var display = panel.gameObject.AddComponent<QualityChoiceDisplay>();
        display.normal = UiFactory.ButtonColor;
        display.chosen = QualityChosen;
        display.lines = QualityLines;
        int levels = QualityNames.Length;
        const float gap = 6f;
        float w = (column - gap * (levels - 1)) / levels;
        display.buttons = new Button[levels];
        for (int i = 0; i < levels; i++)
        {
            int level = i;
            var b = UiFactory.Button(panel, QualityButtonName(level), QualityNames[level], () =>
            {
                gum.SetGeneralQuality(level);
                gum.SaveGraphicSettings();
            }, 16f);
            // the lowest on the right, as Persian reads
            UiFactory.Box(b.GetComponent<RectTransform>()!, right + column - (i + 1) * w - i * gap, height - 158, w, 46);
            display.buttons[i] = b;
        }
        var line = UiFactory.Label(panel, "Quality Line", "", 16f, TextAnchor.UpperRight, color: new Color(0.78f, 0.8f, 0.85f, 1f));
        line.wrap = true;
        line.raycastTarget = false;
        UiFactory.Box(line.rectTransform, right, height - 222, column, 58);
        display.line = line;

        var effects = UiFactory.Label(panel, "Effects Caption", "جلوه‌های تصویر", 20f, TextAnchor.MiddleRight);
        effects.fontStyle = FontStyle.Bold;
        effects.raycastTarget = false;
        UiFactory.Box(effects.rectTransform, right, height - 266, column, 36);
        for (int i = 0; i < EffectToggles.Length; i++)
        {
            var (effect, label) = EffectToggles[i];
            var toggle = UiFactory.Toggle(panel, EffectToggleName(effect), label, isOn: true, fontSize: 18f);
            UiFactory.Box(toggle.GetComponent<RectTransform>()!, right, height - 310 - i * 44, column, 40);
            gum.settings.effectToggles.Add(new EffectToggle(effect, toggle));
        }
        var occlusion = UiFactory.Toggle(panel, "Occlusion Toggle", "پنهان کردن عابرانِ پشت ساختمان‌ها", fontSize: 18f);
        UiFactory.Box(occlusion.GetComponent<RectTransform>()!, right, height - 310 - EffectToggles.Length * 44 - 8, column, 40);
        gum.characterOcclusion = occlusion;

        // the sound and the steering, on the left
        var sound = SoundControls.MakeSoundMan(cityAmbience: true);
        SoundControls.Build(panel, sound, left, height - 76 - SoundControls.Height, column);
        var choice = UiFactory.Button(panel, "Steering Choice Button", SteeringNames[2], gum.ChooseNextSteering, 19f);
        UiFactory.Box(choice.GetComponent<RectTransform>()!, left, 90, column, 50);
        choice.gameObject.AddComponent<SteeringChoiceLabel>().Bind(gum, choice.GetComponentInChildren<Text>(true), SteeringNames);

        var close = UiFactory.Button(panel, "Close Button", "بستن", dialog.Hide, 22f);
        UiFactory.Box(close.GetComponent<RectTransform>()!, (width - 180) * 0.5f, 18, 180, 52);
        dialog.onClosed.AddListener(() =>
        {
            gum.SaveGraphicSettings();
            SoundMan.singleton?.SaveSliderValues();
        });

        var open = UiFactory.Button(root, SettingsButtonName, "تنظیمات", dialog.Show, 18f);
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(130, 52), new Vector2(340, -20));
    }
}
