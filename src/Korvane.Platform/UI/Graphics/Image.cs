/*
 * Builds the mesh for a sprite or plain colour and reports a preferred size to layout. Property
 * setters mark the image dirty, through SetVerts when just the mesh depends on the value and
 * through SetAll when the preferred size does too; the base class then calls OnPopulateMesh at the
 * next GetMesh. That method picks Sliced, Linear, Radial or a single rectangle from the type,
 * sprite and fill method. The fill paths cut texture coordinates in step with the geometry, so a
 * partial fill reveals the sprite instead of squeezing it.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// A sprite drawn in the rectangle: stretched, nine-sliced (with or without its centre) or filled (horizontally,
/// vertically or radially from an origin). Without a sprite it draws plain colour.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// The value 2 has no name; OnPopulateMesh draws a type it does not list as Simple.
    /// </summary>
    public enum ImageType { Simple = 0, Sliced = 1, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>
    /// FillOrigin is a plain number whose meaning depends on the method: 1 is Right for Horizontal,
    /// Top for Vertical, TopLeft for Radial90, Left for Radial180 and Right for Radial360. Changing
    /// the method keeps the number, so the visible origin can change with it.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Goes through SetAll because the sprite's size, border and pixels per unit feed the preferred
    /// size as well as the mesh.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set => SetAll(ref _sprite, value); }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => SetAll(ref _overrideSprite, value); }

    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;
    public ImageType Type { get => _type; set => SetAll(ref _type, value); }
    public FillMethod Method { get => _fillMethod; set => SetVerts(ref _fillMethod, value); }

    /// <summary>The origin as the number of the method's origin enumeration (for example <see cref="Origin360"/>).</summary>
    public int FillOrigin { get => _fillOrigin; set => SetVerts(ref _fillOrigin, value); }

    /// <summary>
    /// The value is clamped before it is compared, so setting 1.5 on a full image does not trigger
    /// a rebuild.
    /// </summary>
    public float FillAmount { get => _fillAmount; set => SetVerts(ref _fillAmount, GameMath.Clamp01(value)); }
    public bool FillClockwise { get => _fillClockwise; set => SetVerts(ref _fillClockwise, value); }

    /// <summary>Whether a sliced image draws its centre; without it only the border frame is drawn.</summary>
    public bool FillCenter { get => _fillCenter; set => SetVerts(ref _fillCenter, value); }

    /// <summary>
    /// The preferred size does not depend on this, so the mesh alone is marked dirty.
    /// </summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetVerts(ref _preserveAspect, value); }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor keeps a zero or negative multiplier out of the divisions by PixelsPerUnit.
        set => SetAll(ref _pixelsPerUnitMultiplier, MathF.Max(0.01f, value));
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>
    /// Sprite pixels per interface unit, scaled so that 100 gives 1. A sprite with 200 and a
    /// multiplier of 1 gives 2, so 64 of its pixels cover 32 units.
    /// </summary>
    private float PixelsPerUnit => (ActiveSprite?.PixelsPerUnit ?? 100f) / 100f * _pixelsPerUnitMultiplier;

    /// <summary>
    /// Nothing to gather in advance: the preferred sizes are computed when they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0;
            // A sliced image asks just for its left and right borders, since the middle can
            // stretch from nothing: borders of 12 and 12 at a scale of 1 ask for 24, whatever the
            // sprite's width.
            return (_type == ImageType.Sliced ? s.Border.X + s.Border.Z : s.Rect.Width) / PixelsPerUnit;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0;
            return (_type == ImageType.Sliced ? s.Border.Y + s.Border.W : s.Rect.Height) / PixelsPerUnit;
        }
    }

    /// <summary>Gives the rectangle the sprite's own size in interface units.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        var rt = RectTransform;
        // The anchors are brought together first because SizeDelta is the full size just when the
        // anchors do not span an area of their own.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / PixelsPerUnit;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var sprite = ActiveSprite;
        var r = DrawRect(sprite);
        var uv = sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            // A sprite without borders has nothing to slice and falls through to the default arm.
            // Sliced takes the full rectangle, since preserving the aspect does not apply to it.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(mesh, sprite, RectTransform.Rect);
                break;
            case ImageType.Filled when _fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                Linear(mesh, r, uv);
                break;
            case ImageType.Filled:
                Radial(mesh, r, uv);
                break;
            default:
                mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Color, uv.X, uv.Y, uv.Z, uv.W);
                break;
        }
    }

    /// <summary>
    /// Fits the sprite's aspect inside the rectangle and places the spare room by the pivot. A 200
    /// by 100 sprite in a 100 by 100 rectangle becomes 100 by 50; pivot 0.5 puts 25 units below it,
    /// pivot 0 none.
    /// </summary>
    private Rect DrawRect(Sprite? sprite)
    {
        var r = RectTransform.Rect;
        if (!_preserveAspect || sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || _type == ImageType.Sliced) return r;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        // A rectangle without height counts as infinitely wide, which leads to the width branch
        // and a zero width instead of a division by zero.
        float rectRatio = r.Height > 0 ? r.Width / r.Height : float.PositiveInfinity;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Cuts position and texture coordinate by the same fraction from the side opposite the origin.
    /// With x from 0 to 200, u from 0 to 1, origin Right and an amount of 0.25, the quad covers x
    /// 150 to 200 and u 0.75 to 1. Origins other than Right or Top fill from the left or the
    /// bottom.
    /// </summary>
    private void Linear(UiMesh mesh, Rect r, Vector4 uv)
    {
        if (_fillAmount <= 0f) return;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        float f = _fillAmount;
        if (_fillMethod == FillMethod.Horizontal)
        {
            if (_fillOrigin == (int)OriginHorizontal.Right)
            {
                x0 = x1 - r.Width * f;
                u0 = u1 - (uv.Z - uv.X) * f;
            }
            else
            {
                x1 = x0 + r.Width * f;
                u1 = u0 + (uv.Z - uv.X) * f;
            }
        }
        else if (_fillOrigin == (int)OriginVertical.Top)
        {
            y0 = y1 - r.Height * f;
            v0 = v1 - (uv.W - uv.Y) * f;
        }
        else
        {
            y1 = y0 + r.Height * f;
            v1 = v0 + (uv.W - uv.Y) * f;
        }
        mesh.AddRect(x0, y0, x1, y1, Color, u0, v0, u1, v1);
    }

    /// <summary>
    /// A wedge of the rectangle around the fill centre: a fan from the centre through the points where the wedge's
    /// edges leave the rectangle and the corners between them. Angles are counter-clockwise from +x; a clockwise fill
    /// starts at the counter-clockwise end of the method's range.
    /// </summary>
    private void Radial(UiMesh mesh, Rect r, Vector4 uv)
    {
        if (_fillAmount <= 0f) return;
        // A full fill is the plain rectangle. In a 360 degree wedge the two end points would
        // coincide, so the quad is drawn directly.
        if (_fillAmount >= 1f)
        {
            mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Color, uv.X, uv.Y, uv.Z, uv.W);
            return;
        }
        RadialRange(r, out var centre, out float lo, out float span);
        float from, to;
        // Clockwise filling keeps the upper end fixed and moves the lower one. For Radial360 from
        // Bottom at 0.25 the range is -90 to 270, so the wedge runs from 180 to 270: the lower
        // left quarter.
        if (_fillClockwise)
        {
            to = lo + span;
            from = to - span * _fillAmount;
        }
        else
        {
            from = lo;
            to = lo + span * _fillAmount;
        }
        // The fan's triangles refer to the centre by this index, so it is taken before the
        // vertices are added.
        int first = mesh.CurrentVertCount;
        AddAt(mesh, centre, r, uv);
        AddAt(mesh, EdgePoint(r, centre, from), r, uv);
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<float> angles = stackalloc float[4];
        corners[0] = new Vector2(r.X, r.Y);
        corners[1] = new Vector2(r.X + r.Width, r.Y);
        corners[2] = new Vector2(r.X + r.Width, r.Y + r.Height);
        corners[3] = new Vector2(r.X, r.Y + r.Height);
        int n = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // For Radial90 the centre is itself a corner, which has no direction from the centre
            // and is already in the fan.
            if (d.LengthSquared() < 1e-12f) continue;
            // Atan2 gives -180 to 180 while the wedge may lie outside that, so the angle is
            // shifted by full turns into the turn that starts at from. In the quarter example
            // above, a square's lower left corner goes from -135 to 225 and so falls inside 180 to
            // 270.
            float a = MathF.Atan2(d.Y, d.X) * GameMath.Rad2Deg;
            while (a < from) a += 360f;
            while (a >= from + 360f) a -= 360f;
            // Corners exactly on a wedge edge are left out because EdgePoint already supplies
            // those points.
            if (a <= from || a >= to) continue;
            int k = n++;
            // Insertion sort by angle: the fan needs its rim in counter-clockwise order, while the
            // corner array starts at the lower left. From 0 degrees in a square, the order becomes
            // 45, 135, 225, 315.
            while (k > 0 && angles[k - 1] > a)
            {
                angles[k] = angles[k - 1];
                inside[k] = inside[k - 1];
                k--;
            }
            angles[k] = a;
            inside[k] = corners[i];
        }
        for (int i = 0; i < n; i++) AddAt(mesh, inside[i], r, uv);
        AddAt(mesh, EdgePoint(r, centre, to), r, uv);
        int last = mesh.CurrentVertCount - 1;
        // Neighbouring rim points form a triangle with the centre. The quarter example has three
        // rim points and so two triangles.
        for (int i = first + 1; i < last; i++) mesh.AddTriangle(first, i, i + 1);
    }

    /// <summary>
    /// Gives the fan's centre, the counter-clockwise start of the range in degrees and its width.
    /// For 90 and 180 the centre sits on a corner or the middle of a side, and the range covers
    /// exactly the directions that point into the rectangle; for 360 the origin just sets where the
    /// turn starts.
    /// </summary>
    private void RadialRange(Rect r, out Vector2 centre, out float lo, out float span)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height, cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        // The remainder in C# keeps the sign, so 4 is added and it is taken again: -1 becomes 3
        // and 5 becomes 1.
        int o = ((_fillOrigin % 4) + 4) % 4;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                span = 90f;
                (centre, lo) = (Origin90)o switch
                {
                    Origin90.BottomLeft => (new Vector2(x0, y0), 0f),
                    Origin90.TopLeft => (new Vector2(x0, y1), 270f),
                    Origin90.TopRight => (new Vector2(x1, y1), 180f),
                    _ => (new Vector2(x1, y0), 90f),
                };
                break;
            case FillMethod.Radial180:
                span = 180f;
                (centre, lo) = (Origin180)o switch
                {
                    Origin180.Bottom => (new Vector2(cx, y0), 0f),
                    Origin180.Left => (new Vector2(x0, cy), -90f),
                    Origin180.Top => (new Vector2(cx, y1), 180f),
                    _ => (new Vector2(x1, cy), 90f),
                };
                break;
            default:
                span = 360f;
                centre = new Vector2(cx, cy);
                lo = (Origin360)o switch
                {
                    Origin360.Bottom => -90f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                break;
        }
    }

    /// <summary>
    /// Follows a ray from c to the rectangle's outline by taking the nearer of the vertical and
    /// horizontal side it heads for. From the middle of a 200 by 100 rectangle at 45 degrees, the
    /// sides lie at about 141 and 70.7, so it leaves through the top, 50 right of the middle.
    /// </summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * GameMath.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The cosine of 90 degrees comes out as a tiny negative number. With the centre on the
        // left side, that would give a distance of zero to that side and collapse the point onto
        // the centre.
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float tx = d.X > 0 ? (r.X + r.Width - c.X) / d.X : d.X < 0 ? (r.X - c.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 0 ? (r.Y + r.Height - c.Y) / d.Y : d.Y < 0 ? (r.Y - c.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0;
        return c + d * t;
    }

    /// <summary>
    /// Takes the texture coordinate from the point's relative place in the rectangle, so the wedge
    /// shows the same part of the sprite as the full quad would there. A side of zero length uses 0
    /// to avoid dividing by zero.
    /// </summary>
    private void AddAt(UiMesh mesh, Vector2 p, Rect r, Vector4 uv)
    {
        float s = r.Width > 0 ? (p.X - r.X) / r.Width : 0;
        float t = r.Height > 0 ? (p.Y - r.Y) / r.Height : 0;
        mesh.AddVert(new Vector3(p, 0), Color, new Vector2(uv.X + (uv.Z - uv.X) * s, uv.Y + (uv.W - uv.Y) * t));
    }

    /// <summary>Nine slices: corners keep their size, edges stretch one way, the centre both ways.</summary>
    private void Sliced(UiMesh mesh, Sprite sprite, Rect r)
    {
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        // In the border, X is left, Y bottom, Z right and W top, here converted from sprite pixels
        // to interface units.
        var border = sprite.Border / PixelsPerUnit;
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? r.Width : r.Height;
            float combined = axis == 0 ? border.X + border.Z : border.Y + border.W;
            if (combined > size && combined > 0)
            {
                // Borders too large for the rectangle shrink in proportion until they just meet,
                // so the slice lines never cross: 30 and 30 in a width of 40 become 20 and 20. The
                // axes are handled separately.
                float k = size / combined;
                if (axis == 0) { border.X *= k; border.Z *= k; }
                else { border.Y *= k; border.W *= k; }
            }
        }
        // Positions and texture coordinates pair up by index: column x lies between xs[x] and xs[x
        // + 1] and samples us[x] to us[x + 1], and rows do the same with ys and vs.
        Span<float> xs = stackalloc float[] { r.X, r.X + border.X, r.X + r.Width - border.Z, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + border.Y, r.Y + r.Height - border.W, r.Y + r.Height };
        Span<float> us = stackalloc float[] { outer.X, inner.X, inner.Z, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, inner.Y, inner.W, outer.W };
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Skips slices with no area, such as the left column of a sprite without a left
                // border or the middle when shrunken borders meet.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], Color, us[x], vs[y], us[x + 1], vs[y + 1]);
            }
        }
    }

    /// <summary>
    /// The counterpart of SetVerts for values that also change the preferred size: it requests a
    /// layout rebuild along with the mesh, and an equal value does neither.
    /// </summary>
    private void SetAll<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
