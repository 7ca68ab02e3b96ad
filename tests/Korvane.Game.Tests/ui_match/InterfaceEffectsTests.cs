/*
 * Checks the colours that UIGradient gives to mesh vertices and how UIToggleSelection keeps a mark
 * in step with its toggle, in a headless engine without a match. Mesh builds an image with a
 * gradient and returns its finished mesh, At picks the vertex closest to a point, and Near
 * compares colours with a tolerance. Other tests call Evaluate or ModifyMesh directly where no
 * drawn image is needed. The toggle test depends on when frames are stepped, since one kind of
 * change is followed only by the next frame.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The gradient mesh effect on a real image's mesh, and the toggle's selected decoration.</summary>
public class InterfaceEffectsTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>A 100 by 100 image centred on its object, with a red-to-blue gradient set up by <paramref name="set"/>.</summary>
    private static UiMesh Mesh(HeadlessEngine game, Action<UIGradient> set, Color? tint = null) => game.In(() =>
    {
        Canvas canvas = UiBuilder.Canvas("Canvas", new Vector2(1280f, 720f));
        RectTransform rect = UiBuilder.Child(canvas.Transform, "Image").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        // With the pivot in the middle, vertex positions run from -50 to 50 on both axes, which is
        // what the coordinates given to At rely on.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Set up while inactive, as a saved component is read before it is enabled.
        rect.SceneObject.SetActive(false);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = tint ?? Color.White;
        var gradient = rect.SceneObject.AddComponent<UIGradient>();
        gradient.startColor = Red;
        gradient.endColor = Blue;
        set(gradient);
        rect.SceneObject.SetActive(true);
        return image.GetMesh();
    });

    /// <summary>The colour of the vertex nearest to (x, y) of the image's centred rectangle.</summary>
    private static Color At(UiMesh mesh, float x, float y)
    {
        // Compares squared distances, which order the vertices just as true distances do. Of
        // equally near vertices the first is kept. The mesh must have at least one vertex, as
        // index 0 is read even when the loop finds none.
        int best = 0;
        float distance = float.MaxValue;
        for (int i = 0; i < mesh.CurrentVertCount; i++)
        {
            Vector3 p = mesh.GetVertex(i).Position;
            float d = (p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y);
            if (d < distance)
            {
                distance = d;
                best = i;
            }
        }
        return mesh.GetVertex(best).Color;
    }

    /// <summary>
    /// Compares the four channels one by one, since interpolated and multiplied colours need not
    /// match to the last bit.
    /// </summary>
    private static void Near(Color expected, Color actual, float within = 0.01f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= within && MathF.Abs(expected.G - actual.G) <= within
            && MathF.Abs(expected.B - actual.B) <= within && MathF.Abs(expected.A - actual.A) <= within, $"expected {expected}, found {actual}");

    [Fact]
    public void A_horizontal_gradient_runs_from_the_left_edge_to_the_right_and_a_vertical_one_from_the_bottom_to_the_top()
    {
        using var game = new HeadlessEngine();
        UiMesh across = Mesh(game, g => g.direction = UIGradient.Direction.Horizontal);
        Near(Red, At(across, -50f, -50f));
        Near(Red, At(across, -50f, 50f));
        Near(Blue, At(across, 50f, 50f));
        // A second image in the same engine, beside the horizontal one.
        UiMesh up = Mesh(game, g => g.direction = UIGradient.Direction.Vertical);
        Near(Red, At(up, 50f, -50f));
        Near(Blue, At(up, -50f, 50f));

        // Linear in between: the evaluation at a quarter.
        UIGradient gradient = game.In(() => EngineObject.FindFirst<UIGradient>()!);
        // Two gradients exist by now, but they share their colours and fade settings, so either
        // gives the same answer: a quarter of the way leaves 0.75 red and 0.25 blue.
        Near(new Color(0.75f, 0f, 0.25f, 1f), game.In(() => gradient.Evaluate(0.25f)));
    }

    /// <summary>
    /// The band starts at the position and is as wide as the softness: from 0.2 with width 0.5, t =
    /// 0.45 lies (0.45 - 0.2) / 0.5 = 0.5 of the way. A band passing the end is cut at 1, so from
    /// 0.8 the value 0.9 is (0.9 - 0.8) / 0.2 = 0.5. Position -1 and softness 3 are limited to 0
    /// and 1, which gives back t itself. Without width, t equal to the position already has the end
    /// colour.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.49f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 1f)]
    [InlineData(0.5f, 0f, 0.9f, 1f)]
    [InlineData(0.2f, 0.5f, 0.2f, 0f)]
    [InlineData(0.2f, 0.5f, 0.45f, 0.5f)]
    [InlineData(0.2f, 0.5f, 0.8f, 1f)]
    [InlineData(0.8f, 0.5f, 0.9f, 0.5f)]
    [InlineData(-1f, 3f, 0.3f, 0.3f)]
    public void The_fade_band_moves_where_the_colour_changes_and_without_width_it_jumps(float position, float softness, float t, float share)
    {
        using var game = new HeadlessEngine();
        Color c = game.In(() =>
        {
            var gradient = new SceneObject("Gradient").AddComponent<UIGradient>();
            gradient.startColor = Red;
            gradient.endColor = Blue;
            gradient.fadePosition = position;
            gradient.fadeSoftness = softness;
            return gradient.Evaluate(t);
        });
        Near(Color.LerpUnclamped(Red, Blue, share), c);
    }

    [Fact]
    public void The_vertex_colour_multiplies_the_gradient()
    {
        using var game = new HeadlessEngine();
        // A white tint leaves red and blue as they are, so only its alpha of 0.5 shows in the
        // result.
        UiMesh mesh = Mesh(game, g => g.direction = UIGradient.Direction.Horizontal, new Color(1f, 1f, 1f, 0.5f));
        Near(new Color(1f, 0f, 0f, 0.5f), At(mesh, -50f, 0f));
        Near(new Color(0f, 0f, 1f, 0.5f), At(mesh, 50f, 0f));
    }

    [Fact]
    public void Radial_runs_from_the_centre_to_the_middle_of_each_edge_and_inner_makes_the_whole_border_the_end_colour()
    {
        using var game = new HeadlessEngine();
        // A triangle split into 24 rows gives 1 + 3 + ... + 47 = 24 * 24 = 576 small ones. They
        // share no vertices, so the quad's two triangles come to 2 * 576 * 3 = 3456. Without the
        // split there would be no vertex at the centre to carry the start colour.
        UiMesh radial = Mesh(game, g => g.direction = UIGradient.Direction.Radial);
        // Two triangles of three vertices split into 24 rows each: far more vertices than the plain quad's four.
        Assert.Equal(2 * 24 * 24 * 3, radial.CurrentVertCount);
        Near(Red, At(radial, 0f, 0f));
        foreach ((float x, float y) in new[] { (50f, 0f), (-50f, 0f), (0f, 50f), (0f, -50f) })
            Near(Blue, At(radial, x, y));
        // A corner lies beyond the radius: clamped to the end colour, and halfway to an edge is halfway.
        Near(Blue, At(radial, 50f, 50f));
        // The radius is 50, half the image's width, so 25 is a share of 0.5. A corner is about
        // 70.7 away, a share of 1.41 that is limited to 1.
        Near(Color.LerpUnclamped(Red, Blue, 0.5f), At(radial, 25f, 0f), 0.02f);

        // Points such as (10, -50) need not fall on a vertex, as these are about 4.17 apart, but
        // the nearest one still lies on the border and must have the end colour.
        UiMesh inner = Mesh(game, g => g.direction = UIGradient.Direction.Inner);
        foreach ((float x, float y) in new[] { (50f, 50f), (-50f, 50f), (50f, -20f), (10f, -50f) })
            Near(Blue, At(inner, x, y));
        Near(Red, At(inner, 0f, 0f));
    }

    [Fact]
    public void A_mesh_too_large_to_split_keeps_its_colours()
    {
        using var game = new HeadlessEngine();
        (int Count, Color First) result = game.In(() =>
        {
            var gradient = new SceneObject("Gradient").AddComponent<UIGradient>();
            gradient.direction = UIGradient.Direction.Radial;
            var mesh = new UiMesh();
            // 20001 separate triangles make 60003 vertices. Splitting them as the image's are
            // split would turn each into 576, so the effect must leave both the count and the
            // white colour alone.
            for (int i = 0; i < 20001; i++)
            {
                mesh.AddVert(new Vector3(i, 0f, 0f), Color.White, Vector2.Zero);
                mesh.AddVert(new Vector3(i, 1f, 0f), Color.White, Vector2.Zero);
                mesh.AddVert(new Vector3(i + 1, 0f, 0f), Color.White, Vector2.Zero);
                mesh.AddTriangle(3 * i, 3 * i + 1, 3 * i + 2);
            }
            gradient.SceneObject.AddComponent<RectTransform>();
            // Calls the effect directly on the handmade mesh, so neither a canvas nor an image
            // takes part.
            gradient.ModifyMesh(mesh);
            return (mesh.CurrentVertCount, mesh.GetVertex(0).Color);
        });
        Assert.Equal((60003, Color.White), result);
    }

    [Theory]
    [InlineData(true, UIGradient.Direction.Vertical)]
    [InlineData(false, UIGradient.Direction.Horizontal)]
    public void A_gradient_saved_before_it_had_a_direction_takes_its_old_flag(bool vertical, UIGradient.Direction expected)
    {
        using var game = new HeadlessEngine();
        // Only the old flag is set and the direction is left alone. Mesh does this before
        // activating the object, so the flag is there when the component is enabled, and the
        // direction read afterwards must agree with it.
        UiMesh mesh = Mesh(game, g => g.vertical = vertical);
        // The direction is checked both as a field and in the drawn colours, so a flag that
        // changed only one of them would fail.
        Assert.Equal(expected, game.In(() => EngineObject.FindFirst<UIGradient>()!.direction));
        // Vertical: the bottom is the start colour wherever along it; horizontal: the left edge is.
        Near(Red, At(mesh, vertical ? 50f : -50f, vertical ? -50f : 50f));
    }

    [Fact]
    public void The_selected_decoration_follows_the_toggle_at_once_and_also_when_it_is_set_without_events()
    {
        using var game = new HeadlessEngine();
        (Toggle toggle, SceneObject selected) = game.In(() =>
        {
            Canvas canvas = UiBuilder.Canvas("Canvas", new Vector2(1280f, 720f));
            RectTransform rect = UiBuilder.Child(canvas.Transform, "Toggle");
            var t = rect.SceneObject.AddComponent<Toggle>();
            SceneObject mark = UiBuilder.Child(rect.Transform, "Selected").SceneObject;
            var follow = rect.SceneObject.AddComponent<UIToggleSelection>();
            follow.selected = mark;
            return (t, mark);
        });
        // The test never sets the mark's state itself: the first frame has to hide it, because the
        // toggle starts switched off.
        game.Step(0.02f);
        Assert.False(game.In(() => selected.ActiveSelf));
        // No frame is stepped before the check, so the mark must follow the toggle's change event
        // itself.
        game.Do(() => toggle.IsOn = true);
        Assert.True(game.In(() => selected.ActiveSelf), "a change shows it at once");
        game.Do(() => toggle.SetIsOnWithoutNotify(false));
        // Without an event nothing has told the mark yet, so it still shows the old state. Only
        // the frame stepped next compares it with the toggle and hides it.
        Assert.True(game.In(() => selected.ActiveSelf));
        game.Step(0.02f);
        Assert.False(game.In(() => selected.ActiveSelf), "a change without events is followed after the frame");
    }
}
