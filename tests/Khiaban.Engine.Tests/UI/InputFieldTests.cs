/*
 * Drives one InputField through simulated keys and clicks, then checks its text, caret, focus and
 * events. Input is queued on ui.t.input and takes effect when a frame is ticked, so each step is
 * followed by a tick before its result is read. A shared journal keeps submit and end events in
 * the order they fire.
 */
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// The text field: focus by a press, typing Persian and Latin at the caret, backspace, submit.
public class InputFieldTests
{
    /// <summary>
    /// Both listeners write to one journal, so a test can check the order between the two events as
    /// well as their text. The caller disposes the scene.
    /// </summary>
    private static (UiScene ui, InputField field, List<string> journal) NameField()
    {
        InputField field = null!;
        var journal = new List<string>();
        var ui = new UiScene(c =>
        {
            field = UiFactory.InputField(c.transform, "Player Name", "نام خود را بنویسید");
            field.onSubmit.AddListener(s => journal.Add("submit " + s));
            field.onEndEdit.AddListener(s => journal.Add("end " + s));
        });
        return (ui, field, journal);
    }

    [Fact]
    public void Typed_persian_and_latin_go_in_at_the_caret_and_backspace_takes_the_last_one()
    {
        var (ui, field, journal) = NameField();
        using (ui)
        {
            ui.t.input.Type("علی"); // not focused yet: ignored
            ui.Tick();
            Assert.Equal("", field.text);

            ui.Click(UiScene.Screen(0, 0));
            Assert.True(field.isFocused);
            ui.t.input.Type("علی");
            ui.Tick();
            // The tab is typed along with the text but must not end up in it.
            ui.t.input.Type(" Ali7\t");
            ui.Tick();
            Assert.Equal("علی Ali7", field.text);
            Assert.Equal("علی Ali7", field.textComponent!.text);
            Assert.False(field.placeholder!.enabled);

            ui.t.input.Tap(KeyCode.Backspace);
            ui.Tick();
            Assert.Equal("علی Ali", field.text);
            // Home puts the caret at 0, so the five typed characters, four letters and a space, go
            // in front and leave the caret at 5.
            ui.t.input.Tap(KeyCode.Home);
            ui.Tick();
            ui.t.input.Type("آقای ");
            ui.Tick();
            Assert.Equal("آقای علی Ali", field.text);
            Assert.Equal(5, field.caretPosition);

            // Return submits and also ends the edit; submit has to be reported first.
            ui.t.input.Tap(KeyCode.Return);
            ui.Tick();
            Assert.False(field.isFocused);
            Assert.Equal(new[] { "submit آقای علی Ali", "end آقای علی Ali" }, journal);
        }
    }

    [Fact]
    public void A_held_backspace_repeats_and_a_press_elsewhere_ends_the_edit_without_submitting()
    {
        var (ui, field, journal) = NameField();
        using (ui)
        {
            ui.Click(UiScene.Screen(0, 0));
            ui.t.input.Type("1234567890");
            ui.Tick();
            // Ten characters lose one on the first frame, leaving 9. The hold then adds one or two
            // repeats, so 8 or 7 remain; the range allows for where the frame boundary falls.
            ui.t.input.Press(KeyCode.Backspace);
            ui.t.Tick(1, 0.02f);                   // one at once
            ui.t.Tick(25, 0.02f);                  // 0.5 s: past the delay, then one every 0.05 s
            ui.t.input.Release(KeyCode.Backspace);
            ui.Tick();
            Assert.InRange(field.text.Length, 7, 8);

            ui.Click(UiScene.Screen(500, 300));
            Assert.False(field.isFocused);
            Assert.Equal(new[] { "end " + field.text }, journal);
        }
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_code()
    {
        var (ui, field, _) = NameField();
        using (ui)
        {
            // Assigning nine characters keeps the first four. The field is then full, so typing
            // after activation changes nothing.
            field.characterLimit = 4;
            field.text = "خودروی من";
            Assert.Equal("خودر", field.text);
            field.ActivateInputField();
            ui.t.input.Type("xyz");
            ui.Tick();
            Assert.Equal("خودر", field.text);
        }
    }
}
