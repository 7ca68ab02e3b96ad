/*
 * Checks that UiPath resolves slash-separated names exactly as written, and that a failed Find
 * says how far the path got while TryFind just returns false.
 */
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class UiPathTests
{
    /// <summary>
    /// Builds two siblings whose names differ only by a trailing blank. Only the one with the blank
    /// has children, and its panel is inactive, so a lookup that trimmed names or skipped inactive
    /// objects would miss the title.
    /// </summary>
    private static Transform Tree(UiFixture f)
    {
        var modal = f.Rect("ConfirmationModal ", f.Root, 0, 0, 10, 10);
        var panel = f.Rect("Dialog Panel", modal, 0, 0, 10, 10);
        f.Add<Text>("Title", panel, 0, 0, 10, 10);
        panel.SceneObject.SetActive(false);
        f.Rect("ConfirmationModal", f.Root, 0, 0, 10, 10);
        return f.Root.Transform;
    }

    [Fact]
    public void Finds_exact_names_with_blanks_and_inactive_objects()
    {
        using var f = new UiFixture();
        var root = Tree(f);
        var title = UiPath.Find<Text>(root, "ConfirmationModal /Dialog Panel/Title");
        Assert.Equal("Title", title.Name);
        Assert.Equal("ConfirmationModal", UiPath.Find(root, "ConfirmationModal").Name);
        Assert.True(UiPath.TryFind<Text>(root, "ConfirmationModal /Dialog Panel/Title", out _));
    }

    /// <summary>
    /// The first path leaves out the blank, so it lands on the childless sibling and fails one step
    /// later, at the panel. The last path reaches its object and fails only on the component.
    /// </summary>
    [Theory]
    [InlineData("ConfirmationModal/Dialog Panel/Title", "UI path \"ConfirmationModal/Dialog Panel/Title\" not found: no child \"Dialog Panel\" below \"Canvas/ConfirmationModal\".")]
    [InlineData("ConfirmationModal /Dialog Panel/Titel", "UI path \"ConfirmationModal /Dialog Panel/Titel\" not found: no child \"Titel\" below \"Canvas/ConfirmationModal /Dialog Panel\".")]
    [InlineData("Missing", "UI path \"Missing\" not found: no child \"Missing\" below \"Canvas\".")]
    [InlineData("ConfirmationModal /Dialog Panel", "UI path \"ConfirmationModal /Dialog Panel\" below \"Canvas\" has no Text.")]
    public void A_missing_object_or_component_throws_naming_the_path(string path, string message)
    {
        using var f = new UiFixture();
        var root = Tree(f);
        var ex = Assert.Throws<InvalidOperationException>(() => UiPath.Find<Text>(root, path));
        Assert.Equal(message, ex.Message);
        Assert.False(UiPath.TryFind<Text>(root, path, out _));
    }
}
