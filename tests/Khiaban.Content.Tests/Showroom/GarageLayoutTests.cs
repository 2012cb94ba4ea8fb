/*
 * Opens the real garage on a test device, brings up one panel or dialogue by clicks, and checks
 * what is then on the screen. The two layout theories set the window size before the scene is
 * opened, gather their findings in a list and assert once at the end, so that a failing case
 * reports them together. The other two tests read texts and listeners through the whole canvas and
 * work the closing buttons. The States table feeds the first theory, and the steps for opening,
 * clicking and finding come from GarageScreen.
 */
using Khiaban.Content.Scenes;
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;
using static Khiaban.Content.Tests.Showroom.GarageScreen;

namespace Khiaban.Content.Tests.Showroom;

/// <summary>The garage at the window shapes players have, with each of its panels open: every control on screen,
/// found on top at its middle, clear of every other control; every text Persian; every dialogue closable.</summary>
public class GarageLayoutTests
{
    /// <summary>The garage's states: which panel is open on the left, and whether a shop list is open on the right.</summary>
    private static readonly (string name, Action<TestDevice, Garage> open)[] States =
    {
        ("car panel", (t, g) => { }),
        ("part panel and shop list", (t, g) => { Click(t, GarageScene.SectionButtonName("Engine")); Click(t, ShopElements(g)[1]); }),
        ("sticker panel", (t, g) => { Click(t, GarageScene.SectionButtonName("Sticker")); Click(t, ShopElements(g)[1]); }),
        ("tuning", (t, g) => Click(t, GarageScene.TuningButtonName)),
        ("body paint", (t, g) => Click(t, GarageScene.BodyPaintButtonName)),
        ("sticker tint", (t, g) => Click(t, GarageScene.StickerTintButtonName)),
        ("bought car", (t, g) => { Click(t, g.carDetails_Panel!.GetChild(2).gameObject); }),
    };

