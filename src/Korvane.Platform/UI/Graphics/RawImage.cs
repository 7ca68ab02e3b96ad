
namespace Korvane.Platform.UI;

/// <summary>A texture (a render texture too) drawn over the rectangle through a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (origin bottom-left); a negative size flips.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        var uv = _uvRect;
        mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Color, uv.X, uv.Y, uv.X + uv.Width, uv.Y + uv.Height);
    }
}
