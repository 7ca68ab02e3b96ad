/*
 * Copies a toggle row inside its group and checks which state the copy owns: its label text and
 * layout are separate, code-added listeners stay behind, and it joins the group as another member.
 * Frames between the steps let group membership and layout settle before they are asserted.
 */
using Korvane.Platform.UI;
using static Korvane.Platform.Tests.UI.UiFixture;

namespace Korvane.Platform.Tests.UI;

public class CopyTests
{
    [Fact]
    public void A_copied_row_has_its_own_listeners_layout_and_group_membership()
    {
        using var f = new UiFixture();
        var group = f.Add<ToggleGroup>("Group", f.Root, 0, 0, 500, 500);
        var row = f.Add<Toggle>("Row", group.RectTransform, 0, 0, 200, 40);
        row.SceneObject.AddComponent<Image>();
        row.Group = group;
        var label = f.Add<Text>("Label", row.RectTransform, 0, 0, 200, 40);
        label.FontSize = 20;
        label.Value = "original";
        int originalChanges = 0;
        row.OnValueChanged.AddListener(_ => originalChanges++);
        f.Frame();

        var copy = SceneObject.Instantiate(row.SceneObject, group.Transform);
        var copyRect = copy.GetComponent<RectTransform>()!;
        // Moves the copy clear of the row, so the tap at (50, 20) below reaches the original.
        copyRect.AnchoredPosition = new System.Numerics.Vector2(0, 100);
        var copyLabel = UiPath.Find<Text>(copy.Transform, "Label");
        copyLabel.Value = "a much longer copied label";
        f.Frame();

        Assert.Equal("original", label.VisibleText);
        Assert.Equal(80, label.PreferredWidth, 3);
        // Both labels measure 10 units per character at size 20: 8 characters give 80 and 26 give
        // 260.
        Assert.Equal(260, copyLabel.PreferredWidth, 3);
        Assert.Equal(2, group.Toggles.Count);

        // The row went on when the group started and off when the copy, which is on, joined the group.
        var copyToggle = copy.GetComponent<Toggle>()!;
        Assert.True(copyToggle.IsOn);
        Assert.Equal(2, originalChanges);
        Assert.Equal(0, copyToggle.OnValueChanged.ListenerCount);

        f.Frame(Touch(1, 50, 20, PointerPhase.Began));
        f.Frame(Touch(1, 50, 20, PointerPhase.Ended));
        Assert.True(row.IsOn);
        Assert.False(copyToggle.IsOn);
        // The tap turns the row on, its third change, and the group turns the copy off in
        // response.
        Assert.Equal(3, originalChanges);
    }
}
