using Korvane.Platform;

/// <summary>
/// Replaces the spawned player template per team, through "Filter_PlayerPrefabToInstance": Team2 gets
/// <see cref="Team2Player"/> (else the game data's Team2 template), every other team <see cref="Team1Player"/>
/// (else the game data's Team1 template). The filter goes with the component, so a later map never calls it.
/// </summary>
public class vx_OverridePlayerPrefab : Component
{
    public const int FilterPriority = 10;

    /// <summary>Template names; empty ones fall back to the game data's.</summary>
    public string Team1Player = string.Empty;
    public string Team2Player = string.Empty;

    private Func<object?, object?>? _filter;

    protected override void OnCreated()
    {
        _filter = Replace;
        vx_Hook.AddFilter(vx_Hook.Filter_PlayerPrefabToInstance, _filter, FilterPriority);
    }

    protected override void OnDestroyed()
    {
        if (_filter == null)
            return;
        vx_Hook.RemoveFilter(vx_Hook.Filter_PlayerPrefabToInstance, _filter, FilterPriority);
        _filter = null;
    }

    /// <summary>[template, team, skin] with item 0 replaced for the team; anything else passes unchanged.</summary>
    private object? Replace(object? value)
    {
        if (value is not object?[] { Length: >= 2 } items || items[1] is not Team team)
            return value;
        vx_GameData? data = vx_GameData.Instance;
        string? template = team == Team.Team2
            ? (Team2Player.Length > 0 ? Team2Player : data?.Player2)
            : (Team1Player.Length > 0 ? Team1Player : data?.Player1);
        if (!string.IsNullOrEmpty(template))
            items[0] = template;
        return items;
    }
}
