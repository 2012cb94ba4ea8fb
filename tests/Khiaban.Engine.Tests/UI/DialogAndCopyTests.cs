/*
 * Checks two kinds of separation in a live scene: an open dialogue from the controls beneath it,
 * and an instantiated button from its source. Both tests count handler calls after simulated
 * clicks, so a click that reaches the wrong object shows up as a wrong count.
 */
using System.Numerics;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// The dialogue helper keeps the pointer off what lies beneath; copied controls are their own.
public class DialogAndCopyTests
{
    [Fact]
    public void An_open_dialogue_blocks_the_hud_beneath_and_closes_on_its_background_not_its_panel()
    {
        Button respawn = null!;
        Dialog fuel = null!;
        int respawns = 0, closed = 0;
        using var ui = new UiScene(c =>
        {
            respawn = UiFactory.Button(c.transform, "Respawn", "بازگشت به جاده", () => respawns++);
            respawn.rectTransform.anchoredPosition = new Vector2(-400, 0);
            fuel = Dialog.Create(c.transform, "Fuel Pump", new Vector2(500, 300));
            fuel.closeOnBackground = true;
            fuel.onClosed.AddListener(() => closed++);
        });
        // The panel covers x from -250 to 250, so this point is outside it: on the button while
        // the dialogue is closed, on the background while it is open.
        var behind = UiScene.Screen(-400, 0);
        ui.Click(behind);
        Assert.Equal(1, respawns);

        fuel.Show();
        ui.Click(UiScene.Screen(0, 0)); // on the panel
        Assert.True(fuel.isOpen);
        ui.Click(behind);               // on the dim background over the button
        // The click that closes the dialogue is used up by it and must not also press the button.
        Assert.Equal(1, respawns);
        Assert.False(fuel.isOpen);
        Assert.Equal(1, closed);
        ui.Click(behind);
        Assert.Equal(2, respawns);
    }

    [Fact]
    public void A_copied_button_has_its_own_handlers_label_and_state()
    {
        Button original = null!;
        int a = 0, b = 0;
        using var ui = new UiScene(c => original = UiFactory.Button(c.transform, "Server", "میزبان ۱", () => a++));
        // The copy starts at the same place as its source, so it is moved down before clicking.
        var copy = EngineObject.Instantiate(original.gameObject, ui.root).GetComponent<Button>()!;
        copy.rectTransform.anchoredPosition = new Vector2(0, -100);
        copy.onClick.RemoveAllListeners();
        copy.onClick.AddListener(() => b++);
        // The qualified name is needed because plain Text would mean the sibling test namespace.
        copy.GetComponentInChildren<Engine.UI.Text>()!.text = "میزبان ۲";
        ui.Tick();

        ui.Click(UiScene.Screen(0, 0));
        ui.Click(UiScene.Screen(0, -100));
        // With a shared event, clearing the copy's handlers would clear the source's too and give
        // (0, 2).
        Assert.Equal((1, 1), (a, b));
        Assert.Equal("میزبان ۱", original.GetComponentInChildren<Engine.UI.Text>()!.text);
        // References inside the copied object must point to the copy's own components, or state
        // colours would tint the source.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }
}
