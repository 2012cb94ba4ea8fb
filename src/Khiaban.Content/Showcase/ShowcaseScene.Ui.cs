/*
 * Lays out the showcase's canvas: a panel of controls, a colour picker and a list of buttons with
 * a label for the last one pressed. The controls act through callbacks, some of which write
 * engine-wide settings (the time scale and the fog) rather than anything on the canvas. Callbacks
 * that change a label capture a variable that is filled in later in the method.
 */
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Content;

public static partial class ShowcaseScene
{
    /// <summary>The showcase's panel: a Persian label with numbers, a button that counts its
    /// clicks, a slider that sets the camera's speed, a toggle, a colour picker for the boxes' tint and a scrolling list.</summary>
    static partial void BuildUi(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("Showcase UI");
        var root = canvas.transform;

        var panel = UiFactory.Image(root, "Panel", new Color(0.05f, 0.07f, 0.1f, 0.72f), new Vector2(420, 330));
        panel.rectTransform.Place(new Vector2(1, 1), new Vector2(420, 330), new Vector2(-20, -20), new Vector2(1, 1));
        var p = panel.transform;

        var title = UiFactory.Label(p, "Title", "خیابان: نمایش ابزارهای بازی", 26f);
        UiFactory.Box(title.rectTransform, 16, 280, 388, 40);

        var price = UiFactory.Label(p, "Price", "قیمت: 1500 سکه، نسخه 345.12", 20f);
        UiFactory.Box(price.rectTransform, 16, 244, 388, 32);
        var speed = UiFactory.Label(p, "Speed", "سرعت 124 KM/H", 20f);
        UiFactory.Box(speed.rectTransform, 16, 226, 388, 24);

        int clicks = 0;
        // Declared before the button because its callback captures the variable, not its value:
        // the label is assigned further down, and a click then finds it.
        Text? counter = null;
        var button = UiFactory.Button(p, "Count Button", "بزن!", () =>
        {
            clicks++;
            if (counter is not null) counter.text = "شمار کلیک: " + clicks.ToString(CultureInfo.InvariantCulture);
        }, 22f);
        UiFactory.Box(button.GetComponent<RectTransform>()!, 250, 176, 154, 44);
        counter = UiFactory.Label(p, "Clicks", "شمار کلیک: 0", 20f);
        UiFactory.Box(counter.rectTransform, 16, 176, 220, 44);

        var speedLabel = UiFactory.Label(p, "Speed Label", "سرعت دوربین", 20f);
        UiFactory.Box(speedLabel.rectTransform, 250, 136, 154, 36);
        var slider = UiFactory.Slider(p, "Camera Speed", 0f, 2f, 1f);
        UiFactory.Box(slider.GetComponent<RectTransform>()!, 16, 142, 220, 24);
        // Writes the global time scale, from 0 to 2 with 1 at the start, so whatever runs on
        // scaled time follows it, not the camera alone.
        slider.onValueChanged.AddListener(v => Time.timeScale = v);

        // Starts switched on to agree with the fog that Build3D has already turned on; change both
        // together.
        var toggle = UiFactory.Toggle(p, "Fog Toggle", "مه", true, 20f);
        UiFactory.Box(toggle.GetComponent<RectTransform>()!, 250, 86, 154, 36);
        toggle.onValueChanged.AddListener(on => Engine.Rendering.RenderSettings.fog = on);

        var picker = UiFactory.ColorPicker(root, "Tint Picker", showAlpha: false);
        picker.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(300, 270), new Vector2(-20, 20), new Vector2(1, 0));
        picker.SetColorWithoutNotify(new Color(0.9f, 0.35f, 0.2f));
        var pickButton = UiFactory.Button(p, "Pick Colour", "رنگ", () =>
        {
            if (picker.isOpen) picker.Close();
            else picker.Open();
        }, 20f);
        UiFactory.Box(pickButton.GetComponent<RectTransform>()!, 16, 86, 220, 36);
        // Open from the start, so the first press of the button above closes it.
        picker.Open();

        var list = UiFactory.ScrollView(root, "Scroll List", new Vector2(280, 240), new Color(0.05f, 0.07f, 0.1f, 0.72f));
        list.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(280, 240), new Vector2(20, -20), new Vector2(0, 1));
        Text? chosen = null;
        // Fourteen rows of 40 come to at least 560 units in a view 240 high, so there is something
        // to scroll.
        for (int i = 1; i <= 14; i++)
        {
            // Declared inside the loop so each row's callback keeps its own text; capturing i
            // instead would leave them all sharing its final value.
            string item = "مورد " + i.ToString(CultureInfo.InvariantCulture);
            var row = UiFactory.Button(list.content!.transform, "Item " + i, item, () =>
            {
                if (chosen is not null) chosen.text = "انتخاب: " + item;
            }, 20f);
            row.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, 40);
        }
        chosen = UiFactory.Label(root, "Chosen Item", "انتخاب: -", 20f);
        // The list's offset of 20, its height of 240 and a gap of 6 give 266, which puts the label
        // just under it.
        chosen.rectTransform.Place(new Vector2(0, 1), new Vector2(280, 32), new Vector2(20, -266), new Vector2(0, 1));
    }
}
