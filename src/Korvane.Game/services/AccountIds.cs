using System.Security.Cryptography;

namespace Korvane.Services;

/// <summary>Random identifiers and credentials from the system's cryptographically secure source, as lowercase
/// hexadecimal text.</summary>
public static class AccountIds
{
    /// <summary>A random 128-bit identifier: 32 digits.</summary>
    public static string NewId() => Hex(16);

    /// <summary>32 random bytes: 64 digits.</summary>
    public static string NewSecret() => Hex(32);

    private static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