    /// <summary>
    /// A case here goes through all seven States, opening the garage anew for each. The touch flag
    /// also decides how Click works: a one-finger tap when true, the mouse when false.
    /// </summary>
    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 768, true)]
    public void In_every_state_at_every_window_shape_each_control_is_on_screen_on_top_and_clear_of_the_others(int w, int h, bool touch)
    {
        // Findings are gathered instead of asserted on the spot, so one run names the faults of
        // all the states.
        var problems = new List<string>();
        foreach (var (state, open) in States)
        {
            // A new device for each state, disposed at the end of the turn, so that a panel opened
            // by one state is not still open in the next.
            using var t = new TestDevice(touch: touch);
            // The size has to be set before Open, since the scene is loaded and first laid out
            // there.
            UiSystem.For(t.device).SetScreenSize(w, h);
            var g = Open(t);
            open(t, g);
            t.Tick();
            // Only active objects with a Selectable count as controls, so pictures and plain texts
            // are not measured here.
            var controls = Layout.Walk(GarageCanvas).Where(o => o.activeInHierarchy && o.GetComponent<Selectable>() is not null).ToList();
            // With no controls the loops below would find nothing wrong and the test would pass,
            // so too short a list is itself a problem.
            if (controls.Count < 12) problems.Add($"{state}: only {controls.Count} controls");
            foreach (var c in controls)
            {
                var r = FreeRideHudLayoutTests.ScreenRect(c.GetComponent<RectTransform>()!);
                // Half a pixel of rounding is allowed at each edge: at a width of 800 a right edge
                // of 800.4 passes and one of 800.6 is reported.
                if (r.xMin < -0.5f || r.yMin < -0.5f || r.xMax > w + 0.5f || r.yMax > h + 0.5f)
                    problems.Add($"{state}: {c.name} at {r} is off the {w}×{h} screen");
                // A control's own child, such as its label, may be what the pointer finds.
                // Anything that is neither the control nor inside it is covering it.
                var top = UiHitTest.TopmostAt(r.center);
                if (top is null || (top != c && !Layout.IsAncestor(c, top)))
                    problems.Add($"{state}: {c.name}: the pointer at its middle finds {top?.name ?? "nothing"}");
            }
            // Starting j after i compares each pair once and never a control with itself: 12
            // controls make 66 pairs.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var (a, b) = (controls[i], controls[j]);
                    // A control nested in another has to lie over it, so such pairs are passed
                    // over.
                    if (Layout.IsAncestor(a, b) || Layout.IsAncestor(b, a)) continue;
                    var ra = FreeRideHudLayoutTests.ScreenRect(a.GetComponent<RectTransform>()!);
                    var rb = FreeRideHudLayoutTests.ScreenRect(b.GetComponent<RectTransform>()!);
                    if (Layout.Overlap(ra, rb)) problems.Add($"{state}: {a.name} {ra} overlaps {b.name} {rb}");
                }
        }
        Assert.True(problems.Count == 0, $"{w}×{h}{(touch ? " touch" : "")}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(800, 600, false)]
    [InlineData(1280, 720, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(2560, 1080, true)]
    public void The_sound_settings_at_every_window_shape_have_every_control_and_text_on_screen_on_top_and_clear_of_the_others(int w, int h, bool touch)
    {
        using var t = new TestDevice(touch: touch);
        UiSystem.For(t.device).SetScreenSize(w, h);
        Open(t);
        Click(t, GarageScene.SoundSettingsButtonName);
        t.Tick();
        // Only the settings object is handed over, so the garage's controls behind it are not
        // compared with those of the dialogue.
        var problems = Layout.Problems(Find(GarageScene.SoundSettingsName), w, h);
        Assert.True(problems.Count == 0, $"{w}×{h}{(touch ? " touch" : "")}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_text_of_the_garage_is_Persian_and_every_button_does_something()
    {
        using var t = new TestDevice();
        var g = Open(t);
        // Opening a section fills the shop list, which brings the names and descriptions of its
        // parts into the texts read below.
        Click(t, GarageScene.SectionButtonName("Engine"));
        // Passing true takes in closed panels as well. Strings without a letter, such as a bare
        // price, have no language to check and are dropped.
        var texts = GarageCanvas.GetComponentsInChildren<Text>(true).Select(x => x.text).Where(s => s.Any(char.IsLetter)).ToList();
        // Guards the next check, which an empty list of texts would pass.
        Assert.True(texts.Count > 40, $"{texts.Count} texts");
        // One character between U+0600 and U+06FF is enough, so a Persian sentence with a Latin
        // word in it is accepted.
        var latin = texts.Where(s => !s.Any(c => c >= '\u0600' && c <= '\u06FF')).ToList();
        Assert.True(latin.Count == 0, "not Persian: " + string.Join(" | ", latin));
        // the shop's ad button and the allowance refresh are on the screen
        Assert.True(g.dailyAdButton!.gameObject.activeInHierarchy);
        Assert.True(g.openShopAdTimer!.gameObject.activeInHierarchy);
        // Counts buttons without a listener, hidden ones included. The install and buy buttons are
        // left out by name, so a dead one among those is not reported here.
        var idle = GarageCanvas.GetComponentsInChildren<Button>(true)
            .Where(b => b.onClick.listenerCount == 0 && b.name != GarageScene.InstallButtonName && b.name != GarageScene.BuyButtonName)
            .Select(b => b.name).ToList();
        Assert.True(idle.Count == 0, "buttons that do nothing: " + string.Join(", ", idle));
    }

    [Fact]
    public void Every_dialogue_and_panel_closes_by_its_own_button()
    {
        using var t = new TestDevice();
        var g = Open(t);
        foreach (var dialogue in new[] { g.notEnoughMoney_Dialogue!, g.noActiveCar_Dialogue!, g.rateUs_Dialuge!, Find(GarageScene.SoundSettingsName) })
        {
            // Shown directly, without playing through what would bring each dialogue up; closing
            // it is what is tested.
            dialogue.GetComponent<Dialog>()!.Show();
            var buttons = dialogue.GetComponentsInChildren<Button>();
            // The button with the common close name is preferred. A dialogue without one is closed
            // by its first button, and one with no buttons makes First throw.
            var close = buttons.FirstOrDefault(b => b.name == GarageScene.CloseButtonName) ?? buttons.First();
            Click(t, close.gameObject);
            Assert.False(dialogue.activeSelf, dialogue.name);
        }
        foreach (var open in new[] { GarageScene.TuningButtonName, GarageScene.BodyPaintButtonName, GarageScene.StickerTintButtonName })
        {
            Click(t, open);
            // Single throws unless exactly one side panel is active, so this line also checks that
            // the panels do not stay open together.
            var panel = g.sidePanels.Single(p => p.activeSelf);
            // Searched under the open panel because several panels use the same close name, and a
            // search of the whole canvas would return the first of them.
            Click(t, Find(panel.transform, GarageScene.CloseButtonName));
            Assert.DoesNotContain(g.sidePanels, p => p.activeSelf);
        }
        // The car's own list is opened last. It is the parent of the detail panel that is switched
        // on and off and that holds the close button.
        Click(t, GarageScene.SectionButtonName(CarParts.SelfList));
        t.Tick();
        Assert.True(g.carDetails_Panel!.parent!.gameObject.activeSelf);
        Click(t, Find(g.carDetails_Panel.parent, GarageScene.CloseButtonName));
        Assert.False(g.carDetails_Panel.parent.gameObject.activeSelf);
    }
}
