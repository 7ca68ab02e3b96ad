namespace Korvane.Platform;

/// <summary>
/// An image the drawing backend can sample. Headless, textures keep their size and settings (and pixels for
/// <see cref="Texture2D"/>) and are never uploaded.
/// </summary>
public abstract class Texture
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}: a texture is at least 1x1");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; Version++; }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; Version++; }
    }

    /// <summary>Changes whenever the texture's content or settings change, so the backend knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's object for this texture (a GPU texture in the window); none headless.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>True once released; a released texture draws as nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Marks the texture as no longer drawn; the backend frees its copy at the end of the frame.</summary>
    public void Release() => IsReleased = true;

    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";
}
