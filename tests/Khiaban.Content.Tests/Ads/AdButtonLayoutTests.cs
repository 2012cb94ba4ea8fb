/*
 * Measures the ad buttons' texts in a running garage and fuel pump, opened through an AdRig that
 * each test creates and disposes. CheckCaption writes every notice into a button's caption and
 * compares widths; the garage test also gives its two labels long texts and compares rectangles.
 * Misfits gather in a list asserted empty at the end, so one failure names them all.
 */
using Khiaban.Content.Tests.Scenes;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Ads;

/// <summary>What the ad buttons may say fits on them: every notice in the caption's room, and the garage's
/// count and countdown at their longest inside the button, clear of the caption and of each other.</summary>
public class AdButtonLayoutTests
{
    private static readonly string[] Notices =
    {
        Adman.PreparingText, Adman.NoServerText, Adman.TimedOutText, Adman.NoAdText, Adman.NotReadyText, Adman.NoAdsText,
    };

    private static Rect At(Graphic g) => FreeRideHudLayoutTests.ScreenRect(g.rectTransform);

    /// <summary>
    /// Half a unit of slack per edge: an inner xMin of 9.6 passes against an outer 10, 9.4 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private static void CheckCaption(Button button, List<string> problems)
    {
        var caption = button.GetComponentInChildren<Text>(true)!;
        float room = caption.rectTransform.rect.width;
        // Append takes the caption's current text before the loop overwrites it, so that text is
        // measured too and, coming last, is left in place.
        foreach (var text in Notices.Append(caption.text))
        {
            caption.text = text;
            if (caption.preferredWidth > room) problems.Add($"{button.name}: '{text}' is {caption.preferredWidth:0} wide in {room:0}");
        }
    }

    [Fact]
    public void The_garage_ad_buttons_texts_fit_and_its_count_and_countdown_stand_clear_of_the_caption()
    {
        using var rig = new AdRig();
        var g = rig.OpenGarage();
        var button = g.dailyAdButton!;
        var problems = new List<string>();
        CheckCaption(button, problems);

        var caption = button.GetComponentInChildren<Text>(true)!;
        var count = g.dailyAdWatchCount_Text!;
        var timer = g.dailyAdWatchTimer_Text!;
        // Set after OpenGarage has seen the count written, then ticked once before the rectangles
        // are read.
        count.text = "5 / 5";
        timer.text = "23h:59m";
        rig.t.Tick();
        var whole = FreeRideHudLayoutTests.ScreenRect(button.GetComponent<RectTransform>()!);
        foreach (var label in new[] { count, timer })
        {
            if (!Inside(At(label), whole)) problems.Add($"{label.name} {At(label)} is not inside the button {whole}");
            // A label's rect can lie inside the button while its text is wider than the rect, so
            // both are checked.
            if (label.preferredWidth > label.rectTransform.rect.width) problems.Add($"'{label.text}' is {label.preferredWidth:0} wide in {label.rectTransform.rect.width:0}");
            if (Layout.Overlap(At(label), At(caption))) problems.Add($"{label.name} {At(label)} lies over the caption {At(caption)}");
        }
        if (Layout.Overlap(At(count), At(timer))) problems.Add($"the count {At(count)} and the countdown {At(timer)} overlap");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_fuel_pumps_ad_button_fits_every_notice()
    {
        using var rig = new AdRig();
        var (_, gum, _) = rig.Ride();
        var problems = new List<string>();
        // Ride has already shown the pump's dialog and ticked a frame.
        CheckCaption(gum.fuelAdRewardButton!, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
