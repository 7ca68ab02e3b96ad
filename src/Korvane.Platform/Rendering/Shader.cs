namespace Korvane.Platform;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum BlendMode
{
    Opaque = 0,
    Alpha = 1,
    Additive = 2,
}

/// <summary>What the backend does for a shader.</summary>
public enum ShaderKind
{
    /// <summary>Colour and texture lit by the sun and the ambient light.</summary>
    Lit = 0,
    /// <summary>Colour and texture as they are.</summary>
    Unlit = 1,
    /// <summary>The interface's background blur: pass 0 blurs while halving, pass 1 blurs while doubling.</summary>
    Blur = 2,
}

/// <summary>
/// A named way of drawing. The set is fixed: the backend has one program per kind; a shader adds its blend mode,
/// render queue and the properties its materials have.
/// </summary>
public sealed class Shader
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> ByName = Build();
    private readonly HashSet<string> _properties;

    private Shader(string name, ShaderKind kind, BlendMode blend, int passCount, params string[] properties)
    {
        Name = name;
        Kind = kind;
        Blend = blend;
        PassCount = passCount;
        RenderQueue = blend == BlendMode.Opaque ? OpaqueQueue : TransparentQueue;
        this._properties = new HashSet<string>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    public BlendMode Blend { get; }
    public int PassCount { get; }
    public int RenderQueue { get; }

    /// <summary>Every shader here runs on any device the game runs on.</summary>
    public bool IsSupported => true;

    public IReadOnlyCollection<string> Properties => _properties;

    public bool HasProperty(string name) => _properties.Contains(name);

    public static Shader Standard => ByName["Standard"];
    public static Shader Unlit => ByName["Unlit/Texture"];

    /// <summary>The shader with that name, or none.</summary>
    public static Shader? Find(string name) => name is not null && ByName.TryGetValue(name, out var s) ? s : null;

    public static IEnumerable<string> Names => ByName.Keys;

    public override string ToString() => Name;

    private static Dictionary<string, Shader> Build()
    {
        string[] lit = { "_Color", "_MainTex", "_EmissionColor", "_DetailAlbedoMap", "_Glossiness", "_Metallic" };
        string[] unlit = { "_Color", "_MainTex" };
        var list = new[]
        {
            new Shader("Standard", ShaderKind.Lit, BlendMode.Opaque, 1, lit),
            new Shader("Transparent", ShaderKind.Lit, BlendMode.Alpha, 1, lit),
            new Shader("Unlit/Color", ShaderKind.Unlit, BlendMode.Opaque, 1, unlit),
            new Shader("Unlit/Texture", ShaderKind.Unlit, BlendMode.Opaque, 1, unlit),
            new Shader("Unlit/Transparent", ShaderKind.Unlit, BlendMode.Alpha, 1, unlit),
            new Shader("Particles/Alpha Blended", ShaderKind.Unlit, BlendMode.Alpha, 1, unlit),
            new Shader("Particles/Additive", ShaderKind.Unlit, BlendMode.Additive, 1, unlit),
            new Shader("Korvane/UI/BackgroundBlur", ShaderKind.Blur, BlendMode.Opaque, 2, "_MainTex", "_BlurRadius"),
        };
        return list.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }
}
