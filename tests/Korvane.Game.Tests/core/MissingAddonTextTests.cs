/*
 * Checks that a placeholder object stays visible while it is its parent's sole child and hides
 * itself when an add-on sits beside it.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

public sealed class MissingAddonTextTests : IDisposable
{
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_placeholder_hides_once_the_add_on_sits_beside_it(int children, bool shown)
    {
        var parent = new SceneObject("Slot");
        // Inactive until all children are in place, so the placeholder counts the finished set.
        // The children argument includes the placeholder itself.
        parent.SetActive(false);
        var placeholder = new SceneObject("Placeholder");
        placeholder.Transform.SetParent(parent.Transform, false);
        placeholder.AddComponent<vx_MissingAddonText>();
        for (int i = 1; i < children; i++)
            new SceneObject("AddOn").Transform.SetParent(parent.Transform, false);

        parent.SetActive(true);

        Assert.Equal(shown, placeholder.ActiveSelf);
    }
}
