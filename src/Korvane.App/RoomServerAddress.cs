using System.Globalization;

namespace Korvane.App;

/// <summary>A room server's address as a player writes it: a host name or IPv4 address, a colon and a UDP port.</summary>
public static class RoomServerAddress
{
    /// <summary>True for a whole number from 1 to 65535.</summary>
    public static bool IsPort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535;

    /// <summary>Splits HOST:PORT; false for a missing host, a missing or bad port, or a host with spaces or colons.</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !IsPort(text[(colon + 1)..]))
            return false;
        string name = text[..colon];
        if (name.AsSpan().IndexOfAny(" \t:/") >= 0)
            return false;
        host = name;
        port = int.Parse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }
}
