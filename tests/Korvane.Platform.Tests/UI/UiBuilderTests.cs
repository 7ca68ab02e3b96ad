/*
 * Checks that the interface system comes with the platform systems and that UiBuilder's layouts
 * resolve to the expected screen rectangles.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class UiBuilderTests
{
    [Fact]
    public void The_platform_systems_include_one_interface_system_reading_the_engine_input()
    {
        using var engine = new Engine();
        // The second call must leave the first interface system in place.
        engine.InstallPlatformSystems().InstallPlatformSystems();
        var ui = engine.GetSystem<UiSystem>();
        Assert.NotNull(ui);
        Assert.Same(ui, UiSystem.Of(engine));
        Assert.IsType<InputUiInput>(ui.Input);
    }

    [Fact]
    public void Built_children_stretch_inset_and_place_against_their_parent()
    {
        using var f = new UiFixture(1000, 600);
        var canvas = UiBuilder.Canvas("Menu", new Vector2(1000, 600), sortingOrder: 3);
        canvas.SceneObject.Layer = 5;
        var panel = UiBuilder.Child(canvas.Transform, "Panel").Stretch(10, 20, 30, 40);
        var badge = UiBuilder.Child<Image>(panel.Transform, "Badge");
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(50, 20));
        Canvas.ForceUpdateCanvases();

        // The insets run left, bottom, right, top: 1000 - 10 - 30 = 960 wide, 600 - 20 - 40 = 540
        // high.
        Assert.Equal(new Rect(10, 20, 960, 540), RectTransformUtility.ScreenBounds(panel));
        // The panel's top-right corner is (970, 560); the offset moves the badge's own to (965,
        // 555), less 50 x 20 gives (915, 535).
        Assert.Equal(new Rect(915, 535, 50, 20), RectTransformUtility.ScreenBounds(badge.RectTransform));
        Assert.Equal(5, badge.SceneObject.Layer);
        Assert.NotNull(canvas.SceneObject.GetComponent<GraphicRaycaster>());
    }
}
