namespace Korvane.RewardServer;

/// <summary>The protocol's ids: fixed-length lowercase hexadecimal text, and decimal cursors.</summary>
internal static class Hex
{
    public static bool Is(string? value, int length)
    {
        if (value is null || value.Length != length)
            return false;
        foreach (char c in value)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
                return false;
        }

        return true;
    }

    /// <summary>Random lowercase hexadecimal text of <paramref name="bytes"/> bytes from the system's secure source.</summary>
    public static string Random(int bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(bytes));

    /// <summary>1 to 18 ASCII digits, by value.</summary>
    public static bool Cursor(string? text, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 18)
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }

        return true;
    }
}
