/*
 * Checks how InputField filters, edits and submits text, with input taken from the fixture. Build
 * makes a field with a label, Focus taps it, and Type queues characters and keys and runs one
 * frame. Focus has to come before Type, because keyboard input goes to the focused field.
 */
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class InputFieldTests
{
    private static InputField Build(UiFixture f)
    {
        var field = f.Add<InputField>("Field", f.Root, 100, 100, 300, 40);
        field.SceneObject.AddComponent<Image>();
        var label = f.Add<Text>("Text", field.RectTransform, 0, 0, 300, 40);
        label.FontSize = 20;
        field.TextComponent = label;
        return field;
    }

    /// <summary>
    /// Taps (150, 120), which is inside the field that Build places, then runs one more frame
    /// before checking the focus.
    /// </summary>
    private static void Focus(UiFixture f, InputField field)
    {
        f.Frame(Touch(1, 150, 120, PointerPhase.Began));
        f.Frame(Touch(1, 150, 120, PointerPhase.Ended));
        f.Frame();
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// Nothing is cleared here, so the frame has to use up the queued input; otherwise earlier
    /// characters would be typed again on the next call.
    /// </summary>
    private static void Type(UiFixture f, string typed, params UiKey[] keys)
    {
        f.Input.Typed.AddRange(typed);
        foreach (var k in keys) f.Input.Keys.Add(k);
        f.Frame();
    }

    /// <summary>
    /// A limit of 0 means no limit. The limit counts UTF-16 units, so the emoji takes two: after
    /// "abc" it fits in 5 but is dropped whole at 4. Number types keep a minus only at the start
    /// and a single decimal point.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 5, "abcdefg", "abcde")]
    [InlineData(InputField.ContentType.Standard, 4, "abc\U0001F600", "abc")]
    [InlineData(InputField.ContentType.Standard, 5, "abc\U0001F600", "abc\U0001F600")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    [InlineData(InputField.ContentType.Pin, 0, "12ab3", "123")]
    [InlineData(InputField.ContentType.Name, 0, "john  smith", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    public void Typed_text_follows_the_content_type_and_the_character_limit(InputField.ContentType type, int limit, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = Build(f);
        field.Type = type;
        field.CharacterLimit = limit;
        Focus(f, field);
        Type(f, typed);
        Assert.Equal(expected, field.Text);

        // Text set from code must pass the same filter and limit as typed text, and this field
        // needs no focus for it.
        var programmatic = Build(f);
        programmatic.Type = type;
        programmatic.CharacterLimit = limit;
        programmatic.Text = typed;
        Assert.Equal(expected, programmatic.Text);
    }

    [Fact]
    public void Enter_ends_editing_then_submits_and_escape_restores_the_text()
    {
        using var f = new UiFixture();
        var field = Build(f);
        field.Text = "old";
        var log = new List<string>();
        field.OnValueChanged.AddListener(v => log.Add("change " + v));
        field.OnEndEdit.AddListener(v => log.Add("end " + v));
        field.OnSubmit.AddListener(v => log.Add("submit " + v));
        Focus(f, field);
        // The result "old!" shows that focusing leaves the caret at the end of the text.
        Type(f, "!");
        Type(f, "", UiKey.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "change old!", "end old!", "submit old!" }, log);

        log.Clear();
        Focus(f, field);
        Type(f, "xyz");
        // Escape goes back to the text held when editing began. It still raises the end event,
        // with the restored text, but no submit.
        Type(f, "", UiKey.Escape);
        Assert.Equal("old!", field.Text);
        Assert.Equal("end old!", log[^1]);
        Assert.DoesNotContain(log, l => l.StartsWith("submit", StringComparison.Ordinal));
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_whole_surrogate_pairs()
    {
        using var f = new UiFixture();
        var field = Build(f);
        field.Text = "a\U0001F600b";
        Focus(f, field);
        // Moves the caret from the end to just before "b", so Backspace meets the emoji and must
        // remove both of its units. Half a pair would be left behind otherwise.
        Type(f, "", UiKey.Left);
        Type(f, "", UiKey.Backspace);
        Assert.Equal("ab", field.Text);
        Type(f, "", UiKey.Home);
        Type(f, "X");
        Assert.Equal("Xab", field.Text);
        Assert.Equal(1, field.CaretPosition);
        Type(f, "", UiKey.Delete);
        Assert.Equal("Xb", field.Text);
        Assert.Equal("Xb", field.TextComponent!.Value);
    }

    [Fact]
    public void A_password_shows_masks_silent_sets_raise_nothing_and_a_disabled_field_takes_no_focus()
    {
        using var f = new UiFixture();
        var field = Build(f);
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);
        field.Type = InputField.ContentType.Password;
        field.SetTextWithoutNotify("se\U0001F600");
        Assert.Equal(0, changes);
        // The text has four UTF-16 units but three characters, and the mask shows one star for
        // each character.
        Assert.Equal("***", field.TextComponent!.Value);

        field.Interactable = false;
        f.Frame(Touch(1, 150, 120, PointerPhase.Began));
        f.Frame(Touch(1, 150, 120, PointerPhase.Ended));
        f.Frame();
        Assert.False(field.IsFocused);
    }
}
