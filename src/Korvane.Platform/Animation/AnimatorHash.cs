namespace Korvane.Platform;

/// <summary>Stable 32-bit ids of parameter, state and tag names (FNV-1a over the UTF-16 code units).</summary>
public static class AnimatorHash
{
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= (byte)c;
            h *= 16777619;
            h ^= (byte)(c >> 8);
            h *= 16777619;
        }
        return unchecked((int)h);
    }
}
