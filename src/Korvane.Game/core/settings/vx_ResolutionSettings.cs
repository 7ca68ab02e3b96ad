using System.Globalization;
using Korvane.Platform;
using VEKT.Runtime;

/// <summary>Fills an option widget with the screen sizes or the display modes and records the player's choice.</summary>
public partial class vx_ResolutionSettings : Component
{
    public enum SettingType
    {
        DisplayMode = 0,
        Resolution = 1,
    }

    private static readonly EngineLocal<Shared> State = new(() => new Shared());

    private sealed class Shared
    {
        public ResolutionHandlerData? Handler;
    }

    /// <summary>The shared list, replaced by every <see cref="FetchResolutions(vx_RuntimeSettingsProfile?)"/>.</summary>
    public static ResolutionHandlerData? ResolutionHandler
    {
        get => State.Value.Handler;
        set => State.Value.Handler = value;
    }

    /// <summary>Rebuilds the shared list from the engine's modes, for the profile in use.</summary>
    public static void FetchResolutions() => FetchResolutions(vx_GameData.Instance?.RuntimeSettings);

    /// <summary>
    /// Rebuilds the shared list: one entry per width and height (the first refresh rate of a size wins); the chosen
    /// entry is the one of the "Resolution" setting when that is a valid index, else the screen's current size.
    /// </summary>
    public static void FetchResolutions(vx_RuntimeSettingsProfile? profile)
    {
        var all = Screen.Resolutions;
        var target = Screen.CurrentResolution;
        if (profile != null && profile.HasSettingDefinedFor("Resolution"))
        {
            var index = profile.GetInt("Resolution");
            if (index >= 0 && index < all.Length)
                target = all[index];
        }

        var handler = new ResolutionHandlerData();
        var taken = new List<ResolutionData>(all.Length);
        for (var i = 0; i < all.Length; i++)
        {
            var mode = all[i];
            if (taken.Exists(t => t.resolution.Width == mode.Width && t.resolution.Height == mode.Height))
                continue;
            if (mode.Width == target.Width && mode.Height == target.Height)
            {
                handler.CurrentResolutionAbsoluteID = i;
                handler.CurrentResolutionRelativeID = taken.Count;
            }

            taken.Add(new ResolutionData
            {
                Index = i,
                Name = string.Format(CultureInfo.InvariantCulture, "{0} X {1}", mode.Width, mode.Height),
                resolution = mode,
            });
        }

        handler.resolutions = taken.ToArray();
        ResolutionHandler = handler;
    }
}
