namespace Korvane.Services;

/// <summary>The game modes a map is built for.</summary>
[Flags]
public enum MapGameModes
{
    None = 0,
    TDM = 1,
    FFA = 2,
    CTF = 4,
}
