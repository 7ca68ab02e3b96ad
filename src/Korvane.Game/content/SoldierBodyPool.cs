using System.Collections.Concurrent;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Fallen soldiers' bodies put away for the next soldier of the same kind of wearer (player or bot) and team colour,
/// one store per engine: a spawn takes one and dresses it instead of building a skeleton, ragdoll, hit boxes and
/// parts anew. A body is only ever worn by one soldier; a body whose scene went is skipped. A spawn takes a body last
/// dressed in its own look when one waits, so it need not be dressed again.
/// </summary>
public static class SoldierBodyPool
{
    /// <summary>The wearer kinds a figure can be pooled for.</summary>
    public const string Players = "player";
    public const string Bots = "bot";

    private static readonly EngineLocal<Dictionary<string, List<PooledSoldier>>> Free =
        new(() => new Dictionary<string, List<PooledSoldier>>(StringComparer.Ordinal));

    // Every spawn asks for its key; the few there are are made once.
    private static readonly ConcurrentDictionary<(string Wearer, Color Team), string> Keys = new();

    /// <summary>The pool a figure of <paramref name="wearer"/> in <paramref name="team"/> goes back to.</summary>
    public static string Key(string wearer, Color team) =>
        Keys.GetOrAdd((wearer, team), static k => k.Wearer + ":" + k.Team.ToHex());

    /// <summary>Bodies of the key waiting to be worn on this engine, dead ones not counted.</summary>
    public static int Count(string key)
    {
        if (!Free.Value.TryGetValue(key, out List<PooledSoldier>? waiting))
            return 0;
        int alive = 0;
        foreach (PooledSoldier s in waiting)
        {
            if (s.IsAlive() && s.Root.IsAlive())
                alive++;
        }
        return alive;
    }

    /// <summary>A waiting body of the key, taken out of the pool: the latest put away that was dressed in
    /// <paramref name="look"/>, else the one that has waited longest (the latest may be about to be wanted by the soldier
    /// who fell in it); none when it holds none.</summary>
    internal static PooledSoldier? Take(string key, CharacterSelection? look = null)
    {
        if (!Free.Value.TryGetValue(key, out List<PooledSoldier>? waiting))
            return null;
        waiting.RemoveAll(static s => !s.IsAlive() || !s.Root.IsAlive() || s.IsFallen);
        if (waiting.Count == 0)
            return null;
        int pick = 0;
        if (look is not null)
        {
            for (int i = waiting.Count - 1; i >= 0; i--)
            {
                if (waiting[i].Figure?.Character.Selection is { } worn && worn.Matches(look))
                {
                    pick = i;
                    break;
                }
            }
        }
        PooledSoldier taken = waiting[pick];
        waiting.RemoveAt(pick);
        return taken;
    }

    internal static void Add(PooledSoldier soldier)
    {
        Dictionary<string, List<PooledSoldier>> free = Free.Value;
        if (!free.TryGetValue(soldier.Key, out List<PooledSoldier>? waiting))
            free[soldier.Key] = waiting = new List<PooledSoldier>();
        if (!waiting.Contains(soldier))
            waiting.Add(soldier);
    }
}
