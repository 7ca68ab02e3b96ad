using Korvane.Platform;

namespace VEKT.Runtime;

/// <summary>
/// The screen sizes offered to the player, one per width and height, with the chosen one as its place in the
/// engine's list (absolute) and in this list (relative).
/// </summary>
public sealed class ResolutionHandlerData
{
    public ResolutionData[] resolutions = [];
    public int CurrentResolutionAbsoluteID;
    public int CurrentResolutionRelativeID;

    public string[] GetResolutionNames()
    {
        var names = new string[resolutions.Length];
        for (var i = 0; i < resolutions.Length; i++)
            names[i] = resolutions[i].Name;
        return names;
    }

    /// <summary>The entry whose engine index is <paramref name="resolutionID"/>, else the first entry (none when empty).</summary>
    public ResolutionData? GetResolution(int resolutionID)
    {
        foreach (var entry in resolutions)
        {
            if (entry.Index == resolutionID)
                return entry;
        }

        return resolutions.Length > 0 ? resolutions[0] : null;
    }

    public ResolutionData? GetRelativeResolution() => GetRelativeResolution(CurrentResolutionRelativeID);

    public ResolutionData? GetRelativeResolution(int id) => id >= 0 && id < resolutions.Length ? resolutions[id] : null;

    /// <summary>The engine's resolution at the chosen absolute id; none when the engine's list no longer has it.</summary>
    public Resolution? GetResolution()
    {
        var all = Screen.Resolutions;
        return CurrentResolutionAbsoluteID >= 0 && CurrentResolutionAbsoluteID < all.Length
            ? all[CurrentResolutionAbsoluteID]
            : null;
    }

    /// <summary>The entry of the screen's current width and height, or none.</summary>
    public ResolutionData? GetCurrentResolutionData()
    {
        var current = Screen.CurrentResolution;
        foreach (var entry in resolutions)
        {
            if (entry.resolution.Width == current.Width && entry.resolution.Height == current.Height)
                return entry;
        }

        return null;
    }
}
