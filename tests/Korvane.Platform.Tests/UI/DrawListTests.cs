/*
 * Tests the draw list built from the UI: command order, clipping, skipped graphics and vertex
 * colours, together with the raycasts that should agree or deliberately differ. Most tests build a
 * small tree, call Draw, and inspect the commands or vertices; a graphic can be missing from the
 * list and still receive the pointer. The last test instead follows a button's tint through
 * pointer frames.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Runs a frame before building, so changes made since the previous call are laid out and show
    /// up in the list.
    /// </summary>
    private static UiDrawList Draw(UiFixture f)
    {
        f.Frame();
        return f.Ui.BuildDrawList();
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_children_after_parents()
    {
        using var f = new UiFixture();
        var texA = new Texture2D(1, 1) { Name = "A" };
        var texB = new Texture2D(1, 1) { Name = "B" };
        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 10;
        f.Add<RawImage>("OnTop", top.RectTransform, 0, 0, 10, 10).Texture = texB;
        var parent = f.Add<RawImage>("Parent", f.Root, 0, 0, 10, 10);
        parent.Texture = texA;
        f.Add<Image>("Child", parent.RectTransform, 0, 0, 10, 10);

        var list = Draw(f);
        var textures = list.Commands.ToArray().Select(c => c.Texture?.Name ?? "plain").ToArray();
        // Child has no texture and reads as "plain". It follows its parent, and the canvas with
        // sort order 10 comes last.
        Assert.Equal(new[] { "A", "plain", "B" }, textures);
        top.SortingOrder = -1;
        Assert.Equal(new[] { "B", "A", "plain" }, Draw(f).Commands.ToArray().Select(c => c.Texture?.Name ?? "plain"));
    }

    [Fact]
    public void A_graphic_whose_colour_is_clear_is_not_drawn_yet_still_catches_the_pointer_and_one_faint_vertex_draws_it()
    {
        using var f = new UiFixture(1000, 600);
        Image area = f.Add<Image>("TouchArea", f.Root, 0, 0, 1000, 600);
        area.Color = Color.Clear;
        area.RaycastTarget = true;
        Image faint = f.Add<Image>("Faint", f.Root, 10, 10, 100, 100);
        faint.Color = new Color(1f, 1f, 1f, 0.07f);

        var commands = Draw(f).Commands.ToArray();
        Assert.Single(commands);
        // Six is two triangles, one quad: the faint image alone, as the clear one adds nothing.
        Assert.Equal(6, commands[0].Count);
        var hits = new List<RaycastResult>();
        // This point lies outside Faint, which ends at 110, so the hit must come from the undrawn
        // area.
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(500f, 300f) }, hits);
        Assert.Contains(hits, h => h.GameObject == area.SceneObject);

        faint.Color = Color.Clear;
        Assert.Empty(Draw(f).Commands.ToArray());
    }

    [Fact]
    public void Masks_clip_in_window_pixels_and_graphics_outside_the_mask_are_skipped()
    {
        using var f = new UiFixture(1000, 600);
        var mask = f.Add<RectMask2D>("Viewport", f.Root, 100, 100, 200, 100);
        f.Add<Image>("Inside", mask.RectTransform, 0, 0, 50, 50);
        f.Add<Image>("Outside", mask.RectTransform, 0, 300, 50, 50);
        // Sits exactly where Outside does; being unmaskable is what gets it drawn.
        f.Add<Image>("Unmasked", mask.RectTransform, 0, 300, 50, 50).Maskable = false;

        var commands = Draw(f).Commands.ToArray();
        Assert.Equal(2, commands.Length);
        Assert.True(commands[0].Clipped);
        // Layout Y runs up from the bottom, while clips are in window pixels running down. The
        // mask's top edge at 200 becomes 600 - 200 = 400.
        Assert.Equal(new Rect(100, 600 - 200, 200, 100), commands[0].Clip);
        Assert.Equal(6, commands[0].Count);
        Assert.False(commands[1].Clipped);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_unless_a_group_ignores_its_parents()
    {
        using var f = new UiFixture();
        var outer = f.Rect("Outer", f.Root, 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Rect("Inner", outer, 0, 0, 100, 100);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = f.Add<Image>("Image", inner, 0, 0, 10, 10);
        image.Color = new Color(1, 0, 0, 0.8f);

        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, Draw(f).Vertices[0].Color.A, 4);
        innerGroup.IgnoreParentGroups = true;
        // The outer group drops out, leaving 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, Draw(f).Vertices[0].Color.A, 4);
        // CombinedAlpha covers the groups alone, without the image's 0.8.
        Assert.Equal(0.5f, CanvasGroup.CombinedAlpha(image.Transform), 4);
    }

    [Fact]
    public void A_hidden_mask_graphic_is_not_drawn_but_still_clips_and_takes_rays()
    {
        using var f = new UiFixture();
        var maskImage = f.Add<Image>("Mask", f.Root, 0, 0, 100, 100);
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        f.Add<Image>("Child", maskImage.RectTransform, 50, 50, 100, 100);
        var commands = Draw(f).Commands.ToArray();
        // The one command belongs to Child, as the mask's own graphic is hidden.
        var only = Assert.Single(commands);
        Assert.True(only.Clipped);

        var hits = new List<RaycastResult>();
        // Inside the mask but short of Child, which starts at 50, so the hidden graphic itself
        // takes the hit.
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(20, 20) }, hits);
        Assert.Equal("Mask", hits[0].GameObject!.Name);
        // Within Child's rectangle but beyond the mask's edge at 100, so clipping applies to rays
        // too.
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(120, 120) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Colour_states_tint_the_target_graphic_and_a_group_can_disable_interaction()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("Button", f.Root, 0, 0, 100, 40);
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        var colors = ColorBlock.DefaultColorBlock;
        // With no fade the tint reaches its final colour within the frame that changes the state,
        // which the exact comparisons below need.
        colors.FadeDuration = 0;
        colors.HighlightedColor = Color.Yellow;
        colors.PressedColor = Color.Red;
        colors.DisabledColor = Color.Gray;
        button.Colors = colors;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Frame(UiFixture.Mouse(50, 20));
        // The state tint goes to RendererColor, so that is read and not the image's own Color.
        Assert.Equal(Color.Yellow, image.RendererColor);
        f.Frame(UiFixture.Mouse(50, 20, PointerPhase.Began));
        Assert.Equal(Color.Red, image.RendererColor);
        f.Frame(UiFixture.Mouse(50, 20, PointerPhase.Ended));
        Assert.Equal(1, clicks);

        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Frame(UiFixture.Mouse(50, 20));
        // The group disables the button from outside; the pointer still hovers, but the disabled
        // colour wins over the highlight.
        Assert.Equal(Color.Gray, image.RendererColor);
        f.Frame(UiFixture.Mouse(50, 20, PointerPhase.Began));
        f.Frame(UiFixture.Mouse(50, 20, PointerPhase.Ended));
        // A full press and release adds no click while the group is not interactable.
        Assert.Equal(1, clicks);
    }
}
