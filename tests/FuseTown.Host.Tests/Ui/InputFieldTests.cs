/*
 * Checks text entry from focus to end of edit, mostly through simulated clicks and keys in a
 * loaded scene. A click focuses the field, typed characters change its text, and the label and
 * placeholder follow. Enter, a click elsewhere or hiding the field ends the edit. The field's
 * events feed a `ClickCounter`, whose `Edits`, `Ends` and `Count` show how often each was raised.
 */
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Ui;

public class InputFieldTests
{
    private const string Scene = """
        objects:
          - name: Handler
            components: [{type: ClickCounter}]
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: Name
                components:
                  - {type: RectTransform, sizeDelta: [400, 80]}
                  - {type: Image}
                  - type: InputField
                    characterLimit: 16
                    placeholder: {$ref: Canvas/Name/Placeholder}
                    onValueChanged: [{target: Handler, component: ClickCounter, call: Edited}]
                    onEndEdit: [{target: Handler, component: ClickCounter, call: Ended}]
                children:
                  - name: Placeholder
                    components: [{type: Text, text: "Your name"}]
                  - name: Text
                    components: [{type: Text}]
              - name: Ok
                components:
                  - {type: RectTransform, sizeDelta: [100, 100], anchoredPosition: [0, -200]}
                  - {type: Image}
                  - type: Button
                    shortcut: E
                    onClick: [{target: Handler, component: ClickCounter, call: Hit}]
        """;

    [Fact]
    public void Typing_goes_in_up_to_the_limit_backspace_removes_and_enter_ends_the_edit()
    {
        using var s = new UiTestScene(Scene);
        var field = s.Get<InputField>("Canvas/Name");
        var label = s.Get<Text>("Canvas/Name/Text");
        var placeholder = s.Get<Text>("Canvas/Name/Placeholder");
        Assert.True(placeholder.Enabled);

        s.Headless.ClickWidget("Canvas/Name");
        Assert.True(field.IsFocused && s.Events.TextInputActive);
        // The newline and tab are dropped and don't use up the limit. "Samthe Firecrack" is the
        // first 16 characters of what is left.
        s.Headless.TypeText("Sam\n\tthe Firecracker King");
        Assert.Equal(16, field.text.Length);
        Assert.Equal("Samthe Firecrack", field.text);
        Assert.Equal("Samthe Firecrack", label.text);
        Assert.False(placeholder.Enabled);

        // A shortcut letter typed into the field is text, not a button press.
        s.Headless.TapKey(Key.Backspace);
        s.Input.Type("e");
        // A real key press yields both a character and a key event, so both are sent in one frame.
        // The focused field must take the letter and keep the Ok button's shortcut from firing.
        s.Input.Tap(Key.E);
        s.Headless.RunFrames(1);
        // Backspace took the k and the typed e replaced it, which fits the limit of 16 again.
        Assert.Equal("Samthe Firecrace", field.text);
        Assert.Equal(0, s.Counter.Count);

        s.Headless.TapKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(1, s.Counter.Ends);
        // Three changes: the whole TypeText call counts once, then the backspace, then the letter
        // e.
        Assert.Equal(3, s.Counter.Edits);

        // With the focus gone the same key is a shortcut again and presses Ok.
        s.Headless.TapKey(Key.E);
        Assert.Equal(1, s.Counter.Count);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_and_an_emptied_field_shows_the_placeholder_again()
    {
        using var s = new UiTestScene(Scene);
        var field = s.Get<InputField>("Canvas/Name");
        s.Headless.ClickWidget("Canvas/Name");
        s.Headless.TypeText("Al");
        s.Headless.TapKey(Key.Backspace);
        s.Headless.TapKey(Key.Backspace);
        // One backspace more than there are characters: on an empty field it must do nothing.
        s.Headless.TapKey(Key.Backspace);
        Assert.Equal(string.Empty, field.text);
        Assert.True(s.Get<Text>("Canvas/Name/Placeholder").Enabled);

        s.Headless.ClickWidget("Canvas/Ok");
        Assert.False(field.IsFocused);
        // A single click does both jobs, ending the edit and pressing the button it landed on.
        Assert.Equal((1, 1), (s.Counter.Ends, s.Counter.Count));
    }

    [Fact]
    public void Text_set_by_code_shows_in_the_label_and_a_hidden_field_drops_the_keyboard()
    {
        using var s = new UiTestScene(Scene);
        var field = s.Get<InputField>("Canvas/Name");
        field.text = "Preset";
        s.Headless.RunFrames(1);
        Assert.Equal("Preset", s.Get<Text>("Canvas/Name/Text").text);

        s.Headless.ClickWidget("Canvas/Name");
        s.Headless.Find("Canvas/Name").SetActive(false);
        // The hidden field gives up its focus when the next frame runs, and this still counts as
        // an end of the edit.
        s.Headless.RunFrames(1);
        Assert.False(field.IsFocused);
        Assert.False(s.Events.TextInputActive);
        Assert.Equal(1, s.Counter.Ends);
    }

    [Fact]
    public void A_surrogate_pair_is_never_split_at_the_limit()
    {
        // The limit counts UTF-16 units, and this emoji takes two. With 2 of 3 used it doesn't
        // fit, and adding half of it would leave a broken character, so the text stays "ab".
        var field = new InputField { characterLimit = 3, text = "ab" };
        field.Append("\U0001F525");
        Assert.Equal("ab", field.text);
        field.characterLimit = 4;
        field.Append("\U0001F525");
        Assert.Equal("ab\U0001F525", field.text);
        // Backspace removes both halves of the pair at once, again leaving valid text.
        field.Backspace();
        Assert.Equal("ab", field.text);
    }
}
