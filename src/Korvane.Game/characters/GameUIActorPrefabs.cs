using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.GameUI;

/// <summary>
/// Spawns the local player and the bots from the game's own templates in place of the game data's, while enabled,
/// without touching that data: it answers "Filter_PlayerPrefabToInstance" and "Filter_BotSpawnPrefab", and enters its
/// templates into the network's template cache under their own names, since every client must find a template by the
/// name the spawner sends.
/// </summary>
public sealed class GameUIActorPrefabs : Component
{
    public const int FilterPriority = 10;

    /// <summary>Replacements in order; the first whose original matches wins.</summary>
    public Replacement[] replacements = [];

    private Func<object?, object?>? _player;
    private Func<object?, object?>? _bot;

    /// <summary>
    /// A template of the game data and the one that replaces it. The replacing template is an object whose name is
    /// the template's name; kept under an inactive holder, it never wakes itself, while its copies do.
    /// </summary>
    [Serializable]
    public sealed class Replacement
    {
        /// <summary>The game data's template: an object, or the name the spawner passes.</summary>
        public SceneObject? original;

        public string originalName = string.Empty;

        public SceneObject? prefab;

        internal bool Matches(string name) =>
            (original.IsAlive() && string.Equals(original!.Name, name, StringComparison.Ordinal))
            || (originalName.Length > 0 && string.Equals(originalName, name, StringComparison.Ordinal));
    }

    protected override void OnEnabled()
    {
        if (Engine.GetSystem<RelayNetworkSystem>()?.TemplatePool is RelayTemplatePool pool)
        {
            foreach (Replacement? replacement in replacements)
            {
                if (replacement?.prefab is { } prefab && prefab.IsAlive())
                    pool.Cache[prefab.Name] = prefab;
            }
        }
        _player ??= Player;
        _bot ??= Bot;
        vx_Hook.AddFilter(vx_Hook.Filter_PlayerPrefabToInstance, _player, FilterPriority);
        vx_Hook.AddFilter(vx_Hook.Filter_BotSpawnPrefab, _bot, FilterPriority);
    }

    protected override void OnDisabled()
    {
        // The cache keeps the templates: copies already made by name must stay findable for late joiners.
        if (_player is not null)
            vx_Hook.RemoveFilter(vx_Hook.Filter_PlayerPrefabToInstance, _player, FilterPriority);
        if (_bot is not null)
            vx_Hook.RemoveFilter(vx_Hook.Filter_BotSpawnPrefab, _bot, FilterPriority);
    }

    /// <summary>
    /// [template, team, skin]: a template object is matched by identity, a template name by name; the match puts its
    /// replacement in position 0 (the same kind: the object, or its name), in place. The same value comes back always.
    /// </summary>
    public object? Player(object? value)
    {
        if (value is not object?[] { Length: > 0 } items)
            return value;
        foreach (Replacement? replacement in replacements)
        {
            if (replacement?.prefab is not { } prefab || !prefab.IsAlive())
                continue;
            if (items[0] is SceneObject template && ReferenceEquals(template, replacement.original))
            {
                items[0] = prefab;
                break;
            }
            if (items[0] is string name && replacement.Matches(name))
            {
                items[0] = prefab.Name;
                break;
            }
        }
        return value;
    }

    /// <summary>[template name, team]: the first replacement whose original has that name puts its template's name in
    /// position 0, in place. The same value comes back always.</summary>
    public object? Bot(object? value)
    {
        if (value is not object?[] { Length: > 0 } items || items[0] is not string name)
            return value;
        foreach (Replacement? replacement in replacements)
        {
            if (replacement?.prefab is { } prefab && prefab.IsAlive() && replacement.Matches(name))
            {
                items[0] = prefab.Name;
                break;
            }
        }
        return value;
    }
}
