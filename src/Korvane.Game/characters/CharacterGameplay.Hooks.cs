using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Characters;

public static partial class CharacterGameplay
{
    private static readonly Func<object?, object?> PlayerDataFilter = PlayerData;
    private static readonly Func<object?, object?> BotDataFilter = BotData;
    private static readonly Func<object?, object?> LoadoutFilter = Loadout;

    /// <summary>
    /// Puts the three filters on their hooks at priority 10, each exactly once however often this runs. Runs after
    /// the hook registry has been cleared at start-up, before the first spawn.
    /// </summary>
    public static void Register()
    {
        Put(vx_Hook.PlayerNetInstanceData, PlayerDataFilter);
        Put(vx_Hook.Filter_BotNetInstanceData, BotDataFilter);
        Put(vx_Hook.Filter_LocalPlayerLoadout, LoadoutFilter);
    }

    private static void Put(string hook, Func<object?, object?> filter)
    {
        vx_Hook.RemoveFilter(hook, filter, FilterPriority);
        vx_Hook.AddFilter(hook, filter, FilterPriority);
    }

    /// <summary>The local player's spawn data followed by the character block of <see cref="LocalSelection"/>; a value
    /// that is not an array, or any value without a catalogue, passes unchanged.</summary>
    public static object? PlayerData(object? value) =>
        CharacterGameplayData.Catalogue is not null && value is object?[] values ? Append(values, LocalSelection()) : value;

    /// <summary>
    /// A bot's spawn data [name, team, ...] followed by the character block of <see cref="BotSelection"/>, then the
    /// bot block of its identity unless the spawner already put one in (a reader takes the first, so a second would
    /// only lengthen every spawn). Without a catalogue, or with fewer than two values, the value passes unchanged.
    /// </summary>
    /// <exception cref="InvalidCastException">Position 0 is not a text (or none), or position 1 not a team.</exception>
    public static object? BotData(object? value)
    {
        if (CharacterGameplayData.Catalogue is null || value is not object?[] { Length: >= 2 } values)
            return value;
        string? name = (string?)values[0];
        Team team = (Team)values[1]!;
        object?[] withCharacter = Append(values, BotSelection(name, team));
        return Array.IndexOf(withCharacter, BotProfiles.Marker, 1) >= 0 ? withCharacter : BotProfiles.Append(withCharacter);
    }

    /// <summary>The loadout of the first preview of the local selection's class when that preview has one; else the
    /// value unchanged.</summary>
    public static object? Loadout(object? value)
    {
        CharacterMenuData? catalogue = CharacterGameplayData.Catalogue;
        if (catalogue is null)
            return value;
        PlayerClass playerClass = LocalSelection().Loadout;
        LoadoutPreview? preview = Array.Find(catalogue.loadouts, l => l is not null && l.playerClass == playerClass);
        return preview?.loadout ?? value;
    }

    /// <summary>
    /// The local player's normalised character: the account's stored selection, or without one the default character
    /// of the saved class. An account that cannot be opened counts as one without a selection.
    /// </summary>
    public static CharacterSelection LocalSelection()
    {
        PlayerAccountService? account = Account ?? PlayerAccountService.TryOpen(null, null, out _);
        if (account?.Current.CharacterSelection is { } stored)
            return Normalize(stored);
        return Normalize(new CharacterSelection { Loadout = vx_Extensions.GetSavePlayerClass() });
    }

    /// <summary>The normalised character a bot's name gives (<see cref="BotProfiles.Resolve"/>), the same on every
    /// client with the same catalogue. The team is not used.</summary>
    public static CharacterSelection BotSelection(string? name, Team team)
    {
        _ = team;
        return Normalize(BotProfiles.Resolve(name).character);
    }
}
