/*
 * Checks the meshes that Image builds for filled, sliced and aspect-preserving drawing, and the
 * hook that lets a component change them. Each test sets properties and then calls GetMesh
 * directly, without running a frame. Filled shapes are judged by total area and centre of mass, so
 * those tests do not depend on how a shape is split into triangles. Sliced and aspect tests look
 * at single vertices, where 0 and 2 are opposite corners of a quad.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The 64-pixel sprite has a 16-pixel border on each side, which only slicing uses. The centred
    /// pivot makes a size of 100 span -50 to 50 on both axes.
    /// </summary>
    private static Image Square(UiFixture f, float size = 100)
    {
        var image = f.Add<Image>("Image", f.Root, 0, 0, size, size);
        image.Sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 64, 64), new Vector4(16, 16, 16, 16));
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        return image;
    }

    /// <summary>
    /// Adds up the triangle areas and weights each triangle's centre by its area. The absolute
    /// value makes winding irrelevant, but overlapping triangles would count twice. An empty mesh
    /// gives a zero centre instead of a division by zero.
    /// </summary>
    private static (float Area, Vector2 Centroid) Coverage(UiMesh mesh)
    {
        float area = 0;
        var centroid = Vector2.Zero;
        for (int i = 0; i < mesh.CurrentIndexCount; i += 3)
        {
            var a = mesh.GetVertex(mesh.GetIndex(i)).Position;
            var b = mesh.GetVertex(mesh.GetIndex(i + 1)).Position;
            var c = mesh.GetVertex(mesh.GetIndex(i + 2)).Position;
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            area += t;
            centroid += new Vector2(a.X + b.X + c.X, a.Y + b.Y + c.Y) / 3 * t;
        }
        return (area, area > 0 ? centroid / area : Vector2.Zero);
    }

    /// <summary>
    /// Expected centres follow from the shape on a 100 by 100 square. A quarter from the left is
    /// the strip from -50 to -25, centred at -37.5. An eighth of a turn clockwise from the bottom
    /// is the triangle (0, 0), (0, -50), (-50, -50), whose centre is (-16.67, -33.33).
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.25f, -37.5f, 0f)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f, 37.5f, 0f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.5f, 0f, 25f)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.25f, -25f, -25f)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, 0.5f, 25f, 0f)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, 0.125f, -16.6667f, -33.3333f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, 0.5f, -25f, 0f)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, 0.5f, -16.6667f, 16.6667f)]
    public void Fills_cover_the_amount_from_their_origin(Image.FillMethod method, int origin, float amount, float cx, float cy)
    {
        using var f = new UiFixture();
        var image = Square(f);
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var (area, centroid) = Coverage(image.GetMesh());
        Assert.Equal(amount * 10000, area, 1);
        RectTransformTests.Near(new Vector2(cx, cy), centroid, 0.05f);
    }

    [Fact]
    public void Counter_clockwise_radial_fills_mirror_clockwise_ones_and_empty_or_full_fills_are_plain()
    {
        using var f = new UiFixture();
        var image = Square(f);
        image.Type = Image.ImageType.Filled;
        image.FillClockwise = false;
        image.FillAmount = 0.25f;
        // A clockwise quarter from the bottom is centred at (-25, -25), so reversing the direction
        // flips the sign of x.
        RectTransformTests.Near(new Vector2(25, -25), Coverage(image.GetMesh()).Centroid, 0.05f);
        image.FillAmount = 0;
        Assert.Equal(0, image.GetMesh().CurrentVertCount);
        image.FillAmount = 1;
        Assert.Equal(4, image.GetMesh().CurrentVertCount);
    }

    /// <summary>
    /// At size 100 the middle is 100 - 2 * 16 = 68 wide, and leaving it out removes one quad and 68
    /// * 68 of area. At size 20 the two 16-pixel borders do not fit, so they shrink to 10 each and
    /// only the four corners are left.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 9, 16, 10000)]
    [InlineData(false, 100, 8, 16, 10000 - 68 * 68)]
    [InlineData(true, 20, 4, 10, 400)]
    public void Sliced_images_keep_their_corners_and_shrink_them_to_fit(bool fillCenter, float size, int quads, float corner, float area)
    {
        using var f = new UiFixture();
        var image = Square(f, size);
        image.Type = Image.ImageType.Sliced;
        image.FillCenter = fillCenter;
        var mesh = image.GetMesh();
        Assert.Equal(quads * 4, mesh.CurrentVertCount);
        var a = mesh.GetVertex(0).Position;
        var c = mesh.GetVertex(2).Position;
        Assert.Equal(corner, c.X - a.X, 3);
        Assert.Equal(corner, c.Y - a.Y, 3);
        Assert.Equal(new Vector2(0, 0), mesh.GetVertex(0).Uv0);
        // The texture coordinate stays at 16 / 64 = 0.25 even when the corner shrinks, so the
        // whole border is squeezed rather than cut.
        Assert.Equal(new Vector2(0.25f, 0.25f), mesh.GetVertex(2).Uv0);
        Assert.Equal(area, Coverage(mesh).Area, 2);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_at_the_pivot()
    {
        using var f = new UiFixture();
        var image = f.Add<Image>("Wide", f.Root, 0, 0, 100, 100);
        image.Sprite = new Sprite(null, new Rect(0, 0, 200, 100));
        image.PreserveAspect = true;
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var mesh = image.GetMesh();
        // A 200 by 100 sprite fits a 100 by 100 rectangle as 100 by 50. The spare height is split
        // by the pivot: evenly at 0.5, and all above the image at 0.
        Assert.Equal(new Vector3(-50, -25, 0), mesh.GetVertex(0).Position);
        Assert.Equal(new Vector3(50, 25, 0), mesh.GetVertex(2).Position);
        image.RectTransform.Pivot = Vector2.Zero;
        Assert.Equal(new Vector3(0, 0, 0), image.GetMesh().GetVertex(0).Position);
        Assert.Equal(200, image.PreferredWidth);
    }

    [Fact]
    public void A_mesh_modifier_sees_and_changes_every_vertex()
    {
        using var f = new UiFixture();
        var image = Square(f);
        image.SceneObject.AddComponent<Darken>();
        var mesh = image.GetMesh();
        // White vertices darkened once become 0.5; a second pass would give 0.25.
        Assert.All(Enumerable.Range(0, mesh.CurrentVertCount), i => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), mesh.GetVertex(i).Color));
    }

    private sealed class Darken : UiBehaviour, IMeshModifier
    {
        public void ModifyMesh(UiMesh mesh)
        {
            for (int i = 0; i < mesh.CurrentVertCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Color *= new Color(0.5f, 0.5f, 0.5f, 1f);
                mesh.SetVertex(i, v);
            }
        }
    }
}
