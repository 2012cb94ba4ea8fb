/*
 * Puts three toggles in one ToggleGroup and switches them by click and by assigning isOn, checking
 * the states after each step. It runs with allowSwitchOff false and true; the two runs differ just
 * in the last click, on a toggle that is already on.
 */
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// Toggles in a group: one on at a time, by the pointer and by code.
public class ToggleGroupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_one_on_turns_the_others_off_and_the_chosen_one_stays_unless_switching_off_is_allowed(bool allowOff)
    {
        var toggles = new List<Toggle>();
        ToggleGroup group = null!;
        using var ui = new UiScene(c =>
        {
            group = c.gameObject.AddComponent<ToggleGroup>();
            group.allowSwitchOff = allowOff;
            for (int i = 0; i < 3; i++)
            {
                var t = UiFactory.Toggle(c.transform, "Tab " + i, "برگه " + i, isOn: i == 0);
                // Places the toggles at y 100, 40 and -20, the canvas heights that the clicks
                // below aim at.
                t.GetComponent<RectTransform>()!.anchoredPosition = new System.Numerics.Vector2(0, 100 - 60 * i);
                t.group = group;
                toggles.Add(t);
            }
        });
        // Listeners are added after the scene is built, so switching during setup is not recorded.
        var offs = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            toggles[i].onValueChanged.AddListener(on => { if (!on) offs.Add(n); });
        }
        bool[] States() => toggles.Select(t => t.isOn).ToArray();

        ui.Click(UiScene.Screen(0, 40)); // tab 1
        Assert.Equal(new[] { false, true, false }, States());
        Assert.Equal(new[] { 0 }, offs); // the one turned off is told
        Assert.Same(toggles[1], group.active);

        toggles[2].isOn = true; // by code too
        Assert.Equal(new[] { false, false, true }, States());

        ui.Click(UiScene.Screen(0, -20)); // tab 2 again
        // Clicking the toggle that is on turns it off when allowOff is true and otherwise leaves
        // it on, hence !allowOff.
        Assert.Equal(new[] { false, false, !allowOff }, States());
    }
}
