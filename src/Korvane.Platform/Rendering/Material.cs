/*
 * Keeps shader property values in one dictionary per kind, keyed by name, next to a shader and an
 * optional queue override. The named properties such as Color and MainTexture are shortcuts into
 * the same dictionaries as the general getters and setters. Getters return a default for a name
 * that was not set, while setters reject an empty name and raise Version. Whoever caches draw
 * state compares Version, so a new setter that affects drawing has to raise it too.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A shader with values for its properties: colours, floats, vectors and textures with offset and scale, by name.
/// "_Color", "_MainTex" and "_EmissionColor" are the ones the drawing uses; any other name is kept for the game.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionProperty = "_EmissionColor";

    /// <summary>
    /// Ordinal keys are case-sensitive: "_Color" and "_color" are two properties.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Scale in X and Y, offset in Z and W, under the texture's name.
    /// </summary>
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Null until RenderQueue is assigned. Until then the queue follows the shader, even when the
    /// shader is swapped; afterwards the assigned number wins over any shader's.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader)
    {
        this._shader = shader ?? throw new ArgumentNullException(nameof(shader));
        // Stored up front so that GetColor gives white and black for these two rather than its
        // Color.Clear default.
        _colors[ColorProperty] = Color.White;
        _colors[EmissionProperty] = Color.Black;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/> with all its values.</summary>
    public Material(Material source) : this(source._shader)
    {
        // The chained constructor has already set defaults and the shader's name; the copy
        // overwrites them. The queue override is copied separately because CopyPropertiesFrom
        // leaves it out. Textures are shared with the source, not duplicated.
        CopyPropertiesFrom(source);
        Name = source.Name;
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>Changes on every edit, so cached draw state can notice.</summary>
    public int Version { get; private set; }

    /// <summary>Drawing order: opaque (2000) before transparent (3000); the shader's unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set
        {
            _renderQueue = value;
            Version++;
        }
    }

    /// <summary>
    /// Either condition is enough: an opaque shader counts as transparent once its queue reaches
    /// Shader.TransparentQueue, but lowering the queue of a blending shader does not make it
    /// opaque.
    /// </summary>
    public bool IsTransparent => _shader.Blend != BlendMode.Opaque || RenderQueue >= Shader.TransparentQueue;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>True for the shader's properties and for any name a value was set for.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Colours and vectors can be read as each other, but each getter looks in its own dictionary
    /// first. With a colour stored under a name, SetVector on that name changes what GetVector
    /// returns and not what GetColor returns.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? (Color)v : Color.Clear;

    public void SetColor(string name, Color value)
    {
        // Check runs before the store, so a bad name throws with the value and Version unchanged.
        _colors[Check(name)] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[Check(name)] = value;
        Version++;
    }

    /// <summary>
    /// Integers live in the float dictionary. The cast drops the fraction (2.9 reads as 2), and
    /// whole numbers are exact only up to 16,777,216.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? (Vector4)c : Vector4.Zero;

    public void SetVector(string name, Vector4 value)
    {
        _vectors[Check(name)] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        // Null is a stored value here: GetTexture returns null as for an unset name, but
        // HasProperty is then true.
        _textures[Check(name)] = value;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // Reads the whole vector first so that the scale survives. On a new material an offset of
        // (0.5, 0) stores (1, 1, 0.5, 0); a later scale of (2, 2) makes it (2, 2, 0.5, 0).
        var st = TextureTransform(name);
        _textureTransforms[Check(name)] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var st) ? new Vector2(st.X, st.Y) : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = TextureTransform(name);
        _textureTransforms[Check(name)] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    /// <summary>Takes every value of <paramref name="other"/> (this material keeps its shader).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Merges rather than replaces: a name that only this material has keeps its value. The
        // queue override is untouched, and Version rises once for the whole copy.
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        foreach (var (k, v) in other._textureTransforms) _textureTransforms[k] = v;
        Version++;
    }

    /// <summary>
    /// An unset name gives scale 1 and offset 0, the same defaults the two getters return.
    /// </summary>
    private Vector4 TextureTransform(string name) => _textureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a property needs a name", nameof(name)) : name;

    public override string ToString() => $"{Name} ({_shader.Name})";
}
